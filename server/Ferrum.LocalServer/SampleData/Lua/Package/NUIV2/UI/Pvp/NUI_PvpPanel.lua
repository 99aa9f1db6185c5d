-- The arena and PVP screen: one row for each of the sample's opponents, each with the fights it offers. The
-- friend is fought on the client and the stranger computed by the server and replayed; the manual fight, the
-- arena battle, the enemy-slot battle the server computes and the instruction quest with its own squad are the
-- other roads. Each battle plays with the UI hidden and comes back here with its outcome in the status line. One
-- battle at a time: a tap while one is asked for or under way does nothing.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_PvpPanel = class("NUI_PvpPanel")

NUI_PvpPanel.Music = "title_loop"
NUI_PvpPanel.ArenaMode = 1
NUI_PvpPanel.EnemySlots = { 501, 502 }
NUI_PvpPanel.InstructionQuest = 1010

-- The sample's opponents (the server's pvp.json): the friend of the first sample pilot, and a stranger.
NUI_PvpPanel.Friend = { uid = 1002, name = "布拉沃" }
NUI_PvpPanel.Stranger = { uid = 1099511627781, name = "流浪者" }
NUI_PvpPanel.ArenaOpponent = { uid = 3001, name = "鐵壁守衛" }

local labels = {
    TextTitle = "SYS_Pvp_Title",
    ButtonFriendLabel = "SYS_Pvp_Friend",
    ButtonStrangerLabel = "SYS_Pvp_Stranger",
    ButtonManualLabel = "SYS_Pvp_Manual",
    ButtonArenaLabel = "SYS_Pvp_Arena",
    ButtonEnemySlotLabel = "SYS_Pvp_EnemySlot",
    ButtonInstructionLabel = "SYS_Pvp_Instruction",
    ButtonCloseLabel = "SYS_Pvp_Close",
}

local function launcher()
    return CS.Ferrum.Client.Battle.Flow.BattleLauncher
end

function NUI_PvpPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    self.ui.TextFriend.Text = NUI_PvpPanel.Friend.name
    self.ui.TextStranger.Text = NUI_PvpPanel.Stranger.name
    self.ui.TextArena.Text = NUI_PvpPanel.ArenaOpponent.name
    self.ui.TextStatus.Text = ""
    self.ui.ButtonFriend.Clicked:Add(function() self:FightFriend() end)
    self.ui.ButtonStranger.Clicked:Add(function() self:FightStranger() end)
    self.ui.ButtonManual.Clicked:Add(function() self:FightManual() end)
    self.ui.ButtonArena.Clicked:Add(function() self:FightArena() end)
    self.ui.ButtonEnemySlot.Clicked:Add(function() self:FightEnemySlots() end)
    self.ui.ButtonInstruction.Clicked:Add(function() self:FightInstruction() end)
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    NUI_PvpPanel.current = self
end

function NUI_PvpPanel:OnDestroy()
    if NUI_PvpPanel.current == self then
        NUI_PvpPanel.current = nil
    end
end

-- Takes the panel for one battle; false while another is asked for or under way.
function NUI_PvpPanel:Begin()
    if self.busy then
        return false
    end
    self.busy = true
    self.ui.TextStatus.Text = ""
    return true
end

-- The battle scene comes up with the UI hidden behind the opening panel.
function NUI_PvpPanel:Cover(start)
    CS.LuaInterface.BattleOpenLoadingPanel():AsynCreate(CS.UIManager.Instance.topLayer, true):SetCB_End(function(panel)
        launcher().OpenLoadingPanel = panel
        CS.UIManager.LuaCallSetUIActive(false)
        start()
    end)
end

-- Back from a battle: the main scene's UI again, with the outcome's line ("" when it was refused).
function NUI_PvpPanel:Back(key, ...)
    self.busy = false
    CS.SoundManager.Instance:ChangeBGM(NUI_PvpPanel.Music)
    CS.LuaCallCsCommon.LoadScene("NullScene")
    CS.UIManager.LuaCallSetUIActive(true)
    CS.LoadingManager.Instance:showOrHideLoadingProgress(false)
    if self.ui ~= nil and self.ui.TextStatus ~= nil then
        self.ui.TextStatus.Text = key ~= nil and CS.DataManager.getDescription(key, ...) or ""
    end
    NUI_PvpPanel.LastOutcome = key
end

-- A refused request answers nil and frees the panel without a scene change.
function NUI_PvpPanel:Refused()
    self.busy = false
    self.ui.TextStatus.Text = CS.DataManager.getDescription("SYS_Pvp_Refused")
end

local function outcome(won)
    return won and "SYS_Pvp_Won" or "SYS_Pvp_Lost"
end

function NUI_PvpPanel:FightFriend()
    if not self:Begin() then
        return
    end
    local friend = NUI_PvpPanel.Friend
    launcher().RequestPvpFightForFriend(friend.uid, friend.name, nil):SetCB_End(function(res)
        if res == nil then
            self:Refused()
            return
        end
        self:Cover(function()
            launcher().StartPvpFight(res, friend.uid):SetCB_End(function(endData)
                self:Back(endData ~= nil and outcome(endData.result == 1) or nil)
            end)
        end)
    end)
end

-- The server computes the stranger's fight; its answer comes once the replay of it has played.
function NUI_PvpPanel:FightStranger()
    if not self:Begin() then
        return
    end
    local stranger = NUI_PvpPanel.Stranger
    CS.UIManager.LuaCallSetUIActive(false)
    launcher().RequestPvpFight(stranger.uid, stranger.name):SetCB_End(function(res)
        if res == nil then
            CS.UIManager.LuaCallSetUIActive(true)
            self:Refused()
            return
        end
        self:Back("SYS_Pvp_Rank", res.preRank, res.resultRank)
    end)
end

function NUI_PvpPanel:FightManual()
    if not self:Begin() then
        return
    end
    local stranger = NUI_PvpPanel.Stranger
    CS.UIManager.LuaCallSetUIActive(false)
    launcher().RequestManualPvpFight(stranger.uid, stranger.name):SetCB_End(function(res)
        if res == nil then
            CS.UIManager.LuaCallSetUIActive(true)
            self:Refused()
            return
        end
        self:Back("SYS_Pvp_ManualDone")
    end)
end

function NUI_PvpPanel:FightArena()
    if not self:Begin() then
        return
    end
    launcher().RequestArenaBattle(NUI_PvpPanel.ArenaMode, NUI_PvpPanel.ArenaOpponent.uid, nil):SetCB_End(function(res)
        if res == nil then
            self:Refused()
            return
        end
        self:Cover(function()
            launcher().StartArenaBattle(NUI_PvpPanel.ArenaMode, res):SetCB_End(function(endData)
                self:Back(endData ~= nil and "SYS_PVP_ResultTrophy" or nil, endData ~= nil and endData.winTrophy + endData.bonusTrophy or 0)
            end)
        end)
    end)
end

-- Two of the server's enemy slots against each other, computed by the server and replayed here.
function NUI_PvpPanel:FightEnemySlots()
    if not self:Begin() then
        return
    end
    local slots = NUI_PvpPanel.EnemySlots
    launcher().RequestEnemySlotBattle(slots[1], slots[2], true):SetCB_End(function(res)
        if res == nil or res.replayBuffer == nil then
            self:Refused()
            return
        end
        res.replayBuffer.metaData = res.metaData
        self:Cover(function()
            launcher().StartReplayBattleByBuffer(res.replayBuffer):SetCB_End(function()
                self:Back("SYS_Pvp_ReplayDone")
            end)
        end)
    end)
end

-- The instruction quest brings its own squad, so it asks for team 0 with no members of the player's.
function NUI_PvpPanel:FightInstruction()
    if not self:Begin() then
        return
    end
    CS.LuaCallCsCommon.StartQInstructionBattle(NUI_PvpPanel.InstructionQuest, "0", nil, function(exitAction)
        self.busy = false
        NUI_PvpPanel.LastOutcome = "SYS_Pvp_InstructionDone"
        if self.ui ~= nil and self.ui.TextStatus ~= nil then
            self.ui.TextStatus.Text = CS.DataManager.getDescription("SYS_Pvp_InstructionDone")
        end
    end)
end

function NUI_PvpPanel:Close()
    if self.busy then
        return
    end
    self.mainVM:Remove()
end

function NUI_PvpPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_PvpPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_PvpPanel
