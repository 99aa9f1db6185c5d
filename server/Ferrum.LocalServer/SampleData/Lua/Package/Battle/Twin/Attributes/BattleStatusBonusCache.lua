-- The lazily refreshed bonus pairs (flat, percent) of a unit by affect key, and its lazily computed attributes.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local DirtyGetValue = T.class("DirtyGetValue")
local JCSPair = T.class("JCSPair")
local CLS_BattleStatusBonus = T.class("CLS_BattleStatusBonus")

-- Cell field, affect key; in the key map's order.
local BONUS_CELLS = {
    { "Str", "Str" }, { "Intelligent", "Intelligent" }, { "Com", "Com" }, { "NormalDamage", "NormalDamage" },
    { "ArmyCount", "ArmyCount" }, { "Miss", "Miss" }, { "Hit", "Hit" }, { "Cri", "Cri" },
    { "CriDamage", "CriDamage" }, { "SkillMagicDamage", "SkillMagicDamage" }, { "SkillHeal", "SkillHeal" },
    { "SkillHealDef", "SkillHealDef" }, { "AntiCri", "AntiCri" }, { "AttackSpeed", "AttackSpeed" }, { "Atk", "Atk" },
    { "Def", "Def" }, { "MpUp", "MpUp" }, { "SkillDef", "SkillDef" }, { "DamageReduce", "DamageReduce" },
    { "MagicDamageReduce", "MagicDamageReduce" }, { "ArmyAtk", "ArmyAtk" }, { "ArmyDef", "ArmyDef" },
    { "ArmyHp", "ArmyHp" }, { "ShieldHp", "ShieldHp" }, { "MagicShieldHp", "MagicShieldHp" },
    { "AdditionHp", "AdditionalHp" },
}

local BattleStatusBonusCache = T.class("BattleStatusBonusCache")

function BattleStatusBonusCache.ctor(self)
    local keyMap = T.OrderedMap.new()
    for _, cell in ipairs(BONUS_CELLS) do
        local v = DirtyGetValue.new()
        self[cell[1]] = v
        keyMap:Add(E.B_AffectKey[cell[2]], v)
    end
    self.keyMap = keyMap:Freeze()
end

-- Every cell back to a new cache's value and staleness.
function BattleStatusBonusCache:Reset()
    for _, cell in self.keyMap:pairs() do
        cell:Reset()
    end
end

function BattleStatusBonusCache:fromDataSetOnlyWhenDiff(record)
    return T.class("CLS_BattleStatusBonusCache").BattleStatusBonusCache_fromDataSetOnlyWhenDiff(self, record)
end

local CLS_BattleStatusBonusCache = T.class("CLS_BattleStatusBonusCache")

function CLS_BattleStatusBonusCache.BattleStatusBonusCache_fromDataSetOnlyWhenDiff(cache, record)
    if cache == nil then error("ArgumentNullException: cache") end
    if record == nil then error("ArgumentNullException: record") end
    for key, cell in cache.keyMap:pairs() do
        local list = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(record, key, true)
        if list ~= nil and list.Count >= 2 then
            local stored = cell:__in__value()
            if not (stored ~= nil and stored.Key == list[0] and stored.Value == list[1]) then
                cell:SetValue(JCSPair.new(list[0], list[1]))
            end
        end
    end
    return cache
end

local ATTRIBUTE_CELLS = {
    "Str", "Intelligent", "Com", "ArmyCount", "Hit", "Miss", "Cri", "AntiCri", "AttackSpeed", "Atk", "Def",
    "FinalAtk", "FinalDef", "AtkMpUp", "DefMpUp", "CriDam", "hp", "ArmyAtk", "ArmyDef",
}

local BattleUnitAttributesCache = T.class("BattleUnitAttributesCache")

function BattleUnitAttributesCache.ctor(self)
    for _, name in ipairs(ATTRIBUTE_CELLS) do
        local cell = DirtyGetValue.new()
        -- A float cell reads 0 before its first value, as a new cell.
        cell.val = 0.0
        self[name] = cell
    end
end

-- Every cell back to a new cache's value and staleness.
function BattleUnitAttributesCache:Reset()
    for _, name in ipairs(ATTRIBUTE_CELLS) do
        local cell = self[name]
        cell:Reset()
        cell.val = 0.0
    end
end

return BattleStatusBonusCache
