-- The battle view's configuration: model scales, run options, effects, cameras and timing. The engine's field
-- (sides about 50 to 250 units out) is scaled by LogicWorld2DorvaWorldScale into the sample maps' 60 x 40 ground.
require("lib/class")

-- Compiled code finds the configuration as the global "BattleConfig", so the module sets it.
BattleConfig = class("BattleConfig")

local config = {
    UnitScale = 1,
    MainCharHorseScale = 1.1,
    MainCharScale = 1.2,
    runOptionConfigs = {
        { tpVariance = { 0.9, 1.1 }, delayStartByRowRate = 0.08, offsetDeduction = { 0, 0 } },
        { tpVariance = { 0.95, 1.05 }, delayStartByRowRate = 0.05, offsetDeduction = { 0.2, 0.2 } },
    },
    -- Effect bundles: "functionEffects" by function-status number, the rush pair by army group number.
    EffectDef = {
        functionEffects = "|fx_status_burn|fx_debuff_aura|fx_buff_aura|fx_skill_burst",
        rushingEffect = "|fx_rush_trail|fx_rush_trail|fx_rush_trail|fx_shot_flash|fx_rush_trail",
        rushedEffect = "|fx_impact_ring|fx_impact_ring|fx_impact_ring|fx_hit_spark|fx_impact_ring",
        hurtEffect = "fx_hurt_flash",
        AcherProjectile = "proj_arrow_volley",
        buffEffect = "fx_buff_aura",
        debuffEffect = "fx_debuff_aura",
        banMPrecover = "fx_status_burn",
    },
    MainCamMinDist = 32,
    MainCamRot = { 45, 0, 0 },
    unitPadding = { 1.2, 1.2 },
    smallUnitColisionAvoid = true,
    ShortRangeAtkVar = { 0.9, 1.1 },
    LongRangeAtkVar = { 0.8, 1.2 },
    LogicWorld2DorvaWorldScale = 0.1,
    MinAutoMoveDist = 0.3,
    FisrtTargetCD = 0.5,
    MinMoveAnimationDist = 0.05,
    -- Milliseconds of the soldiers' battle clock between two nearest-enemy searches.
    UpdateTargetInterval = 250,
    SmallUnitSearchRangeRatio = 1.5,
    MainCamMaxDist = 60,
    startZoomInTime = 1500,
    startZoomPara = 1.6,
    normalZoomPara = 1,
    StartZoomDuration = 2,
    followOffset3D = { 0, 0, 0 },
    followOffset = { 0, 1, 0, 6 },
    armyGroupRestrictionThershold = 0.6,
    cameraZoomFactor = 1,
    SkillCamNearestDist = 12,
    BuffEffectCountingList = { 1, 2 },
    BuffNumberPopingList = { 3, 4, 5, 7 },
    banMPrecoverStatusID = 9001,
    battleEndWait = 2,
    ActiveSkillEndWait = 1,
    DuelWeaponSwitch = { wpn_sword_a = "wpn_sword_a_duel" },
    nearestVariance = 0.1,
}

function BattleConfig.GetConfig()
    return config
end

return BattleConfig
