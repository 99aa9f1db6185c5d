-- A row of the character detail strip: one character icon, a mark when it is the shown character, and its
-- name, which the strip hides. A tap hands the row's character to the screen's pick function, when it set one;
-- the rows that exist are kept (weakly) so the screen can move the mark without rebuilding the strip.
require_once("lib/class")

NUI_BtnCharDetailSelectChar = class("NUI_BtnCharDetailSelectChar")

NUI_BtnCharDetailSelectChar.rows = setmetatable({}, { __mode = "k" })

function NUI_BtnCharDetailSelectChar:ctor(para)
    self.ui = para.viewComponents
    NUI_BtnCharDetailSelectChar.rows[self] = true
end

function NUI_BtnCharDetailSelectChar:Init(CharIns)
    self.charIns = CharIns
    self.ui.Icon1:SetIconByIns(CharIns)
    self.ui.Button.Clicked:RemoveAll()
    self.ui.Button.Clicked:Add(function()
        if NUI_BtnCharDetailSelectChar.onPick ~= nil then
            NUI_BtnCharDetailSelectChar.onPick(CharIns)
        end
    end)
end

function NUI_BtnCharDetailSelectChar:setSelect(isSelect)
    self.selected = isSelect
    self.ui.Selected.Owner:SetSelfActive(isSelect)
end

function NUI_BtnCharDetailSelectChar:setNameActive(isActive)
    self.nameShown = isActive
    self.ui.Icon1.textItemName.Owner:SetSelfActive(isActive)
end

-- Marks the rows of the character of uid, unmarks the others; a row the list has let go of is forgotten.
function NUI_BtnCharDetailSelectChar.MarkRows(uid)
    for row in pairs(NUI_BtnCharDetailSelectChar.rows) do
        if row.charIns ~= nil and not pcall(row.setSelect, row, row.charIns.UID == uid) then
            NUI_BtnCharDetailSelectChar.rows[row] = nil
        end
    end
end

return NUI_BtnCharDetailSelectChar
