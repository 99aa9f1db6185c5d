-- The team screen: six slots of the first team of one kind, each holding one slot card (empty cards included), a
-- delete area and a sideways list of the owned characters' cards. Two tabs pick the kind: the quest team (type 1),
-- which 出擊 and the quest list fight with, and the arena team (type 2, shown first), which the arena fights with. The compiled drag components move the cards;
-- every edit goes to the server as the team's new slot list, and the cards are redrawn from the data model once
-- it answers (a refusal redraws the team as it was).
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_TeamAssignPanel = class("NUI_TeamAssignPanel")

NUI_TeamAssignPanel.SlotCount = 6
NUI_TeamAssignPanel.TeamType = 2
NUI_TeamAssignPanel.Kinds = {
    { type = 1, button = "ButtonKindQuest", text = "SYS_TeamAssign_KindQuest" },
    { type = 2, button = "ButtonKindArena", text = "SYS_TeamAssign_KindArena" },
}
NUI_TeamAssignPanel.OtherKindAlpha = 0.45
NUI_TeamAssignPanel.ListCardPath = "NUIV2/UI/Icon/NUI_OneTeamChar"
NUI_TeamAssignPanel.CharListPath = "NUIV2/UI/SelectCharView/NUI_SelectCharPanel"

function NUI_TeamAssignPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.teamOrder = 1
    self.teamType = NUI_TeamAssignPanel.TeamType
    self.slots = {}
    self.cardAt = {}
    self.listCards = {}
    self.pending = 0
    NUI_TeamAssignPanel.current = self
end

function NUI_TeamAssignPanel:Start()
    for i = 1, NUI_TeamAssignPanel.SlotCount do
        local slot = self.ui["Slot" .. i]:getMainLuaObj()
        slot.pos = i
        slot.panel = self
        self.ui["Drop" .. i]:SetLuaTable(slot)
        self.slots[i] = slot
        local card = self.ui["Card" .. i]:getMainLuaObj()
        card.panelObj = self.ui.Self
        self.cardAt[i] = card
    end
    self.ui.ButtonCharList.Clicked:Add(function() self:OpenCharList() end)
    self.ui.ButtonCharListLabel.Text = LuaUICreateHelper.getDescription("UI_Team_CharList")
    self.ui.ButtonCloseLabel.Text = LuaUICreateHelper.getDescription("SYS_TeamAssign_Close")
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    self.ui.Delete.Owner:SetSelfActive(false)
    for _, kind in ipairs(NUI_TeamAssignPanel.Kinds) do
        self.ui[kind.button .. "Label"].Text = LuaUICreateHelper.getDescription(kind.text)
        self.ui[kind.button].Clicked:Add(function() self:ShowKind(kind.type) end)
        -- A kind the account holds no team of has no tab.
        self.ui[kind.button].Owner:SetSelfActive(CS.TeamAssignCommon.FindTeam(kind.type, self.teamOrder) ~= 0)
    end
    self:MarkKind()
    self:Redraw()
    self:FillList()
    -- Slots can change without an edit of this screen's (a late answer to an edit that timed out, a reconnection's
    -- lists): the cards follow the data model.
    local data = CS.DataManager.instance
    if data ~= nil then
        self.onSlots = function()
            if not self.closed then
                self:Redraw()
            end
        end
        data.TeamSlotUpdateEvent:Add(self.onSlots)
    end
end

-- Back to the screen below; an edit still in flight redraws nothing once the panel is gone.
function NUI_TeamAssignPanel:Close()
    self.closed = true
    self.mainVM:Remove()
end

function NUI_TeamAssignPanel:OnDestroy()
    local data = CS.DataManager.instance
    if self.onSlots ~= nil and data ~= nil then
        data.TeamSlotUpdateEvent:Remove(self.onSlots)
    end
    self.onSlots = nil
    if NUI_TeamAssignPanel.current == self then
        NUI_TeamAssignPanel.current = nil
    end
end

function NUI_TeamAssignPanel:TeamUID()
    return CS.TeamAssignCommon.FindTeam(self.teamType, self.teamOrder)
end

-- Shows the team of another kind; an edit still in flight redraws the kind shown when it is answered.
function NUI_TeamAssignPanel:ShowKind(teamType)
    if self.teamType == teamType or CS.TeamAssignCommon.FindTeam(teamType, self.teamOrder) == 0 then
        return
    end
    self.teamType = teamType
    self:MarkKind()
    self:Redraw()
end

function NUI_TeamAssignPanel:MarkKind()
    for _, kind in ipairs(NUI_TeamAssignPanel.Kinds) do
        self.ui[kind.button .. "Group"].Alpha = kind.type == self.teamType and 1 or NUI_TeamAssignPanel.OtherKindAlpha
    end
end

-- Each card shows the character of the slot it stands in now.
function NUI_TeamAssignPanel:Redraw()
    local byPos = {}
    local slots = CS.TeamAssignCommon.Slots(self:TeamUID())
    for i = 0, slots.Count - 1 do
        byPos[slots[i].positionID] = slots[i].ObjectUID
    end
    for i = 1, NUI_TeamAssignPanel.SlotCount do
        self.cardAt[i]:SetChar(byPos[i] or 0)
    end
end

function NUI_TeamAssignPanel:FillList()
    local content = self.ui.CharList.Content.Owner
    local chars = CS.DataManager.GetCharInsList()
    for i = 0, chars.Count - 1 do
        local uid = chars[i].UID
        CS.TeamAssignCommon.CreatePanel(content, NUI_TeamAssignPanel.ListCardPath, function(card)
            if card == nil then
                return
            end
            card:SetChar(uid)
            card.ui.Drag:Init(self.ui.Self, self.ui.CharList.Owner)
            table.insert(self.listCards, card)
            CS.LuaCallCsCommon.SetRectWidth(self.ui.CharList.Content, 20 + #self.listCards * 170)
        end)
    end
end

function NUI_TeamAssignPanel:OpenCharList()
    CS.TeamAssignCommon.CreatePanel(self.ui.Self, NUI_TeamAssignPanel.CharListPath, function(panel)
        self.charList = panel
    end)
end

-- The request in flight is counted so callers (and tests) can tell when the screen has settled.
function NUI_TeamAssignPanel:Answered(ok)
    self.pending = self.pending - 1
    self.lastAnswer = ok
    if not self.closed then
        self:Redraw()
    end
end

function NUI_TeamAssignPanel:Send(edit, a, b)
    local done = function(ok) self:Answered(ok) end
    self.pending = self.pending + 1
    if b == nil then
        edit(self:TeamUID(), a, done)
    else
        edit(self:TeamUID(), a, b, done)
    end
end

-- The compiled card asks this before it moves the cards: the screen's own record of which card stands where follows.
function NUI_TeamAssignPanel:SwapSlotPos(from, to)
    if from < 1 or to < 1 or from == to then
        return
    end
    self.cardAt[from], self.cardAt[to] = self.cardAt[to], self.cardAt[from]
    self:Send(CS.TeamSlotRequest.Swap, from, to)
end

function NUI_TeamAssignPanel:ClearSlotChar(pos)
    self:Send(CS.TeamSlotRequest.Clear, pos)
end

function NUI_TeamAssignPanel:setNewTeamChar(pos, uid, charType)
    self:Send(CS.TeamSlotRequest.Place, pos, uid)
end

function NUI_TeamAssignPanel:SetDropActive(active)
    self.dropActive = active
end

function NUI_TeamAssignPanel:SetDel(active)
    self.ui.Delete.Owner:SetSelfActive(active)
end

function NUI_TeamAssignPanel:setSlotCanDrop(armyType, isNew)
    self.dragArmy = armyType
end

function NUI_TeamAssignPanel:setSlotHighLight(on)
    for i = 1, NUI_TeamAssignPanel.SlotCount do
        self.slots[i]:setSlotHighLight(on and self.slots[i]:getCanDrop())
    end
end

function NUI_TeamAssignPanel:setSlotIndicate(on)
    self.indicate = on
end

function NUI_TeamAssignPanel:getDragVal()
    return 1
end

function NUI_TeamAssignPanel:getPosVal()
    return nil
end

-- Slot cards by position (for tests and the tutorial).
function NUI_TeamAssignPanel:CardAt(pos)
    return self.cardAt[pos]
end

return NUI_TeamAssignPanel
