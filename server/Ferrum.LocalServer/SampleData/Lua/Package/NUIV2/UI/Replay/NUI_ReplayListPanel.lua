-- The replay list: the account's battle records (the server lists each replay it stores), newest first, one row
-- for each of the first few. A row asks the server for its recording and replays it with the UI hidden; the list
-- comes back when the replay ends. An empty list says so. One replay at a time.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_ReplayListPanel = class("NUI_ReplayListPanel")

NUI_ReplayListPanel.Music = "title_loop"
NUI_ReplayListPanel.Rows = 5

local labels = {
    TextTitle = "SYS_Replay_Title",
    ButtonCloseLabel = "SYS_Replay_Close",
}

function NUI_ReplayListPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    for i = 1, NUI_ReplayListPanel.Rows do
        self.ui["Row" .. i].Clicked:Add(function() self:Play(i) end)
    end
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    NUI_ReplayListPanel.current = self
    self:refresh()
end

function NUI_ReplayListPanel:OnDestroy()
    if NUI_ReplayListPanel.current == self then
        NUI_ReplayListPanel.current = nil
    end
end

-- The records, newest first.
function NUI_ReplayListPanel.Records()
    local list = CS.DataManager.GetBattleRecordList()
    local records = {}
    for i = 0, list.Count - 1 do
        records[#records + 1] = list[i]
    end
    table.sort(records, function(a, b)
        if a.create_time ~= b.create_time then
            return a.create_time > b.create_time
        end
        return a.UID > b.UID
    end)
    return records
end

function NUI_ReplayListPanel:refresh()
    self.records = NUI_ReplayListPanel.Records()
    for i = 1, NUI_ReplayListPanel.Rows do
        local record = self.records[i]
        self.ui["Row" .. i].Owner:SetSelfActive(record ~= nil)
        if record ~= nil then
            local kind = CS.DataManager.getDescription("SYS_Replay_Kind_" .. string.gsub(record.BattleName or "", "-", "_"))
            local result = CS.DataManager.getDescription(record.result == 1 and "SYS_Pvp_Won" or "SYS_Pvp_Lost")
            self.ui["Row" .. i .. "Label"].Text = kind .. "  " .. (record.targetNickName or "") .. "  " .. result
        end
    end
    self.ui.TextEmpty.Text = #self.records == 0 and CS.DataManager.getDescription("SYS_Replay_Empty") or ""
end

function NUI_ReplayListPanel:Play(i)
    local record = self.records and self.records[i]
    if record == nil or self.busy then
        return
    end
    self.busy = true
    local launcher = CS.Ferrum.Client.Battle.Flow.BattleLauncher
    launcher.RequestReplayBattle(record.UID):SetCB_End(function(res)
        if res == nil then
            self.busy = false
            return
        end
        CS.LuaInterface.BattleOpenLoadingPanel():AsynCreate(CS.UIManager.Instance.topLayer, true):SetCB_End(function(panel)
            launcher.OpenLoadingPanel = panel
            CS.UIManager.LuaCallSetUIActive(false)
            launcher.StartReplayBattle(res):SetCB_End(function()
                self:Back()
            end)
        end)
    end)
end

function NUI_ReplayListPanel:Back()
    self.busy = false
    NUI_ReplayListPanel.Played = (NUI_ReplayListPanel.Played or 0) + 1
    CS.SoundManager.Instance:ChangeBGM(NUI_ReplayListPanel.Music)
    CS.LuaCallCsCommon.LoadScene("NullScene")
    CS.UIManager.LuaCallSetUIActive(true)
    CS.LoadingManager.Instance:showOrHideLoadingProgress(false)
    if self.ui ~= nil then
        self:refresh()
    end
end

function NUI_ReplayListPanel:Close()
    if self.busy then
        return
    end
    self.mainVM:Remove()
end

function NUI_ReplayListPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_ReplayListPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_ReplayListPanel
