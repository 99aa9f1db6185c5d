-- A row of the character detail strip: one character icon, a mark when it is the shown character, and its
-- name, which the strip hides.
require_once("lib/class")

NUI_BtnCharDetailSelectChar = class("NUI_BtnCharDetailSelectChar")

function NUI_BtnCharDetailSelectChar:ctor(para)
    self.ui = para.viewComponents
end

function NUI_BtnCharDetailSelectChar:Init(CharIns)
    self.charIns = CharIns
    self.ui.Icon1:SetIconByIns(CharIns)
end

function NUI_BtnCharDetailSelectChar:setSelect(isSelect)
    self.selected = isSelect
    self.ui.Selected.Owner:SetSelfActive(isSelect)
end

function NUI_BtnCharDetailSelectChar:setNameActive(isActive)
    self.nameShown = isActive
    self.ui.Icon1.textItemName.Owner:SetSelfActive(isActive)
end

return NUI_BtnCharDetailSelectChar
