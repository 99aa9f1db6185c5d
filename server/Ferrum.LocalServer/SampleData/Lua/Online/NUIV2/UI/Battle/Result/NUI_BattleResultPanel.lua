-- The quest's result panel: the outcome, the stars, the server's rewards and each side's damage, and the buttons
-- that choose the exit action: leave (0), replay (1), retry (2) and the four enhancement screens (3 to 6).
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_BattleResultPanel = class("NUI_BattleResultPanel")

NUI_BattleResultPanel.MaxStars = 3

-- Button, its label's text, and the exit action it chooses.
local buttons = {
    { "ButtonLeave", "SYS_Battle_ResultLeave", 0 },
    { "ButtonReplay", "SYS_Battle_ResultReplay", 1 },
    { "ButtonRetry", "SYS_Battle_ResultRetry", 2 },
    { "ButtonChar", "SYS_Battle_ResultChar", 3 },
    { "ButtonEquip", "SYS_Battle_ResultEquip", 4 },
    { "ButtonTec", "SYS_Battle_ResultTec", 5 },
    { "ButtonTeam", "SYS_Battle_ResultTeam", 6 },
}

local damageKeys = { "NormalHitDamage", "SkillHitDamage" }

local function text(key, ...)
    return CS.DataManager.getDescription(key, ...)
end

function NUI_BattleResultPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for _, b in ipairs(buttons) do
        local name, key, action = b[1], b[2], b[3]
        self.ui[name .. "Label"].Text = LuaUICreateHelper.getDescription(key)
        self.ui[name].Clicked:Add(function() self:Choose(action) end)
    end
    self:SetupStatInfo(nil, nil)
end

function NUI_BattleResultPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_BattleResultPanel:SetCanReplay(canReplay)
    self.ui.ButtonReplay.Owner:SetSelfActive(canReplay)
end

function NUI_BattleResultPanel:SetupBattleManager(manager)
    self.manager = manager
end

-- Each side's damage dealt, summed over its units' hit statistics.
function NUI_BattleResultPanel:SetupStatInfo(battleMeta, statInfo)
    local damage = { [1] = 0, [2] = 0 }
    if battleMeta ~= nil and statInfo ~= nil then
        for _, uid in pairs(CS.Script.Common.Lua.LuaCS.LuaMaps.Keys(statInfo)) do
            local stats = statInfo[uid]
            local units = battleMeta.Units
            local side = (units ~= nil and units:ContainsKey(uid)) and units[uid].side or 0
            if damage[side] ~= nil and stats ~= nil then
                for _, key in ipairs(damageKeys) do
                    if stats:ContainsKey(key) then
                        damage[side] = damage[side] + stats[key]
                    end
                end
            end
        end
    end
    self.ui.TextDamageOwn.Text = text("SYS_Battle_ResultDamageOwn", damage[1])
    self.ui.TextDamageEnemy.Text = text("SYS_Battle_ResultDamageEnemy", damage[2])
end

-- The name of a dropped stack item from its table row; its id when the table lacks it.
local function itemName(id)
    local rows = CS.DataManager.GetStackItemDsList()
    for i = 0, rows.Count - 1 do
        if rows[i].ID == id and rows[i].NameID ~= nil then
            return text(rows[i].NameID)
        end
    end
    return tostring(id)
end

-- Each dropped item by name with its count, in the lists' order; a kind dropped twice is one entry.
local function dropsText(...)
    local order, counts = {}, {}
    for _, list in ipairs({ ... }) do
        for i = 0, (list ~= nil and list.Count or 0) - 1 do
            local d = list[i]
            if d.dropCount > 0 then
                if counts[d.dropItemID] == nil then
                    counts[d.dropItemID] = 0
                    order[#order + 1] = d.dropItemID
                end
                counts[d.dropItemID] = counts[d.dropItemID] + d.dropCount
            end
        end
    end
    if #order == 0 then
        return text("SYS_Battle_ResultDropNone")
    end
    local parts = {}
    for _, id in ipairs(order) do
        parts[#parts + 1] = text("SYS_Battle_ResultDropItem", itemName(id), counts[id])
    end
    return table.concat(parts, text("SYS_Battle_ResultDropJoin"))
end

function NUI_BattleResultPanel:SetupWithResponseEndQuest(res, questDS)
    local win = res ~= nil and res.winLose == 1
    local stars = res ~= nil and res.finalStars or 0
    self.ui.TextOutcome.Text = text(win and "SYS_Battle_ResultWin" or "SYS_Battle_ResultLose")
    self.ui.TextStars.Text = text("SYS_Battle_ResultStars", stars)
    for i = 1, NUI_BattleResultPanel.MaxStars do
        self.ui["Star" .. i].Owner:SetSelfActive(i <= stars)
    end
    self.ui.TextQuest.Text = (questDS ~= nil and questDS.NameID ~= nil) and text(questDS.NameID) or ""
    self.ui.TextExp.Text = text("SYS_Battle_ResultExp", res ~= nil and res.accountExp or 0)
    self.ui.TextMoney.Text = text("SYS_Battle_ResultMoney", res ~= nil and res.basicMoney or 0)
    local drops = res ~= nil and dropsText(res.dropItemList, res.firstDropItemList) or text("SYS_Battle_ResultDropNone")
    self.ui.TextDrops.Text = text("SYS_Battle_ResultDrops", drops)
end

-- A new chain each time: a held panel shown again after a replay is waited on afresh.
function NUI_BattleResultPanel:GetOnFinish()
    self.finish = CS.Script.Common.Lua.LuaCS.LuaChains.Int()
    return self.finish
end

-- The first click answers the waiting chain; later clicks find none and do nothing.
function NUI_BattleResultPanel:Choose(action)
    local finish = self.finish
    if finish == nil then
        return
    end
    self.finish = nil
    finish:Trigger(action)
end

function NUI_BattleResultPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleResultPanel
