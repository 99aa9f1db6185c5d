-- The rules' enumerations: values by member name, and the member name of a value.
local E = {}

-- Member name of a value (nil when the enumeration has no such member).
function E.name(enum, value)
    return enum.__names[value]
end

E.B_AffectKey = {
    None = 0,
    Com = 1,
    Str = 2,
    Intelligent = 3,
    AntiCri = 4,
    AttackSpeed = 5,
    Cri = 6,
    Hit = 7,
    Miss = 8,
    SkillMagicDamage = 9,
    NormalDamage = 10,
    Atk = 11,
    CriDamage = 12,
    Def = 13,
    MpUp = 14,
    DamageReduce = 15,
    MagicDamageReduce = 16,
    AdditionalHp = 17,
    ShieldHp = 18,
    MagicShieldHp = 19,
    SkillHeal = 20,
    SkillHealDef = 21,
    _noSkill = 22,
    _noATKSkill = 23,
    _inFight = 24,
    _noATK = 25,
    _noHeal = 26,
    ArmyCount = 27,
    SkillDef = 28,
    ArmyAtk = 29,
    ArmyDef = 30,
    ArmyHp = 31,
    ContinuousValue_NormalDamage = 32,
    ContinuousValue_MagicDamage = 33,
    ContinuousValue_RealDamage = 34,
    ContinuousValue_ReallyRealDamage = 35,
    ContinuousValue_Heal = 36,
    ContinuousValue_RealHeal = 37,
    ContinuousValue_Mp = 38,
}

E.B_Character_Class = {
    None = 0,
    DISABLE = 1,
    KILLER = 2,
    WARGOD = 3,
    FIGHTER = 4,
    LORD = 5,
    FEMALE = 6,
    Eight_SMART = 7,
    ADVISER = 8,
    Eight_STRANGE = 9,
    DOCTOR = 10,
    KING = 11,
    TEACHER = 12,
    TRADER = 13,
    OFFICIALS = 14,
}

E.B_DuelResult = {
    None = 0,
    BigWin = 1,
    SmallWin = 2,
    SmallLose = 3,
    BigLose = 4,
    Draw = 5,
}

E.B_MovState_B_MovStateType = {
    Move = 0,
}

E.B_Skill_ActiveMoment = {
    None = 0,
    PreAttack = 1,
    PostAttack = 2,
    PreDefence = 3,
    PostDefence = 4,
    PreActiveSkill = 5,
    PostActiveSkill = 6,
    PreBeingActiveSkill = 7,
    PostBeingActiveSkill = 8,
    BattleStarted = 9,
    WaveStarted = 10,
}

E.B_Skill_ConditionRelation = {
    None = 0,
    AND = 1,
    OR = 2,
    Con1GCon2 = 3,
    Con1LCon2 = 4,
}

E.B_Skill_ConditionTarget = {
    None = 0,
    Self = 1,
    BattleTarget = 2,
    PreSkillTarget = 3,
    PreConditionTarget = 4,
    MyTeam = 5,
    EnemyTeam = 6,
    All = 7,
}

E.B_SkillCalc_AttrMap_Key = {
    None = 0,
    Str = 1,
    Int = 2,
    Com = 3,
}

E.B_SkillCondition_ConditionType = {
    None = 0,
    Base1 = 1,
    Base2 = 2,
    Possibility = 3,
    StatusID = 4,
    StatusType = 5,
    StatusFunctionType = 6,
    ArmyID = 7,
    ArmyGroupID = 8,
    TeamSlotPosition = 9,
    CharacterNation = 10,
    CharacterClass1 = 11,
    CharacterSex = 12,
    BattleMapAttr = 13,
    TimePassed = 14,
    SkillLaunchCount = 15,
    SpecialChar = 16,
    AtkCountInterval = 17,
}

E.B_SkillCondition_ConditionType_Base1_ConditionValue = {
    Str = 0,
    Int = 1,
    Com = 2,
    Army = 3,
    Hit = 4,
    Miss = 5,
    Cri = 6,
    AntiCri = 7,
    AtkSpeed = 8,
}

E.B_SkillCondition_ConditionType_Base2_ConditionValue = {
    Atk = 0,
    Def = 1,
    hpPercentage = 2,
}

E.B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue = {
    Terrain = 0,
    Weather = 1,
    DayNight = 2,
}

E.B_SkillCondition_ConditionType_SpecialChar_ConditionValue = {
    CharID = 0,
    KeyID = 1,
}

E.B_SkillCondition_ConditionType_TeamSlotPosition_ConditionValue = {
    Front = 0,
    Middle = 1,
    Back = 2,
}

E.B_SkillLaunchTiming = {
    StartBattle = 0,
    StartWave = 1,
    PreAttack = 2,
    PostAttack = 3,
    PreActiveSkill = 4,
    PostActiveSkill = 5,
    PreDefence = 6,
    PostDefence = 7,
    PreAddStatus = 8,
    PostAddStatus = 9,
    PreBeingActiveSkill = 10,
    PostBeingActiveSkill = 11,
    PreBattle = 12,
}

E.B_SkillStatus_BattleTarget_TargetType = {
    None = 0,
    Self = 1,
    Status01Target = 2,
}

E.B_SkillStatusTargetSortType = {
    None = 0,
    Random = 1,
    HightestStr = 2,
    HightestInt = 3,
    HightestCom = 4,
    LowHpPercent = 5,
    HightestMP = 6,
    LowestStr = 7,
    LowestInt = 8,
    LowestCom = 9,
    HighestHpPercent = 10,
    LowestMP = 11,
    Nearest = 12,
    Farest = 13,
}

E.B_SkillStatusTargetType = {
    None = 0,
    Self = 1,
    BattleTarget = 2,
    MyTeamTargets = 3,
    EnemyTeamTargets = 4,
    PreSkillTarget = 5,
}

E.B_SkillStatusTargetValue2 = {
    None = 0,
    TeamSlotPosition = 1,
    ArmyGroupID = 2,
    Character_Class = 3,
    Character_Country = 4,
    Character_Sex = 5,
    PositionID = 6,
    Character_KeyID = 7,
    Launcher_SameCol = 8,
    Launcher_SameRow = 9,
}

E.B_SkillTimeType = {
    None = 0,
    Passive_OutBattle = 1,
    Passive_InBattle = 2,
    ActiveSkill = 3,
    EventSkill = 4,
    TriggerSkill = 5,
}

E.B_StateChgEvt_Key = {
    KillUnit = 0,
    battleResultNumber = 1,
    battleWinSides = 2,
    wave = 3,
    waveFinishTime = 4,
    waveCont = 5,
}

E.B_StatLogKey = {
    None = 0,
    NormalHitDamage = 1,
    SkillHitDamage = 2,
    Heal = 3,
    ReceivedDamage = 4,
    InjuredArmyCount = 5,
    DeadArmyCount = 6,
    CharID = 7,
    Team = 8,
    CharUID = 9,
    TSPosition = 10,
}

E.B_Status_Type_Base1_EffectValue = {
    Str = 0,
    Int = 1,
    Com = 2,
    Army = 3,
    Hit = 4,
    Miss = 5,
    Cri = 6,
    AntiCri = 7,
    AtkSpeed = 8,
}

E.B_Status_Type_Base2_EffectValue = {
    Atk = 0,
    Def = 1,
    MpUp = 2,
    CriDam = 3,
    NormalDamage = 4,
    MagicDamage = 5,
}

E.B_Status_Type_BattleVar_EffectValue = {
    AdditionalHp = 0,
    DamageShield = 1,
    MagicDamageShield = 2,
}

E.B_Status_Type_DamageReduce_EffectValue = {
    NormalDamage = 0,
    MagicDamage = 1,
}

E.B_Status_Type_FunctionEffect_EffectValue = {
    Chaos_CannotAttack_UseSkill = 0,
    Shake_CannotAttack = 1,
    BanSkill_CannotUseSkill = 2,
    Infighting_AttackTargetBeMyTeam = 3,
    BanHeal = 4,
}

E.B_Status_Type_Heal_EffectValue = {
    Heal = 0,
    RealHeal = 1,
}

E.B_Status_Type_HealChange_EffectValue = {
    Active = 0,
    Passive = 1,
}

E.B_Status_Type_ImmunizeFunStatus_EffectValue = {
    Chaos_CannotAttack_UseSkill = 0,
    Shake_CannotAttack = 1,
    BanSkill_CannotUseSkill = 2,
    Infighting_AttackTargetBeMyTeam = 3,
    BanHeal = 4,
    All = 5,
}

E.B_Status_Type_None_EffectValue = {
    NormalDamage = 0,
    MagicDamage = 1,
    RealDamage = 2,
    ReallyRealDamage = 3,
}

E.B_Status_Type_RemoveFunStatus_EffectValue = {
    Chaos_CannotAttack_UseSkill = 0,
    Shake_CannotAttack = 1,
    BanSkill_CannotUseSkill = 2,
    Infighting_AttackTargetBeMyTeam = 3,
    BanHeal = 4,
    All = 5,
}

E.B_StatusBasicValue = {
    None = 0,
    Str = 1,
    Int = 2,
    Com = 3,
}

E.B_StatusContinuousValueType = {
    None = 0,
    NormalDamage = 1,
    MagicDamage = 2,
    RealDamage = 3,
    ReallyRealDamage = 4,
    Heal = 5,
    RealHeal = 6,
    Mp = 7,
}

E.B_StatusEffectType = {
    None = 0,
    Damage = 1,
    Heal = 2,
    Mp = 3,
    Base1 = 4,
    Base2 = 5,
    FunctionEffect = 6,
    BattleVar = 7,
    DamageReduce = 8,
    HealChange = 9,
    RemoveFunStatus = 10,
    ImmunizeFunStatus = 11,
    RemoveBuff = 12,
    ImmunizeBuff = 13,
    RemoveDebuff = 14,
    ImmunizeDebuff = 15,
    RemoveControl = 16,
    ImmunizeControl = 17,
}

E.B_StatusForm = {
    NoStack_NoRefreshTime_Removable = 0,
    Stack_NoRefreshTime_NonRemovable = 1,
    NoStack_RefreshTime_Removable = 2,
    Stack_NoRefreshTime_Removable = 3,
}

E.B_StatusTargetValueID_TeamSlotPosition = {
    Front = 0,
    Middle = 1,
    Back = 2,
}

E.B_StatusTimeType = {
    Instant = 0,
    Permanence = 1,
    TimeLimited = 2,
    Wave = 3,
}

E.B_StatusType = {
    Damage_Heal_None = 0,
    Buff = 1,
    Debuff = 2,
    Control = 3,
}

E.B_TeamSlotPosition_RowType = {
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

E.B_UState_ActionPhrase = {
    None = 0,
    Run = 1,
    Attack = 2,
}

E.B_UState_BattleUnitSide = {
    None = 0,
    Team0 = 1,
    Team1 = 2,
}

E.B_UState_TargetingPhrase = {
    None = 0,
    Approaching = 1,
    Reached = 2,
}

E.B_UState_UType = {
    Normal = 0,
    EventSkillLauncher = 1,
    DuelLauncher = 2,
}

E.B_UStateChgEvt_Key = {
    hp = 0,
    deadHp = 1,
    mp = 2,
    state = 3,
    target = 4,
    position = 5,
    nxt_ActDTime = 6,
    skillLaunched = 7,
    targetLocked = 8,
    isRushing = 9,
    rushingPhase = 10,
    lastActionPhase = 11,
    waveReset = 12,
}

E.B_UStateController_AutoActionType = {
    moving = 0,
    atkAction = 1,
    simpleActionState = 2,
    executableStackInfo = 3,
    statusEnd = 4,
    dskill = 5,
}

E.B_UStateController_Rider_RushingPhrase = {
    None = 0,
    StartFromStartPoint = 1,
    StartFromLine1 = 2,
    StartFromLine2 = 3,
}

E.B_UStateStateType = {
    None = 0,
    Alive = 1,
    Dead = 2,
}

E.BattleActionType = {
    BattleStart = 0,
    Skill = 1,
}

E.BattleCommon_HitTags = {
    None = 0,
    Skill = 1,
    ESkill = 2,
    Cri = 3,
    Miss = 4,
    MagicDamage = 5,
    RealDamage = 6,
    ReallyRealDamage = 7,
    Heal = 8,
    RealHeal = 9,
    MoveAfterHit = 10,
    Dual = 11,
}

E.BattleCore_LocalActionEnum = {
    None = 0,
    Move = 1,
    Attack = 2,
    Skill = 3,
}

E.BattleEventResult_eventsKeys = {
    stateChangeEvnets = 0,
    actionEvents = 1,
    unitStateChangeEvents = 2,
    statusChangeChangeEvents = 3,
    skillEvents = 4,
    randomEvent = 5,
    logEvents = 6,
    duelEvents = 7,
    addUEvents = 8,
    UDHvents = 9,
}

E.BattleResultType = {
    None = 0,
    Finish = 1,
    Error = 2,
    WaveContinue = 3,
    Timeout = 4,
}

E.BattleStausChangeType = {
    showOnly = 0,
    add = 1,
    remove = 2,
    update = 3,
    updateStackInfo = 4,
}

E.BS_StackInfoChgEvt_ChangeType = {
    durability = 0,
    affectValue = 1,
    removeIdx = 2,
    removeSrc = 3,
}

E.SC_ArmyType = {
    None = 0,
    Lancer = 1,
    ShieldSoldier = 2,
    Rider = 3,
    Archer = 4,
    Other = 5,
}

E.SC_PreciousValType = {
    None = 0,
    STR = 1,
    INT = 2,
    COM = 3,
    CRI = 4,
    TOUL = 5,
    ATK = 6,
    DEF = 7,
}

E.SC_Quest_WarResultType = {
    None = 0,
    TimeLessEq = 1,
    Team0DeadLessEq = 2,
    NonArms_GroupIDCountLessEq = 3,
    NonCharacter_CountryCountLessEq = 4,
    NonCharacter_Class1CountLessEq = 5,
    ContainCharacter_KeyID = 6,
    ContainCharacter_Sex = 7,
}

E.SkillLaunchOrderDeterminer_AtkDefSideType = {
    Attack = 0,
    Defense = 1,
}

-- Reverse maps, built after the tables so the member loops see only members.
for _, enum in pairs(E) do
    if type(enum) == "table" then
        local names = {}
        for k, v in pairs(enum) do names[v] = k end
        enum.__names = names
    end
end

return E
