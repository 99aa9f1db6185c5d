-- The tutorial control. An account still in the tutorial (step below 6) plays the tutorial battle: the control
-- starts it, and shows the battle's tutorial rows as small panels (dialogue, instruction picture, tap prompt,
-- animation), each answering its chain when its button is clicked. After the battle comes the tutorial map, whose
-- attack reports the last step to the server; an account that stopped at the map's step starts there. The skip
-- button ends the tutorial at once. GetFinishLCB answers true when the tutorial is over; the panel hides itself once
-- the account is past it.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_NewbieControl = class("NUI_NewbieControl")

local FINISHED_STEP = 6

-- The step the tutorial battle's end moves the account to: the tutorial map's.
NUI_NewbieControl.MapStep = 5
NUI_NewbieControl.MapScene = "NewbieMap"

-- The tutorial battle: its quest, the team it is fought with, and no opening chapter.
NUI_NewbieControl.TutorialQuest = 1010
NUI_NewbieControl.TutorialTeam = 1

local parts = { "Dialogue", "Picture", "Prompt", "Animation" }

-- The rows' function types whose prompts ask for an active skill's or an event skill's tap.
local SKILL_PROMPT = 3
local EVENT_SKILL_PROMPT = 4

local function account()
    return CS.DataManager.instance and CS.DataManager.instance.accountData
end

local function text(key)
    if key == nil or key == "" or key == "0" then
        return ""
    end
    return CS.DataManager.getDescription(key)
end

function NUI_NewbieControl:ctor(para)
    self.mainVM = para.mainVM
    -- Compiled code hides and destroys the panel through this field.
    self.gameObject = para.mainVM and para.mainVM.Owner
    self.ui = para.viewComponents
    self.waiting = {}
    self.answers = {}
    NUI_NewbieControl.instance = self
    self.ui.ButtonSkipLabel.Text = LuaUICreateHelper.getDescription("SYS_Newbie_Skip")
    self.ui.ButtonSkip.Clicked:Add(function() self:finish() end)
    for _, part in ipairs(parts) do
        self.ui[part .. "ButtonLabel"].Text = LuaUICreateHelper.getDescription("SYS_Newbie_" .. part .. "Button")
        self.ui[part .. "Button"].Clicked:Add(function() self:Answer(part) end)
    end
    self:ResetComponents()
    if NUI_NewbieControl.IsNewbieStage() then
        if account().newbieStep == NUI_NewbieControl.MapStep then
            self:StartTutorialMap()
        else
            self:StartTutorialBattle()
        end
    else
        self:hide()
    end
end

-- The live control; compiled code wraps it.
function NUI_NewbieControl.GetInstance()
    return NUI_NewbieControl.instance
end

-- The tutorial runs while the account is below the last step, until the control has finished (the account held
-- here is refreshed only after the last step's report), or while a team step runs.
function NUI_NewbieControl.IsNewbieStage()
    if NUI_NewbieControl.teamStep ~= nil then
        return true
    end
    local live = NUI_NewbieControl.instance
    if live ~= nil and live.done then
        return false
    end
    local acct = account()
    return acct ~= nil and acct.newbieStep < FINISHED_STEP
end

-- A team step asks the player to move the character in slot fromPos to slot toPos; the team screen takes no other
-- move of a slot card while it runs. -1 when none runs.
function NUI_NewbieControl.BeginTeamSlotStep(fromPos, toPos)
    NUI_NewbieControl.teamStep = { from = fromPos, to = toPos }
end

function NUI_NewbieControl.EndStep()
    NUI_NewbieControl.teamStep = nil
end

function NUI_NewbieControl.GetChangeCharTeamSlotTargetFromPos()
    local step = NUI_NewbieControl.teamStep
    return step and step.from or -1
end

function NUI_NewbieControl.GetChangeCharTeamSlotTargetToPos()
    local step = NUI_NewbieControl.teamStep
    return step and step.to or -1
end

-- The player's current row: the last row of the steps already reached, or nil.
function NUI_NewbieControl:GetCurStep()
    local acct = account()
    if acct == nil then
        return nil
    end
    local rows = CS.DataManager.GetNewbieDSList()
    local cur = nil
    for i = 0, rows.Count - 1 do
        local row = rows[i]
        if row.Step < acct.newbieStep and (cur == nil or row.ID > cur.ID) then
            cur = row
        end
    end
    return cur
end

-- Sends the step with its first row. The battle reports the map's step only when it was played to its end row, not
-- when it was skipped, so the control names each step itself: the map's when the battle is over, the last when the
-- map is. The server sets the step named, so a step reported twice stays where it is.
local function reportStep(step)
    local rows = CS.DataManager.GetNewbieDSList()
    local net = CS.NetClient.instance
    for i = 0, rows.Count - 1 do
        local row = rows[i]
        if row.Step == step and net ~= nil then
            local request = CS.Ferrum.Protocol.RequestNewbieStepInc()
            request.ID = row.ID
            request.step = step
            net:SendMsg(request)
            return
        end
    end
end

function NUI_NewbieControl:StartTutorialBattle()
    CS.LuaCallCsCommon.StartNewbieBattle(NUI_NewbieControl.TutorialQuest, "0", NUI_NewbieControl.TutorialTeam, true,
        function() self:CoverBattle(false) end,
        function()
            reportStep(NUI_NewbieControl.MapStep)
            self:StartTutorialMap()
        end)
end

-- The tutorial map's scene makes its own panel; its attack ends in MapDone. A battle skipped while a part was up
-- leaves that part behind: it goes, unanswered, since its battle is gone.
function NUI_NewbieControl:StartTutorialMap()
    self:CoverBattle(false)
    self:HideParts()
    if not CS.LuaCallCsCommon.LoadScene(NUI_NewbieControl.MapScene) then
        self:finish()
    end
end

-- The army has reached the camp: the server moves the account past the map, and the tutorial is over.
function NUI_NewbieControl:MapDone()
    if self.done then
        return
    end
    reportStep(FINISHED_STEP)
    CS.NetworkManager.RequestAsset()
    self:finish()
end

-- While the battle runs, the shade and the skip button stand aside.
function NUI_NewbieControl:CoverBattle(cover)
    self.ui.Shade.Owner:SetSelfActive(cover)
    self.ui.ButtonSkip.Owner:SetSelfActive(cover)
end

-- Shows one part with its text and answers when its button is clicked.
function NUI_NewbieControl:ShowPart(part, key)
    self.ui[part .. "Text"].Text = text(key)
    self.ui[part].Owner:SetSelfActive(true)
    local chain = CS.Script.Common.Lua.LuaCS.LuaChains.Any()
    self.answers[part] = chain
    return chain
end

function NUI_NewbieControl:Answer(part)
    local chain = self.answers[part]
    self.answers[part] = nil
    if part == "Picture" or part == "Animation" then
        self.ui[part].Owner:SetSelfActive(false)
    end
    if chain ~= nil then
        chain:Trigger(part)
    end
end

function NUI_NewbieControl:ShowDialogueEx(newbieDS)
    return self:ShowPart("Dialogue", newbieDS.TalkDesc)
end

function NUI_NewbieControl:ShowInstructionImageEx(newbieDS)
    return self:ShowPart("Picture", newbieDS.TalkDesc)
end

-- A skill's prompt is answered by the prompted skill's tap alone: the battle stays paused until that tap, so a
-- button of the prompt's own would leave the player on a stopped battle with no prompt.
function NUI_NewbieControl:ShowClickPromptEx(newbieDS, resetTarget, stepForward)
    local skill = newbieDS.FunctionType == SKILL_PROMPT or newbieDS.FunctionType == EVENT_SKILL_PROMPT
    self.ui.PromptButton.Owner:SetSelfActive(not skill)
    return self:ShowPart("Prompt", newbieDS.TalkDesc)
end

function NUI_NewbieControl:ShowNewbieAnimation()
    return self:ShowPart("Animation", "SYS_Newbie_AnimationText")
end

function NUI_NewbieControl:HideDialoguePart()
    self.ui.Dialogue.Owner:SetSelfActive(false)
end

-- Hides every part; a prompt still waiting is answered, since the prompted tap has come.
function NUI_NewbieControl:ResetComponents()
    for _, part in ipairs(parts) do
        self.ui[part].Owner:SetSelfActive(false)
    end
    if self.answers.Prompt ~= nil then
        self:Answer("Prompt")
    end
end

function NUI_NewbieControl:HideParts()
    self.answers = {}
    self:ResetComponents()
end

function NUI_NewbieControl:GetFinishLCB()
    local chain = CS.Script.Common.Lua.LuaCS.LuaChains.Bool()
    if self.done then
        chain:Trigger(true)
    else
        self.waiting[#self.waiting + 1] = chain
    end
    return chain
end

function NUI_NewbieControl:finish()
    if self.done then
        return
    end
    self.done = true
    local waiting = self.waiting
    self.waiting = {}
    for _, chain in ipairs(waiting) do
        chain:Trigger(true)
    end
    self:hide()
end

function NUI_NewbieControl:hide()
    if self.mainVM ~= nil then
        self.mainVM.Owner:SetSelfActive(false)
    end
end

function NUI_NewbieControl:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_NewbieControl
