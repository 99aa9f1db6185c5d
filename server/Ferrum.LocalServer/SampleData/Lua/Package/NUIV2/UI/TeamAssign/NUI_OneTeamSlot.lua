-- A slot card: the character standing in the slot (or none), with its icon and name.
require_once("lib/class")

NUI_OneTeamSlot = class("NUI_OneTeamSlot")

function NUI_OneTeamSlot:ctor(para)
    self.ui = para.viewComponents
    self.uid = 0
    self.army = 0
end

function NUI_OneTeamSlot:SetChar(uid)
    local char = CS.TeamAssignCommon.Character(uid)
    if char == nil then
        self.uid = 0
        self.army = 0
        self.ui.Name.Text = ""
        self.ui.Icon.Owner:SetSelfActive(false)
        return
    end
    self.uid = uid
    self.army = char.ArmyID
    self.ui.Name.Text = CS.TeamAssignCommon.CharName(uid)
    self.ui.Icon.Owner:SetSelfActive(true)
    self.ui.Icon:SetCharIns(char)
    CS.LuaCallCsCommon.ShowCharacterPicture(self.ui.Icon.imgCharIcon, CS.TeamAssignCommon.PinName(uid))
end

function NUI_OneTeamSlot:getCharUID()
    return self.uid
end

function NUI_OneTeamSlot:getArmyType()
    return self.army
end

function NUI_OneTeamSlot:checkFormat(pos)
    self.hoverPos = pos
end

function NUI_OneTeamSlot:playSE(name)
    self.lastSE = name
end

function NUI_OneTeamSlot:getMainPanelObj()
    return self.panelObj
end

return NUI_OneTeamSlot
