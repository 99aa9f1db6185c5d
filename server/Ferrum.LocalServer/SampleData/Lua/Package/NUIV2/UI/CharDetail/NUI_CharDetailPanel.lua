-- The character detail: a strip of the owned characters at the left (the shown one marked), the shown character's
-- abilities and its four equipment slots. A tap on a slot opens the picker of the account's pieces, with the pieces
-- someone wears marked; a tap on a free piece (or one of this character's) wears it there, 卸下 takes the slot's
-- piece off, and a piece another character wears is refused with a word, without asking. Every change goes to the
-- server; the screen redraws from the data model once it answers.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")
require_once("NUIV2/UI/CharDetail/NUI_BtnCharDetailSelectChar")
require_once("NUIV2/UI/SelectEQView/NUI_SelectEQ")

NUI_CharDetailPanel = class("NUI_CharDetailPanel")

NUI_CharDetailPanel.SlotCount = 4
NUI_CharDetailPanel.AbilityStats = { "STR", "INT", "COM", "ATK", "DEF", "ARMY" }

-- The character the next panel opens on (0: the first of the list), and what runs when it closes (with the
-- character shown last); its opener sets them.
NUI_CharDetailPanel.openUID = 0
NUI_CharDetailPanel.onClosed = nil

function NUI_CharDetailPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.uid = NUI_CharDetailPanel.openUID
    self.slot = nil
    self.pending = 0
    NUI_CharDetailPanel.current = self
end

function NUI_CharDetailPanel:Start()
    local text = LuaUICreateHelper.getDescription
    self.ui.ButtonCloseLabel.Text = text("SYS_TeamAssign_Close")
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    self.ui.ButtonTakeOffLabel.Text = text("SYS_Equip_TakeOff")
    self.ui.ButtonTakeOff.Clicked:Add(function() self:Choose(0) end)
    self.ui.ButtonPickerClose.Clicked:Add(function() self:ClosePicker() end)
    for i = 1, NUI_CharDetailPanel.SlotCount do
        self.ui["Slot" .. i].Clicked:Add(function() self:OpenPicker(i) end)
    end
    NUI_BtnCharDetailSelectChar.onPick = function(charIns) self:ShowChar(charIns.UID) end
    NUI_SelectEQ.onPick = function(piece) self:Choose(piece.UID) end
    self.ui.Picker.Owner:SetSelfActive(false)
    if not CS.DataManager.isAbilityCalInit then
        CS.CalCharAbility.initCharAbility()
    end
    local chars = CS.SelectCharViewController.getSortList(CS.DataManager.GetCharInsList())
    if CS.TeamAssignCommon.Character(self.uid) == nil and chars.Count > 0 then
        self.uid = chars[0].UID
    end
    CS.DetailSelectCharView.SelectUID = self.uid
    CS.DetailSelectCharView.setUpCharView(chars)
    self:Redraw()
end

-- The strip calls this once its rows are made.
function NUI_CharDetailPanel:InitComplete()
    self.stripReady = true
end

function NUI_CharDetailPanel:Close()
    self.closed = true
    NUI_SelectEQ.onPick = nil
    NUI_BtnCharDetailSelectChar.onPick = nil
    self.mainVM:Remove()
    if NUI_CharDetailPanel.onClosed ~= nil then
        NUI_CharDetailPanel.onClosed(self.uid)
    end
end

function NUI_CharDetailPanel:OnDestroy()
    if NUI_CharDetailPanel.current == self then
        NUI_CharDetailPanel.current = nil
    end
end

function NUI_CharDetailPanel:ShowChar(uid)
    if uid == self.uid then
        return
    end
    self.uid = uid
    CS.DetailSelectCharView.SelectUID = uid
    NUI_BtnCharDetailSelectChar.MarkRows(uid)
    self:ClosePicker()
    self:Redraw()
end

function NUI_CharDetailPanel.Worn(c)
    return { c.Equipment01UID, c.Equipment02UID, c.Equipment03UID, c.Equipment04UID }
end

function NUI_CharDetailPanel.Piece(uid)
    local pieces = CS.DataManager.GetEQInsUIDMap()
    return uid ~= 0 and pieces:ContainsKey(uid) and pieces[uid] or nil
end

-- The player text of a piece's name and level, or the empty slot's word.
function NUI_CharDetailPanel.PieceName(uid)
    local piece = NUI_CharDetailPanel.Piece(uid)
    if piece == nil then
        return LuaUICreateHelper.getDescription("SYS_Equip_Empty")
    end
    local rows = CS.DataManager.instance.EquipmentDSMap
    local row = rows:ContainsKey(piece.EquipmentID) and rows[piece.EquipmentID] or nil
    local name = row ~= nil and row.Name ~= nil and LuaUICreateHelper.getDescription(row.Name) or tostring(piece.EquipmentID)
    return CS.DataManager.getDescription("SYS_Equip_Piece", name, math.max(piece.LV, 1))
end

function NUI_CharDetailPanel:Redraw()
    local c = CS.TeamAssignCommon.Character(self.uid)
    if c == nil then
        return
    end
    self.ui.Name.Text = CS.TeamAssignCommon.CharName(self.uid)
    local abilities = CS.DataManager.GetCharAbilityList()
    local ability = abilities:ContainsKey(self.uid) and abilities[self.uid] or nil
    for _, stat in ipairs(NUI_CharDetailPanel.AbilityStats) do
        local value = ability ~= nil and string.format("%d", math.floor(ability["total" .. stat])) or "-"
        self.ui["Ability" .. stat].Text = LuaUICreateHelper.getDescription("SYS_CharAbility_" .. stat) .. " " .. value
    end
    local worn = NUI_CharDetailPanel.Worn(c)
    for i = 1, NUI_CharDetailPanel.SlotCount do
        self.ui["Slot" .. i .. "Label"].Text = CS.DataManager.getDescription("SYS_Equip_Slot", i, NUI_CharDetailPanel.PieceName(worn[i]))
    end
    self.ui.Hint.Text = LuaUICreateHelper.getDescription("SYS_Equip_Hint")
end

function NUI_CharDetailPanel:OpenPicker(slot)
    self.slot = slot
    NUI_SelectEQ.wearerUID = self.uid
    self.ui.Picker.Owner:SetSelfActive(true)
    local pieces = CS.DataManager.GetEQInsList()
    local title = pieces.Count > 0 and "SYS_Equip_Pick_Title" or "SYS_Equip_None"
    self.ui.PickerTitle.Text = CS.DataManager.getDescription(title, slot)
    CS.SelectEQViewController.setUpEQView(pieces, nil, nil)
end

function NUI_CharDetailPanel:ClosePicker()
    self.slot = nil
    self.ui.Picker.Owner:SetSelfActive(false)
end

-- Wears the piece of pieceUID in the open slot (0 takes the slot's piece off).
function NUI_CharDetailPanel:Choose(pieceUID)
    local c = CS.TeamAssignCommon.Character(self.uid)
    if self.slot == nil or c == nil or self.pending > 0 then
        return
    end
    local slot = self.slot
    local worn = NUI_CharDetailPanel.Worn(c)
    local piece = NUI_CharDetailPanel.Piece(pieceUID)
    if piece ~= nil and piece.ChaUid ~= 0 and piece.ChaUid ~= self.uid then
        NUI_CharDetailPanel.Toast(LuaUICreateHelper.getDescription("SYS_Equip_Worn_By_Other"))
        return
    end
    if worn[slot] == pieceUID then
        self:ClosePicker()
        return
    end
    self.pending = self.pending + 1
    CS.EquipRequest.Wear(self.uid, slot, pieceUID, function(ok) self:Answered(ok) end)
end

-- The request in flight is counted so callers (and tests) can tell when the screen has settled.
function NUI_CharDetailPanel:Answered(ok)
    self.pending = self.pending - 1
    self.lastAnswer = ok
    if self.closed then
        return
    end
    if ok then
        local c = CS.TeamAssignCommon.Character(self.uid)
        if c ~= nil then
            CS.CalCharAbility.UpdateCharIns(c)
        end
        self:ClosePicker()
    end
    self:Redraw()
end

function NUI_CharDetailPanel.Toast(text)
    local toasts = CS.Script.Common.UI.ToastManager.Instance
    if toasts ~= nil and text ~= nil and text ~= "" then
        toasts:makeText(text, CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
    end
end

return NUI_CharDetailPanel
