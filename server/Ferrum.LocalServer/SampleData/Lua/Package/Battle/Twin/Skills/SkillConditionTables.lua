-- The tables of skill conditions: ignored types, number factors and what a condition reads of a unit.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local OrderedMap = T.OrderedMap
local FC = T.class("CLS_B_UStateController_FC")
local AttrGet = T.class("CLS_B_UStateController_AttrGet")
local BC_Pos_Related = T.class("BC_Pos_Related")

local CT = E.B_SkillCondition_ConditionType
local B1 = E.B_SkillCondition_ConditionType_Base1_ConditionValue
local B2 = E.B_SkillCondition_ConditionType_Base2_ConditionValue
local MA = E.B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue
local SC = E.B_SkillCondition_ConditionType_SpecialChar_ConditionValue

local function mapOf(entries)
    local m = OrderedMap.new()
    for _, e in ipairs(entries) do
        m:Add(e[1], e[2])
    end
    return m:Freeze()
end

-- Condition types that always hold (a set; every value 1).
local Ignore = T.class("B_SkillCondition_IgnoreConditionType")
Ignore.value = mapOf({ { CT.None, 1 } })

-- Condition type -> condition value -> factor on a condition's number and growth.
local NumReadMod = T.class("B_ConditionNumReadMod")
local F_001 = f32(0.01)
NumReadMod.value = mapOf({
    { CT.Base1, mapOf({ { B1.AntiCri, F_001 }, { B1.Cri, F_001 }, { B1.Hit, F_001 }, { B1.Miss, F_001 } }) },
    { CT.Possibility, mapOf({ { 0, F_001 } }) },
})

-- Readers resolve the accessor at call time: the unit files may load after this one.
local function attr(name)
    return function(u) return AttrGet[name](u) end
end

local function one(read)
    return mapOf({ { 0, read } })
end

local function Char(u)
    return FC.B_UStateController_FC_getCharDS(u)
end

local function Map(u)
    local meta = u.parent.meta
    if meta == nil then return nil end
    return meta.battleDetailDS
end

local function field(obj, name)
    if obj == nil then return itof(0) end
    local v = obj[name]
    if v == nil then return itof(0) end
    return itof(v)
end

-- Condition type -> condition value -> reader of a unit.
local ValueGetter = T.class("B_SkillCondition_ValueGetter")
ValueGetter.value = mapOf({
    { CT.Base1, mapOf({
        { B1.Com, attr("B_UStateController_AttrGet_GetCom") },
        { B1.Str, attr("B_UStateController_AttrGet_GetStr") },
        { B1.Int, attr("B_UStateController_AttrGet_GetInt") },
        { B1.Miss, attr("B_UStateController_AttrGet_GetMiss") },
        { B1.Hit, attr("B_UStateController_AttrGet_GetHit") },
        { B1.Cri, attr("B_UStateController_AttrGet_GetCri") },
        { B1.AtkSpeed, attr("B_UStateController_AttrGet_GetAtkSpeed") },
        { B1.Army, attr("B_UStateController_AttrGet_GetHp") },
        { B1.AntiCri, attr("B_UStateController_AttrGet_GetAntiCri") },
    }) },
    { CT.Base2, mapOf({
        { B2.hpPercentage, attr("B_UStateController_AttrGet_GetHPPercentage") },
        { B2.Def, attr("B_UStateController_AttrGet_GetDef") },
        { B2.Atk, attr("B_UStateController_AttrGet_GetAtk") },
    }) },
    { CT.Possibility, one(attr("B_UStateController_AttrGet_GetRandomNum")) },
    { CT.ArmyID, one(function(u) return field(u:getArmsDS(), "ID") end) },
    { CT.ArmyGroupID, one(function(u) return field(u:getArmsDS(), "GroupID") end) },
    { CT.CharacterNation, one(function(u) return field(Char(u), "Country") end) },
    { CT.CharacterClass1, one(function(u) return field(Char(u), "Class1") end) },
    { CT.BattleMapAttr, mapOf({
        { MA.Terrain, function(u) return field(Map(u), "TerrianID") end },
        { MA.Weather, function(u) return field(Map(u), "WeatherID") end },
    }) },
    { CT.TeamSlotPosition, one(function(u)
        local meta = FC.B_UStateController_FC_GetMyMeta(u)
        local pos = 0
        if meta ~= nil and meta.TSPosition ~= nil then pos = meta.TSPosition end
        return itof(BC_Pos_Related.GetTSPositionType(pos))
    end) },
    { CT.SpecialChar, mapOf({
        { SC.CharID, function(u) return field(Char(u), "ID") end },
        { SC.KeyID, function(u) return field(Char(u), "KeyID") end },
    }) },
    { CT.AtkCountInterval, one(function(u) return itof(u.model.atkCount) end) },
})

return ValueGetter
