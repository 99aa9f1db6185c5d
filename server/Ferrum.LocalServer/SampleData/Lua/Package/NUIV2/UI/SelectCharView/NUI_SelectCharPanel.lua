-- The character list: every owned character, team members first, in rows of three over the compiled list controller.
-- Under the list, the computed abilities of the first listed character, after its name; a tap on a character shows its own,
-- and 裝備 opens the character detail on the character shown.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")
require_once("NUIV2/UI/SelectCharView/NUI_SelectChar")
require_once("NUIV2/UI/CharDetail/NUI_CharDetailPanel")

NUI_SelectCharPanel = class("NUI_SelectCharPanel")

NUI_SelectCharPanel.AbilityStats = { "STR", "INT", "COM", "ATK", "DEF", "ARMY" }
NUI_SelectCharPanel.DetailPath = "NUIV2/UI/CharDetail/NUI_CharDetailPanel"

function NUI_SelectCharPanel:ctor(para)
    self.ui = para.viewComponents
end

function NUI_SelectCharPanel:Start()
    self.ui.ButtonClose.Clicked:Add(function() self.ui.Self:SetSelfActive(false) end)
    NUI_SelectChar.onPick = function(charIns) self:ShowAbility(charIns) end
    self.ui.ButtonDetailLabel.Text = LuaUICreateHelper.getDescription("SYS_CharDetail_Open")
    self.ui.ButtonDetail.Clicked:Add(function() self:OpenDetail() end)
    self:Refresh()
end

-- The detail covers the list; back on the list, its abilities are computed again (the equipment may have changed).
function NUI_SelectCharPanel:OpenDetail()
    if self.abilityUID == nil or self.detailOpening then
        return
    end
    self.detailOpening = true
    NUI_CharDetailPanel.openUID = self.abilityUID
    NUI_CharDetailPanel.onClosed = function(uid)
        NUI_SelectChar.onPick = function(charIns) self:ShowAbility(charIns) end
        local c = CS.TeamAssignCommon.Character(uid)
        if c ~= nil then
            self:ShowAbility(c)
        end
    end
    CS.TeamAssignCommon.CreatePanel(self.ui.Self, NUI_SelectCharPanel.DetailPath, function(panel)
        self.detailOpening = false
    end)
end

function NUI_SelectCharPanel:Refresh()
    -- The player's data is loaded by the time a character screen opens; later character replies recompute.
    if not CS.DataManager.isAbilityCalInit then
        CS.CalCharAbility.initCharAbility()
    end
    local chars = CS.SelectCharViewController.getSortList(CS.DataManager.GetCharInsList())
    CS.SelectCharViewController.setUpCharView(chars, nil, nil)
    if chars.Count > 0 then
        self:ShowAbility(chars[0])
    end
end

function NUI_SelectCharPanel:ShowAbility(charIns)
    local abilities = CS.DataManager.GetCharAbilityList()
    local ability = abilities:ContainsKey(charIns.UID) and abilities[charIns.UID] or nil
    self.abilityUID = charIns.UID
    local rows = CS.DataManager.instance.CharacterDSMap
    local row = rows:ContainsKey(charIns.CharID) and rows[charIns.CharID] or nil
    local name = row ~= nil and row.NameID ~= nil and LuaUICreateHelper.getDescription(row.NameID) or tostring(charIns.CharID)
    self.ui.AbilityName.Text = CS.DataManager.getDescription("SYS_CharAbility_Of", name)
    for _, stat in ipairs(NUI_SelectCharPanel.AbilityStats) do
        local text = LuaUICreateHelper.getDescription("SYS_CharAbility_" .. stat)
        local value = ability ~= nil and string.format("%d", math.floor(ability["total" .. stat])) or "-"
        self.ui["Ability" .. stat].Text = text .. " " .. value
    end
end

return NUI_SelectCharPanel
