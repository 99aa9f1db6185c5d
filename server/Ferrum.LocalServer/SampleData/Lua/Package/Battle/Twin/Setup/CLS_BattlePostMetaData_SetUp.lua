-- Building the battle's derived setup from its input; precious value formulas.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local F_0_01 = f32(0.01)
local F_1_5 = f32(1.5)

local BattleCommon = T.class("BattleCommon")
local BattlePostUnit = T.class("BattlePostUnit")
local BattlePostUnit_EL = T.class("BattlePostUnit_EL")
local CloneBattleTeamMeta = T.class("CloneBattleTeamMeta")
local DirtyGetValue = T.class("DirtyGetValue")
local JCSPair = T.class("JCSPair")

local P = T.class("CLS_BattlePostMetaData")
P.EvtSkillLauncherUIDBase = 89640

-- The pieces of a text split at each bar, empty ones kept.
function P.SplitBar(s)
    local parts = {}
    local start = 1
    while true do
        local i = string.find(s, "|", start, true)
        if i == nil then
            parts[#parts + 1] = string.sub(s, start)
            return parts
        end
        parts[#parts + 1] = string.sub(s, start, i - 1)
        start = i + 1
    end
end

-- A decimal 32-bit integer with an optional leading sign and nothing else, or nil.
function P.ParseInt(s)
    if string.find(s, "^[+-]?%d+$") == nil then return nil end
    local digits = string.gsub(s, "^[+-]?0*", "")
    if #digits > 10 then return nil end
    local n = tonumber(digits == "" and "0" or digits, 10)
    if string.sub(s, 1, 1) == "-" then n = -n end
    if n < -2147483648 or n > 2147483647 then return nil end
    return math.tointeger(n)
end

function P.BrokenUnitEntry(uid, unit)
    if unit == nil then return "Units entry " .. uid .. " is null" end
    if unit.UID ~= uid then return "Units entry " .. uid .. " holds UID " .. unit.UID end
    return nil
end

function P.WithoutBrokenUnits(meta)
    if meta == nil then error("ArgumentNullException: meta") end
    if meta.Units == nil then return meta end
    local copy = nil
    for uid, unit in meta.Units:pairs() do
        local problem = P.BrokenUnitEntry(uid, unit)
        if problem ~= nil then
            BattleCommon.LogError("BattlePostMetaData: " .. problem .. ", unit skipped.")
            if copy == nil then
                copy = meta:ShallowCopy()
                copy.Units = T.OrderedMap.new()
                for u, kept in meta.Units:pairs() do
                    if P.BrokenUnitEntry(u, kept) == nil then
                        copy.Units:Add(u, kept)
                    end
                end
            end
        end
    end
    if copy ~= nil then return copy end
    return meta
end

local function Inner(map, key)
    local found, inner = map:TryGetValue(key)
    if not found or inner == nil then
        inner = T.OrderedMap.new()
        map:Set(key, inner)
    end
    return inner
end

local function AddRestraints(into, condition, skillID, formationUID)
    if condition == nil then return end
    for _, piece in ipairs(P.SplitBar(condition)) do
        if #piece > 0 then
            local n = P.ParseInt(piece)
            if n == nil then
                -- A piece that is no decimal integer restrains nothing.
                BattleCommon.LogError("BattlePostMetaData: restraint condition not a number:" .. formationUID .. "|" .. piece)
            elseif n ~= 0 then
                into:Set(n, skillID)
            end
        end
    end
end

function P.BattlePostMetaData_FC_setupWithMeta(self, meta, profiler)
    if self == nil then error("ArgumentNullException: self") end
    if meta == nil then error("ArgumentNullException: meta") end
    self.meta = meta
    self.Units = T.OrderedMap.new()
    self.TeamsMetaBySideWave = T.OrderedMap.new()
    self.FromationIDLVMap = T.OrderedMap.new()
    self.SideByWave = T.OrderedMap.new()
    if meta.FormationDSs ~= nil then
        for _, row in meta.FormationDSs:pairs() do
            if row ~= nil then
                self.FromationIDLVMap:Set(JCSPair.new(row.ID, row.LV), row)
            end
        end
    end
    local minWave = nil
    local maxWave = 0
    if meta.Units ~= nil then
        for uid, unit in meta.Units:pairs() do
            local problem = P.BrokenUnitEntry(uid, unit)
            if problem ~= nil then
                BattleCommon.LogError("BattlePostMetaData: " .. problem .. ", unit skipped.")
            else
                local post = BattlePostUnit.new()
                post.utype = E.B_UState_UType.Normal
                post.side = unit.side
                self.Units:Set(uid, post)
                post:setup(meta, unit, self)
                post:PreCalc()
                if unit.passiveSkills ~= nil then
                    T.class("CLS_BattlePostUnit").BattlePostUnit_MakePassiveSkillMapByLaunchTiming(post, unit.passiveSkills)
                end
                if minWave == nil or unit.wave < minWave then minWave = unit.wave end
                maxWave = math.max(maxWave, unit.wave)
            end
        end
    end
    self.startWave = minWave == nil and -1 or minWave

    -- Replay and case files may leave the team list out: no teams, said once.
    local teams = meta.teams
    if teams == nil then
        BattleCommon.LogError("BattlePostMetaData: teams is null, set up without teams.")
        teams = T.List.new()
    end
    local sides = T.OrderedMap.new()
    for i = 0, teams.Count - 1 do
        local team = teams[i]
        if team ~= nil then sides:TryAdd(team.side, 1) end
    end
    for side, _ in sides:pairs() do
        local el = BattlePostUnit_EL.new()
        el.utype = E.B_UState_UType.EventSkillLauncher
        el.side = side
        el.meta = meta
        el.pmeta = self
        self.Units:Set(P.EvtSkillLauncherUIDBase + side, el)
    end
    for _, post in self.Units:pairs() do
        if post.utype == E.B_UState_UType.Normal and T.isA(post, "BattlePostUnit") then
            T.class("CLS_BattlePostUnit").BattlePostUnit_CalcPreBattleSkill(post, profiler)
        end
    end
    for i = 0, teams.Count - 1 do
        local team = teams[i]
        if team ~= nil then
            self.TeamsMetaBySideWave:Set(JCSPair.new(team.side, team.wave), team)
        end
    end
    for side, _ in sides:pairs() do
        local carried = nil
        for w = 1, maxWave do
            local key = JCSPair.new(side, w)
            local own = self.TeamsMetaBySideWave:GetValueOrDef(key, nil)
            if own == nil and carried ~= nil and carried.autoPassing then
                local clone = CloneBattleTeamMeta.Clone(carried)
                clone.wave = w
                self.TeamsMetaBySideWave:Set(key, clone)
            end
            if own ~= nil then carried = own end
        end
    end
    for key, _ in self.TeamsMetaBySideWave:pairs() do
        local found, inWave = self.SideByWave:TryGetValue(key.Value)
        if not found then
            inWave = T.OrderedMap.new()
            self.SideByWave:Add(key.Value, inWave)
        end
        inWave:Set(key.Key, 1)
    end
    P.BattlePostMetaData_FC_setupWithMeta2(self, meta, profiler)
end

function P.BattlePostMetaData_FC_setupWithMeta2(self, meta, profiler)
    if self == nil then error("ArgumentNullException: self") end
    if meta == nil then error("ArgumentNullException: meta") end
    if meta.autoTeams == nil then meta.autoTeams = T.List.new() end
    self.AutoTeamMap = DirtyGetValue.new()
    self.AutoTeamMap:SetGetter(function(_)
        local map = T.OrderedMap.new()
        local autoTeams = meta.autoTeams
        if autoTeams ~= nil then
            for i = 0, autoTeams.Count - 1 do
                map:Set(autoTeams[i], true)
            end
        end
        return map
    end)
    self.ArmyDamageRelationMap = T.OrderedMap.new()
    if meta.ArmyDamageRelationDSs ~= nil then
        for _, row in meta.ArmyDamageRelationDSs:pairs() do
            if row ~= nil then
                Inner(self.ArmyDamageRelationMap, row.AGroupID):Set(row.DGroupID, row.DamageRate)
            end
        end
    end
    self.FromationStrongRestraintMap = T.OrderedMap.new()
    self.FromationWeakRestraintMap = T.OrderedMap.new()
    if meta.FormationDSs == nil then return end
    local teams = meta.teams
    if teams == nil then return end
    for i = 0, teams.Count - 1 do
        local team = teams[i]
        if team ~= nil then
            local found, row = self.FromationIDLVMap:TryGetValue(JCSPair.new(team.formationID, team.formationLV))
            if not found or row == nil then
                if team.formationID ~= 0 then
                    BattleCommon.LogError("BattlePostMetaData: FormationDSs not found:" .. team.formationID .. "," .. team.formationLV)
                end
            else
                local strong = Inner(self.FromationStrongRestraintMap, row.UID)
                local weak = Inner(self.FromationWeakRestraintMap, row.UID)
                AddRestraints(strong, row.RestraintStrongCondition, row.RestraintStrongSkillID, row.UID)
                AddRestraints(weak, row.RestraintWeakCondition, row.RestraintWeakSkillID, row.UID)
            end
        end
    end
end

function P.BattlePostMetaData_getEvtSkillLauncherBySide(self, side)
    if self == nil then error("ArgumentNullException: self") end
    for uid, unit in self.Units:pairs() do
        if unit.utype == E.B_UState_UType.EventSkillLauncher and unit.side == side then return uid end
    end
    return -1
end

function P.BattlePostMetaData_getSideBySkillLauncherUID(self, uid)
    if self == nil then error("ArgumentNullException: self") end
    local unit = self.Units:Get(uid)
    if unit.utype == E.B_UState_UType.Normal and unit.myMeta ~= nil then return unit.myMeta.side end
    return unit.side
end

-- Integer arguments widen to floats, as at the engine's call sites.
function P.SC_GetPreciousModedValueMin(valueType, min)
    min = itof(min)
    if valueType == E.SC_PreciousValType.CRI or valueType == E.SC_PreciousValType.TOUL then
        return f32(min * F_0_01)
    end
    return min
end

function P.SC_GetPreciousValue(modedMin, ratio, lv)
    ratio = itof(ratio)
    return f32(f32(f32(f32(f32(ratio * F_0_01) * F_1_5) + 1.0) * modedMin) * itof(lv))
end

return P
