-- The main panel of the main scene: the account's nickname and level in the title bar, two banners (an event
-- banner from its bundle and a newbie banner from the web), the feature buttons behind their unlock checkers
-- (the team and gacha buttons in the right-hand bar, the map and the guild), and a logout button. It plays the
-- main music when it opens; every button clicks with the UI sound "Click". Along the bottom: the cut-scene
-- (opened behind the UI root's burning transition), the story prologue, and a quest chapter whose battle side
-- the script plays (it resumes one second after each break point), and the quest list, whose open quests start
-- as the sortie button's quest does.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_MainUIPanel = class("NUI_MainUIPanel")

NUI_MainUIPanel.Music = "title_loop"
NUI_MainUIPanel.EventBanner = "event_001"
NUI_MainUIPanel.NewbieBanner = "newbie_001"
NUI_MainUIPanel.TeamPath = "NUIV2/UI/TeamAssign/NUI_TeamAssignPanel"
NUI_MainUIPanel.GachaPath = "NUIV2/UI/Gacha/NUI_GachaPanel"
NUI_MainUIPanel.PvpPath = "NUIV2/UI/Pvp/NUI_PvpPanel"
NUI_MainUIPanel.ReplaysPath = "NUIV2/UI/Replay/NUI_ReplayListPanel"
NUI_MainUIPanel.QuestListPath = "NUIV2/UI/Quest/NUI_QuestListPanel"
-- Where the map opens when the player's city is not known yet: the sample window's centre.
NUI_MainUIPanel.MapCell = { 350, 350 }

local labels = {
    ButtonLogoutLabel = "SYS_MainUI_Logout",
    ButtonTeamLabel = "SYS_MainUI_Team",
    ButtonGachaLabel = "SYS_MainUI_Gacha",
    ButtonMapLabel = "SYS_MainUI_Map",
    ButtonGuildLabel = "SYS_MainUI_Guild",
    LockRightBarLabel = "SYS_MainUI_Locked",
    LockMapLabel = "SYS_MainUI_Locked",
    LockGuildLabel = "SYS_MainUI_Locked",
    ButtonVideoLabel = "SYS_MainUI_Video",
    ButtonPrologueLabel = "SYS_MainUI_Prologue",
    ButtonQuestStoryLabel = "SYS_MainUI_QuestStory",
    ButtonCityLabel = "SYS_MainUI_City",
    ButtonQuestLabel = "SYS_MainUI_Quest",
    ButtonSkillQuestLabel = "SYS_MainUI_SkillQuest",
    ButtonQuestListLabel = "SYS_MainUI_QuestList",
    LockCityLabel = "SYS_MainUI_Locked",
    ButtonArenaLabel = "SYS_MainUI_Arena",
    ButtonPvpLabel = "SYS_MainUI_Pvp",
    ButtonReplaysLabel = "SYS_MainUI_Replays",
    TextFunds = "SYS_MainUI_Funds",
    NoticeTitle = "SYS_MainUI_NoticeTitle",
    NoticeText = "SYS_MainUI_NoticeText",
}

function NUI_MainUIPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    -- The quest list starts its quests through the panel on show.
    NUI_MainUIPanel.current = self
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    self.ui.ButtonLogout.Clicked:Add(function() self:Logout() end)
    self.ui.ButtonTeam.Clicked:Add(function() self:OpenTeam() end)
    self.ui.ButtonGacha.Clicked:Add(function() self:OpenGacha() end)
    self.ui.ButtonMap.Clicked:Add(function() self:OpenMap() end)
    self.ui.BannerEvent:setImg(NUI_MainUIPanel.EventBanner, false)
    self.ui.BannerNewbie:setImg(NUI_MainUIPanel.NewbieBanner, true)
    CS.SoundManager.Instance:ChangeBGM(NUI_MainUIPanel.Music)
    self:refresh()
    self:ShowFunds(0)
    self.ui.ButtonVideo.Clicked:Add(function() self:PlayCutScene() end)
    self.ui.ButtonPrologue.Clicked:Add(function() self:PlayStory(NUI_MainUIPanel.Prologue, false) end)
    self.ui.ButtonQuestStory.Clicked:Add(function() self:PlayStory(NUI_MainUIPanel.QuestStory, true) end)
    self.ui.ButtonCity.Clicked:Add(function() self:OpenCity() end)
    self.ui.TextQuestExit.Text = ""
    self.ui.ButtonQuest.Clicked:Add(function() self:StartQuest(NUI_MainUIPanel.Quest, NUI_MainUIPanel.QuestOpening) end)
    self.ui.ButtonSkillQuest.Clicked:Add(function() self:StartQuest(NUI_MainUIPanel.SkillQuest, "0") end)
    self.ui.ButtonQuestList.Clicked:Add(function() self:OpenScreen("questListOpening", NUI_MainUIPanel.QuestListPath, "NUI_QuestListPanel") end)
    self.ui.TextArenaResult.Text = ""
    self.ui.ButtonArena.Clicked:Add(function() self:StartArena() end)
    self.ui.ButtonPvp.Clicked:Add(function() self:OpenScreen("pvpOpening", NUI_MainUIPanel.PvpPath, "NUI_PvpPanel") end)
    self.ui.ButtonReplays.Clicked:Add(function() self:OpenScreen("replaysOpening", NUI_MainUIPanel.ReplaysPath, "NUI_ReplayListPanel") end)
end

-- The title: nickname, level, and the experience towards the next level where the growing table has one.
function NUI_MainUIPanel:refresh()
    if self.ui == nil then
        return
    end
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    if account == nil then
        self.ui.TextTitle.Text = ""
        return
    end
    local title = (account.Nickname or "") .. "  Lv." .. tostring(account.LV)
    local need = NUI_MainUIPanel.ExpToNext(account.LV)
    if need ~= nil then
        title = title .. "  " .. CS.DataManager.getDescription("SYS_MainUI_Exp", account.EXP, need)
    end
    self.ui.TextTitle.Text = title
end

-- The experience that level lv needs for the next, or nil at the top (or without a table).
function NUI_MainUIPanel.ExpToNext(lv)
    local rows = CS.DataManager.GetGrowingDS()
    local need, above = nil, false
    for i = 0, rows.Count - 1 do
        if rows[i].LV == lv and rows[i].PlayerExpRequire > 0 then
            need = rows[i].PlayerExpRequire
        elseif rows[i].LV == lv + 1 then
            above = true
        end
    end
    return above and need or nil
end

-- The player's gold coins, the funds a won quest adds to.
NUI_MainUIPanel.FundsItem = 10

-- The counter counts from `from` to the funds the player holds now.
function NUI_MainUIPanel:ShowFunds(from)
    local tween = self.ui ~= nil and self.ui.CounterTween or nil
    if tween == nil then
        return
    end
    local funds = CS.DataManager.GetStackItemCount(NUI_MainUIPanel.FundsItem)
    self.shownFunds = funds
    tween.to = funds
    tween:Play(true, from or funds, funds)
end

-- What the panel's buttons start, one at a time: while one is opening or running (a screen being made, a
-- battle starting, the map's clouds, a scene load, a story or the cut-scene), a tap on any of them does
-- nothing, even on another button in the same frame.
NUI_MainUIPanel.BusyFlags = {
    "teamOpening", "gachaOpening", "questListOpening", "pvpOpening", "replaysOpening", "mapOpening", "cityOpening",
    "questStarting", "arenaStarting", "storyPlaying", "cutScenePlaying", "loggingOut",
}

function NUI_MainUIPanel:Busy()
    -- A quest start is over once its cover has gone: the battle has loaded (this panel is hidden with the UI
    -- until the end's call back) or the server refused the start.
    if self.questStarting and self.questCover ~= nil and not CS.Ferrum.Runtime.Objects.SceneObject.IsAlive(self.questCover) then
        self.questStarting = false
        self.questCover = nil
    end
    for _, flag in ipairs(NUI_MainUIPanel.BusyFlags) do
        if self[flag] then
            return true
        end
    end
    return false
end

function NUI_MainUIPanel:Logout()
    if self:Busy() then
        return
    end
    self.loggingOut = true
    CS.LuaCallCsCommon.DelayLogout()
end

-- One team screen at a time: a second tap while it is open or opening does nothing. opened, when given, gets the
-- screen once it is made.
function NUI_MainUIPanel:OpenTeam(opened)
    if self:Busy() or (NUI_TeamAssignPanel ~= nil and NUI_TeamAssignPanel.current ~= nil) then
        return
    end
    self.teamOpening = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.normalLayer, NUI_MainUIPanel.TeamPath, true):SetCB_End(function()
        self.teamOpening = false
        if opened ~= nil and NUI_TeamAssignPanel ~= nil and NUI_TeamAssignPanel.current ~= nil then
            opened(NUI_TeamAssignPanel.current)
        end
    end)
end

-- The result panel's enhancement buttons (exit actions 3 to 6) lead to the screen of that name once the main
-- panel is back: the pilots are the team screen's character list; equipment and technology have no screen in
-- this sample, which a toast says.
function NUI_MainUIPanel:OpenEnhancement(exitAction)
    if exitAction == 3 then
        self:OpenTeam(function(team) team:OpenCharList() end)
    elseif exitAction == 6 then
        self:OpenTeam()
    elseif exitAction == 4 or exitAction == 5 then
        local toasts = CS.Script.Common.UI.ToastManager.Instance
        if toasts ~= nil then
            toasts:makeText(CS.DataManager.getDescription("SYS_Battle_ResultNoScreen"), CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
        end
    end
end

-- One gacha screen at a time, as the team screen.
function NUI_MainUIPanel:OpenGacha()
    if self:Busy() or (NUI_GachaPanel ~= nil and NUI_GachaPanel.current ~= nil) then
        return
    end
    self.gachaOpening = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.normalLayer, NUI_MainUIPanel.GachaPath, true):SetCB_End(function()
        self.gachaOpening = false
        -- Draws spend the coins the counter shows: it counts again once the screen goes.
        if NUI_GachaPanel ~= nil and NUI_GachaPanel.current ~= nil then
            NUI_GachaPanel.current.onClosed = function()
                self:ShowFunds(self.shownFunds)
            end
        end
    end)
end

-- One screen of a kind at a time, as the team screen: the class global names its open panel.
function NUI_MainUIPanel:OpenScreen(flag, path, class)
    local open = _G[class]
    if self:Busy() or (open ~= nil and open.current ~= nil) then
        return
    end
    self[flag] = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.normalLayer, path, true):SetCB_End(function()
        self[flag] = false
    end)
end

-- The world map opens on the player's city cell behind the clouds; a second tap while they close does nothing.
function NUI_MainUIPanel:OpenMap()
    if self:Busy() then
        return
    end
    self.mapOpening = true
    local x, y = NUI_MainUIPanel.MapTarget()
    CS.LoadingManager.Instance:showOrHideCloudLoading(true, function()
        self.mapOpening = false
        CS.BigMapMain.ChangeToMap(x, y)
    end)
end

function NUI_MainUIPanel.MapTarget()
    local own = CS.DataManager.GetSelfMapObjList()
    local ins = own ~= nil and own.Count > 0 and own[0].mapObjInstance or nil
    if ins ~= nil and ins.WorldSettingID > 0 then
        local size = CS.Common.MapSizeLimit
        local n = ins.WorldSettingID - 1
        return n % size, math.floor(n / size)
    end
    return NUI_MainUIPanel.MapCell[1], NUI_MainUIPanel.MapCell[2]
end

NUI_MainUIPanel.CutScenePath = "NUIV2/UI/Video/NUI_MediaPlayerPanel"
NUI_MainUIPanel.CutScene = { video = "cutscene01", bgm = "title_loop", cv = "pilot_a", subtitle = "cutscene01" }
NUI_MainUIPanel.Prologue = "c01_01"
NUI_MainUIPanel.QuestStory = "c01_02"
-- The quest chapter's battle side: seconds from a break point to the resume.
NUI_MainUIPanel.BattleSeconds = 1

-- The main screen burns away into the cut-scene panel, made under the frozen picture; the main music stops
-- while the cut-scene plays its own, and comes back when the panel closes. One cut-scene at a time.
function NUI_MainUIPanel:PlayCutScene()
    if self:Busy() then
        return
    end
    self.cutScenePlaying = true
    CS.UIManager.StartBurningTransition(function()
        CS.GeneralLuaCreatable.AsyncCreateLua(CS.UIManager.Instance.normalLayer, NUI_MainUIPanel.CutScenePath, true):SetCB_End(function(panel)
            CS.UIManager.Instance.continueEffect = true
            if panel == nil then
                self.cutScenePlaying = false
                return
            end
            CS.SoundManager.Instance:ChangeBGM("")
            panel.onClosed = function()
                self.cutScenePlaying = false
                CS.SoundManager.Instance:ChangeBGM(NUI_MainUIPanel.Music)
            end
            panel:Play(NUI_MainUIPanel.CutScene)
        end)
    end)
end

-- Plays a story chapter over the faded-out game sound, which the story host brings back at its end. With
-- asBattle the script stands in for the quest battle: it logs each break point and resumes a second later.
-- The panel's buttons take no tap until the chapter ends: at a break the story hides and the panel shows
-- through, and a tap there would start another story or a quest under the one that waits to resume.
function NUI_MainUIPanel:PlayStory(chapter, asBattle)
    if self:Busy() then
        return
    end
    self.storyPlaying = true
    self.ui.PanelGroup.AcceptsInput = false
    local function heard(breakPoint)
        if breakPoint == "" then
            self.storyPlaying = false
            if self.ui ~= nil then
                self.ui.PanelGroup.AcceptsInput = true
            end
            return
        end
        print("story break point: " .. breakPoint)
        if asBattle then
            CS.LuaCallCsCommon.DelayDo(NUI_MainUIPanel.BattleSeconds, function()
                CS.NovraCaller.LuaCallResumeAction(heard)
            end)
        end
    end
    CS.SoundManager.Instance:TotalVolumeFade(false, 0.8)
    CS.NovraCaller.LuaCallStartScript(chapter, heard)
end

NUI_MainUIPanel.CityScene = "CityView"

-- The city view is its own scene; its panel hides this one and makes a fresh main scene on the way back.
function NUI_MainUIPanel:OpenCity()
    if self:Busy() then
        return
    end
    self.cityOpening = CS.LuaCallCsCommon.LoadScene(NUI_MainUIPanel.CityScene)
end

NUI_MainUIPanel.Quest = 1001
-- The quest that shows skills, event skills and a duel.
NUI_MainUIPanel.SkillQuest = 1003
NUI_MainUIPanel.QuestTeam = 1
-- The chapter that opens the quest ("0": none).
NUI_MainUIPanel.QuestOpening = "0"

-- A sample quest's battle, without a story; the opening panel covers the way into the battle scene. The
-- callback logs the exit action chosen on the result panel (0 leave, 3 to 6 an enhancement screen), keeps it
-- in the hidden exit label and opens the screen it names.
function NUI_MainUIPanel:StartQuest(quest, opening)
    if self:Busy() then
        return
    end
    self.questStarting = true
    -- The panel's proxy is made on the compiled side, so the launcher's slot holds a binding that outlives this call.
    CS.LuaInterface.BattleOpenLoadingPanel():AsynCreate(CS.UIManager.Instance.topLayer, true):SetCB_End(function(panel)
        self.questCover = panel ~= nil and panel:GetSceneItem() or nil
        CS.Ferrum.Client.Battle.Flow.BattleLauncher.OpenLoadingPanel = panel
        CS.LuaCallCsCommon.StartBattle(quest, opening, NUI_MainUIPanel.QuestTeam, function(exitAction)
            self.questStarting = false
            self.questCover = nil
            NUI_MainUIPanel.LastExitAction = exitAction
            print("quest exit action: " .. tostring(exitAction))
            if self.ui ~= nil and self.ui.TextQuestExit ~= nil then
                self.ui.TextQuestExit.Text = tostring(exitAction)
            end
            self:ShowFunds(self.shownFunds)
            self:refresh()
            self:OpenEnhancement(exitAction)
        end)
    end)
end

NUI_MainUIPanel.ArenaMode = 1
-- The first opponent of the sample's arena list.
NUI_MainUIPanel.ArenaOpponent = 3001

-- An arena battle against the sample's first opponent: the server's description, then the battle behind the
-- opening panel with the UI hidden. The battle's result popup ends it; the main screen comes back with the
-- trophies of the end reply beside the button. A refused request (no reply) only frees the button.
function NUI_MainUIPanel:StartArena()
    if self:Busy() then
        return
    end
    self.arenaStarting = true
    local launcher = CS.Ferrum.Client.Battle.Flow.BattleLauncher
    launcher.RequestArenaBattle(NUI_MainUIPanel.ArenaMode, NUI_MainUIPanel.ArenaOpponent, nil):SetCB_End(function(res)
        if res == nil then
            self.arenaStarting = false
            return
        end
        CS.LuaInterface.BattleOpenLoadingPanel():AsynCreate(CS.UIManager.Instance.topLayer, true):SetCB_End(function(panel)
            launcher.OpenLoadingPanel = panel
            CS.UIManager.LuaCallSetUIActive(false)
            launcher.StartArenaBattle(NUI_MainUIPanel.ArenaMode, res):SetCB_End(function(endData)
                self:EndArena(endData)
            end)
        end)
    end)
end

function NUI_MainUIPanel:EndArena(endData)
    self.arenaStarting = false
    NUI_MainUIPanel.LastArenaEnd = endData
    CS.SoundManager.Instance:ChangeBGM(NUI_MainUIPanel.Music)
    CS.LuaCallCsCommon.LoadScene("NullScene")
    CS.UIManager.LuaCallSetUIActive(true)
    CS.LoadingManager.Instance:showOrHideLoadingProgress(false)
    self:refresh()
    if self.ui ~= nil and self.ui.TextArenaResult ~= nil then
        self.ui.TextArenaResult.Text = endData ~= nil and CS.DataManager.getDescription("SYS_PVP_ResultTrophy", endData.winTrophy + endData.bonusTrophy) or ""
    end
end

function NUI_MainUIPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_MainUIPanel
