-- The quest list: the quests of the first main-quest chapter open now, by id (less the unlisted samples), one
-- row each with its suggested strength. A quest opens when its key quest has been cleared; a locked row names that quest and takes no tap.
-- A tap on an open row closes the list and starts the quest from the main panel, with the quest's own opening
-- chapter, so its result comes back to the main panel as the sortie button's does.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_QuestListPanel = class("NUI_QuestListPanel")

NUI_QuestListPanel.Rows = 7
NUI_QuestListPanel.MainQuest = 1
-- The sample of the battle-error road (its map does not exist): reached by tests and the debug roads, not listed.
NUI_QuestListPanel.Unlisted = { [1004] = true }

function NUI_QuestListPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.ButtonCloseLabel.Text = LuaUICreateHelper.getDescription("SYS_Replay_Close")
    for i = 1, NUI_QuestListPanel.Rows do
        self.ui["Row" .. i].Clicked:Add(function() self:Pick(i) end)
    end
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    NUI_QuestListPanel.current = self
    self:refresh()
end

function NUI_QuestListPanel:OnDestroy()
    if NUI_QuestListPanel.current == self then
        NUI_QuestListPanel.current = nil
    end
end

-- Cleared: the player has won the quest at least once (a lost or abandoned try leaves a record too).
function NUI_QuestListPanel.Cleared(questID)
    local list = CS.DataManager.GetQuestHistoryList()
    for i = 0, list.Count - 1 do
        local record = list[i]
        if record.questID == questID and record.completeCount > 0 then
            return true
        end
    end
    return false
end

-- The chapter shown and its quests by id; nil when no main-quest chapter is open.
function NUI_QuestListPanel.Chapter()
    local chapters = CS.QuestPanelCommon.GetValidQuestChapterListByType(NUI_QuestListPanel.MainQuest)
    if chapters.Count == 0 then
        return nil, {}
    end
    local chapter = chapters[0]
    local all = CS.DataManager.GetQuestList()
    local quests = {}
    for i = 0, all.Count - 1 do
        local quest = all[i]
        if quest.ChapterID == chapter.ID and not NUI_QuestListPanel.Unlisted[quest.ID] then
            quests[#quests + 1] = quest
        end
    end
    table.sort(quests, function(a, b) return a.ID < b.ID end)
    return chapter, quests
end

function NUI_QuestListPanel.QuestName(questID)
    local all = CS.DataManager.GetQuestList()
    for i = 0, all.Count - 1 do
        if all[i].ID == questID then
            return CS.DataManager.getDescription(all[i].NameID)
        end
    end
    return tostring(questID)
end

-- What a row says on its right: cleared, the quest that opens it, or nothing.
function NUI_QuestListPanel.State(quest)
    if NUI_QuestListPanel.Cleared(quest.ID) then
        return true, CS.DataManager.getDescription("SYS_Quest_Cleared")
    end
    if quest.KeyQuest ~= 0 and not NUI_QuestListPanel.Cleared(quest.KeyQuest) then
        return false, CS.DataManager.getDescription("SYS_Quest_Locked", NUI_QuestListPanel.QuestName(quest.KeyQuest))
    end
    return true, ""
end

function NUI_QuestListPanel:refresh()
    local chapter, quests = NUI_QuestListPanel.Chapter()
    self.quests = quests
    self.open = {}
    local name = chapter ~= nil and CS.DataManager.getDescription(chapter.Name) or ""
    self.ui.TextTitle.Text = CS.DataManager.getDescription("SYS_Quest_ListTitle", name)
    for i = 1, NUI_QuestListPanel.Rows do
        local quest = quests[i]
        self.ui["Row" .. i].Owner:SetSelfActive(quest ~= nil)
        if quest ~= nil then
            local open, state = NUI_QuestListPanel.State(quest)
            self.open[i] = open
            self.ui["Row" .. i].AcceptsInput = open
            self.ui["Row" .. i .. "Label"].Text = CS.DataManager.getDescription(quest.NameID) .. "　"
                .. CS.DataManager.getDescription("SYS_Quest_Strength", quest.SuggestStrength)
            self.ui["Row" .. i .. "State"].Text = state
        end
    end
    self.ui.TextEmpty.Text = #quests == 0 and CS.DataManager.getDescription("SYS_Quest_ListEmpty") or ""
end

function NUI_QuestListPanel:Pick(i)
    local quest = self.quests and self.quests[i]
    local main = NUI_MainUIPanel ~= nil and NUI_MainUIPanel.current or nil
    if quest == nil or not self.open[i] or main == nil or self.picked then
        return
    end
    self.picked = true
    local opening = quest.StartStoryID
    if opening == nil or opening == "" then
        opening = "0"
    end
    self.mainVM:Remove()
    main:StartQuest(quest.ID, opening)
end

function NUI_QuestListPanel:Close()
    if self.picked then
        return
    end
    self.mainVM:Remove()
end

function NUI_QuestListPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_QuestListPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_QuestListPanel
