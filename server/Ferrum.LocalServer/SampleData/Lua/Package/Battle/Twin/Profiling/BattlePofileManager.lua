-- The battle profiler: per-instant unit snapshots and per-unit reported events.
local T = require("Battle/Twin/Base")
local List, OrderedMap = T.List, T.OrderedMap
require("Battle/Twin/Profiling/BP_U_BaseInfo")
require("Battle/Twin/Profiling/BP_U_Evt")

local BattlePofileManager = T.class("BattlePofileManager")
local CLS = T.class("CLS_BattlePofileManager")

CLS.PrintedLabels = { "攻擊", "技能攻擊", "技能回復", "技能回MP", "技能發動前", "狀態增減", "狀態時間更新", "狀態疊加",
    "檢查條件", "持續傷害", "持續回復", "陣營技能", "技能發動目標" }

function BattlePofileManager:ctor()
    self.meta = nil
    self.postMeta = nil
    self.events = T.class("BattleEventResult").new()
    self.bpInfos = OrderedMap.new()
    self.bpevt = OrderedMap.new()
    self.onEvtUpdateCB = nil
    self.onBSUpdateCB = nil
    self.evtUID = 0
end

function CLS.BattlePofileManager_InitFromInitFineBattleCore(self, core)
    self.meta = core.metaData
    self.postMeta = core.postMeta
    self.events = T.class("BattleEventResult").new()
    self.bpInfos = OrderedMap.new()
    self.bpevt = OrderedMap.new()
    self.evtUID = 0
end

function CLS.BattlePofileManager_reportEvt(self, label, msg, uid, time, TIdx)
    local key = T.class("JCSPair").new(uid, label)
    local found, list = self.bpevt:TryGetValue(key)
    if not found or list == nil then
        list = List.new()
        self.bpevt:Set(key, list)
    end
    self.evtUID = self.evtUID + 1
    local e = T.class("BP_U_Evt").new()
    e.UnitID, e.time, e.TIdx, e.msg, e.evtUID = uid, time, TIdx, msg, self.evtUID
    list:Add(e)
    if self.onEvtUpdateCB ~= nil then
        self.onEvtUpdateCB()
    end
end

function CLS.BattlePofileManager_AddEvent(self, result)
    self.events:Merge(result, false)
end

local function BonusOf(cache)
    local bonus = T.class("BattleStatusBonus").new()
    local set = T.class("CLS_BattleStatusBonus").BattleStatusBonus_AttrSet
    for key, cell in cache.keyMap:pairs() do
        local pair = cell:Value()
        set(bonus, key, List.of(pair and pair.Key or 0.0, pair and pair.Value or 0.0), false)
    end
    return bonus
end

local AttributeNames = { "Str", "Intelligent", "Com", "ArmyCount", "Hit", "Miss", "Cri", "AntiCri", "AttackSpeed", "Atk",
    "Def", "FinalAtk", "FinalDef", "AtkMpUp", "DefMpUp", "CriDam", "hp", "ArmyAtk", "ArmyDef" }

local function AttributesOf(a)
    local r = T.class("BattleUnitAttributes").new()
    for _, name in ipairs(AttributeNames) do
        r[name] = a[name]:Value()
    end
    return r
end

local function StatusCopy(source)
    local copy = OrderedMap.new()
    if source == nil then
        return copy
    end
    local clone = T.class("CLS_B_StatusState_FC").B_StatusState_FC_Clone
    for id, status in source:pairs() do
        if status ~= nil then
            copy:Add(id, clone(status))
        end
    end
    return copy
end

function CLS.BattlePofileManager_CapAllUnit(self, sc, time, TIdx, tTag, tTagLong)
    local found, list = self.bpInfos:TryGetValue(time)
    if not found or list == nil then
        list = List.new()
        self.bpInfos:Set(time, list)
    end
    for _, con in sc.allUnitCons:pairs() do
        local info = T.class("BP_U_BaseInfo").new()
        info.Bonus = BonusOf(con.bonusCache)
        info.Attr = AttributesOf(con.attrCache)
        info.status = StatusCopy(con.model.statusState)
        info.UnitID, info.time, info.TIdx, info.STIdxTag, info.tTagLong = con.model.UID, time, TIdx, tTag, tTagLong
        list:Add(info)
    end
    if self.onBSUpdateCB ~= nil then
        self.onBSUpdateCB()
    end
end

local function AppendList(parts, list)
    if list == nil then
        parts[#parts + 1] = "null"
        return
    end
    parts[#parts + 1] = "["
    local ser = T.class("CLS_JCSJSON").JCSJSON_SerializeObject
    for i = 0, list.Count - 1 do
        if i > 0 then
            parts[#parts + 1] = ","
        end
        parts[#parts + 1] = ser(list[i]) .. "\n"
    end
    parts[#parts + 1] = "]"
end

function CLS.BattlePofileManager_PrintbpInfos(self)
    local entries = List.new()
    for k, v in self.bpInfos:pairs() do
        entries:Add({ Key = k, Value = v })
    end
    entries:Sort(function(a, b)
        return T.cmp(a.Key, b.Key)
    end)
    local parts = { "{" }
    for i = 0, entries.Count - 1 do
        if i > 0 then
            parts[#parts + 1] = ","
        end
        parts[#parts + 1] = '"' .. string.format("%d", entries[i].Key) .. '":'
        AppendList(parts, entries[i].Value)
        parts[#parts + 1] = "\n"
    end
    parts[#parts + 1] = "}"
    return table.concat(parts)
end

function CLS.BattlePofileManager_Printbpevt(self)
    local units = List.new()
    if self.meta ~= nil and self.meta.Units ~= nil then
        for uid in self.meta.Units:pairs() do
            units:Add(uid)
        end
    end
    units:Sort(function(a, b)
        return T.cmp(a, b)
    end)
    local JCSPair = T.class("JCSPair")
    local parts = { "{" }
    for l, label in ipairs(CLS.PrintedLabels) do
        if l > 1 then
            parts[#parts + 1] = ","
        end
        parts[#parts + 1] = '"' .. label .. '":{'
        for u = 0, units.Count - 1 do
            if u > 0 then
                parts[#parts + 1] = ","
            end
            parts[#parts + 1] = '"' .. string.format("%d", units[u]) .. '":'
            AppendList(parts, self.bpevt:GetValueOrDef(JCSPair.new(units[u], label), nil))
            parts[#parts + 1] = "\n"
        end
        parts[#parts + 1] = "}"
    end
    parts[#parts + 1] = "}"
    return table.concat(parts)
end

function BattlePofileManager:InitFromInitFineBattleCore(core)
    CLS.BattlePofileManager_InitFromInitFineBattleCore(self, core)
end
function BattlePofileManager:reportEvt(label, msg, uid, time, TIdx)
    CLS.BattlePofileManager_reportEvt(self, label, msg, uid, time, TIdx)
end
function BattlePofileManager:PrintbpInfos()
    return CLS.BattlePofileManager_PrintbpInfos(self)
end
function BattlePofileManager:Printbpevt()
    return CLS.BattlePofileManager_Printbpevt(self)
end

return BattlePofileManager
