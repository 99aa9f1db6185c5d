-- A card of the team screen's character list: dragged up onto a slot, its character joins the team there.
require_once("lib/class")

NUI_OneTeamChar = class("NUI_OneTeamChar")

NUI_OneTeamChar.CharType = 2

function NUI_OneTeamChar:ctor(para)
    self.ui = para.viewComponents
    self.uid = 0
    self.army = 0
end

function NUI_OneTeamChar:SetChar(uid)
    local char = CS.TeamAssignCommon.Character(uid)
    self.uid = uid
    self.army = char and char.ArmyID or 0
    self.ui.Name.Text = CS.TeamAssignCommon.CharName(uid)
    if char ~= nil then
        self.ui.Icon:SetCharIns(char)
        CS.LuaCallCsCommon.ShowCharacterPicture(self.ui.Icon.imgCharIcon, CS.TeamAssignCommon.PinName(uid))
    end
end

function NUI_OneTeamChar:getCharUID()
    return self.uid
end

function NUI_OneTeamChar:getArmyType()
    return self.army
end

function NUI_OneTeamChar:getCharType()
    return NUI_OneTeamChar.CharType
end

return NUI_OneTeamChar
