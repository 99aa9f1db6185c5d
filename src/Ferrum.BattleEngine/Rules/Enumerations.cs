namespace Ferrum.BattleEngine.Rules;

/// <summary>The attribute a bonus or status stack changes.</summary>
public enum B_AffectKey
{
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

/// <summary>A character's class.</summary>
public enum B_Character_Class
{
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

/// <summary>The outcome of a duel.</summary>
public enum B_DuelResult
{
    None = 0,
    BigWin = 1,
    SmallWin = 2,
    SmallLose = 3,
    BigLose = 4,
    Draw = 5,
}

/// <summary>The kind of a move.</summary>
public enum B_MovState_B_MovStateType
{
    Move = 0,
}

/// <summary>A moment at which a skill may act.</summary>
public enum B_Skill_ActiveMoment
{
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

/// <summary>How a skill's conditions combine.</summary>
public enum B_Skill_ConditionRelation
{
    None = 0,
    AND = 1,
    OR = 2,
    Con1GCon2 = 3,
    Con1LCon2 = 4,
}

/// <summary>Whom a skill condition looks at.</summary>
public enum B_Skill_ConditionTarget
{
    None = 0,
    Self = 1,
    BattleTarget = 2,
    PreSkillTarget = 3,
    PreConditionTarget = 4,
    MyTeam = 5,
    EnemyTeam = 6,
    All = 7,
}

/// <summary>The keys of a unit's base attribute map.</summary>
public enum B_SkillCalc_AttrMap_Key
{
    None = 0,
    Str = 1,
    Int = 2,
    Com = 3,
}

/// <summary>The kind of a skill condition.</summary>
public enum B_SkillCondition_ConditionType
{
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

/// <summary>The value a Base1 condition reads.</summary>
public enum B_SkillCondition_ConditionType_Base1_ConditionValue
{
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

/// <summary>The value a Base2 condition reads.</summary>
public enum B_SkillCondition_ConditionType_Base2_ConditionValue
{
    Atk = 0,
    Def = 1,
    hpPercentage = 2,
}

/// <summary>The map attribute a condition reads.</summary>
public enum B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue
{
    Terrain = 0,
    Weather = 1,
    DayNight = 2,
}

/// <summary>The character key a condition reads.</summary>
public enum B_SkillCondition_ConditionType_SpecialChar_ConditionValue
{
    CharID = 0,
    KeyID = 1,
}

/// <summary>The formation row a condition reads.</summary>
public enum B_SkillCondition_ConditionType_TeamSlotPosition_ConditionValue
{
    Front = 0,
    Middle = 1,
    Back = 2,
}

/// <summary>When a passive skill launches.</summary>
public enum B_SkillLaunchTiming
{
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

/// <summary>Whom a skill's second status targets.</summary>
public enum B_SkillStatus_BattleTarget_TargetType
{
    None = 0,
    Self = 1,
    Status01Target = 2,
}

/// <summary>How skill targets are ordered.</summary>
public enum B_SkillStatusTargetSortType
{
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

/// <summary>Whom a skill's first status targets.</summary>
public enum B_SkillStatusTargetType
{
    None = 0,
    Self = 1,
    BattleTarget = 2,
    MyTeamTargets = 3,
    EnemyTeamTargets = 4,
    PreSkillTarget = 5,
}

/// <summary>The second filter of skill targets.</summary>
public enum B_SkillStatusTargetValue2
{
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

/// <summary>When a skill launches.</summary>
public enum B_SkillTimeType
{
    None = 0,
    Passive_OutBattle = 1,
    Passive_InBattle = 2,
    ActiveSkill = 3,
    EventSkill = 4,
    TriggerSkill = 5,
}

/// <summary>The battle-state field a state change sets.</summary>
public enum B_StateChgEvt_Key
{
    KillUnit = 0,
    battleResultNumber = 1,
    battleWinSides = 2,
    wave = 3,
    waveFinishTime = 4,
    waveCont = 5,
}

/// <summary>The keys of the battle statistics.</summary>
public enum B_StatLogKey
{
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

/// <summary>The value a Base1 status changes.</summary>
public enum B_Status_Type_Base1_EffectValue
{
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

/// <summary>The value a Base2 status changes.</summary>
public enum B_Status_Type_Base2_EffectValue
{
    Atk = 0,
    Def = 1,
    MpUp = 2,
    CriDam = 3,
    NormalDamage = 4,
    MagicDamage = 5,
}

/// <summary>The value a BattleVar status changes.</summary>
public enum B_Status_Type_BattleVar_EffectValue
{
    AdditionalHp = 0,
    DamageShield = 1,
    MagicDamageShield = 2,
}

/// <summary>The damage a DamageReduce status reduces.</summary>
public enum B_Status_Type_DamageReduce_EffectValue
{
    NormalDamage = 0,
    MagicDamage = 1,
}

/// <summary>The function a FunctionEffect status takes away.</summary>
public enum B_Status_Type_FunctionEffect_EffectValue
{
    Chaos_CannotAttack_UseSkill = 0,
    Shake_CannotAttack = 1,
    BanSkill_CannotUseSkill = 2,
    Infighting_AttackTargetBeMyTeam = 3,
    BanHeal = 4,
}

/// <summary>The kind of a healing status.</summary>
public enum B_Status_Type_Heal_EffectValue
{
    Heal = 0,
    RealHeal = 1,
}

/// <summary>The healing a HealChange status changes.</summary>
public enum B_Status_Type_HealChange_EffectValue
{
    Active = 0,
    Passive = 1,
}

/// <summary>The function statuses a unit becomes immune to.</summary>
public enum B_Status_Type_ImmunizeFunStatus_EffectValue
{
    Chaos_CannotAttack_UseSkill = 0,
    Shake_CannotAttack = 1,
    BanSkill_CannotUseSkill = 2,
    Infighting_AttackTargetBeMyTeam = 3,
    BanHeal = 4,
    All = 5,
}

/// <summary>The kind of damage of a damage status.</summary>
public enum B_Status_Type_None_EffectValue
{
    NormalDamage = 0,
    MagicDamage = 1,
    RealDamage = 2,
    ReallyRealDamage = 3,
}

/// <summary>The function statuses a status removes.</summary>
public enum B_Status_Type_RemoveFunStatus_EffectValue
{
    Chaos_CannotAttack_UseSkill = 0,
    Shake_CannotAttack = 1,
    BanSkill_CannotUseSkill = 2,
    Infighting_AttackTargetBeMyTeam = 3,
    BanHeal = 4,
    All = 5,
}

/// <summary>The attribute that scales a status.</summary>
public enum B_StatusBasicValue
{
    None = 0,
    Str = 1,
    Int = 2,
    Com = 3,
}

/// <summary>The kind of a repeating status effect.</summary>
public enum B_StatusContinuousValueType
{
    None = 0,
    NormalDamage = 1,
    MagicDamage = 2,
    RealDamage = 3,
    ReallyRealDamage = 4,
    Heal = 5,
    RealHeal = 6,
    Mp = 7,
}

/// <summary>The effect of a status.</summary>
public enum B_StatusEffectType
{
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

/// <summary>How a status stacks and refreshes.</summary>
public enum B_StatusForm
{
    NoStack_NoRefreshTime_Removable = 0,
    Stack_NoRefreshTime_NonRemovable = 1,
    NoStack_RefreshTime_Removable = 2,
    Stack_NoRefreshTime_Removable = 3,
}

/// <summary>A formation row as a target filter.</summary>
public enum B_StatusTargetValueID_TeamSlotPosition
{
    Front = 0,
    Middle = 1,
    Back = 2,
}

/// <summary>How long a status lasts.</summary>
public enum B_StatusTimeType
{
    Instant = 0,
    Permanence = 1,
    TimeLimited = 2,
    Wave = 3,
}

/// <summary>The class of a status.</summary>
public enum B_StatusType
{
    Damage_Heal_None = 0,
    Buff = 1,
    Debuff = 2,
    Control = 3,
}

/// <summary>A row of a formation.</summary>
public enum B_TeamSlotPosition_RowType
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>A unit's last activity.</summary>
public enum B_UState_ActionPhrase
{
    None = 0,
    Run = 1,
    Attack = 2,
}

/// <summary>A unit's side.</summary>
public enum B_UState_BattleUnitSide
{
    None = 0,
    Team0 = 1,
    Team1 = 2,
}

/// <summary>How far a unit is towards its target.</summary>
public enum B_UState_TargetingPhrase
{
    None = 0,
    Approaching = 1,
    Reached = 2,
}

/// <summary>The kind of a unit state.</summary>
public enum B_UState_UType
{
    Normal = 0,
    EventSkillLauncher = 1,
    DuelLauncher = 2,
}

/// <summary>The unit field a unit-state change sets.</summary>
public enum B_UStateChgEvt_Key
{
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

/// <summary>The kind of an automatic action.</summary>
public enum B_UStateController_AutoActionType
{
    moving = 0,
    atkAction = 1,
    simpleActionState = 2,
    executableStackInfo = 3,
    statusEnd = 4,
    dskill = 5,
}

/// <summary>A rider's rushing phase.</summary>
public enum B_UStateController_Rider_RushingPhrase
{
    None = 0,
    StartFromStartPoint = 1,
    StartFromLine1 = 2,
    StartFromLine2 = 3,
}

/// <summary>A unit's life state.</summary>
public enum B_UStateStateType
{
    None = 0,
    Alive = 1,
    Dead = 2,
}

/// <summary>The kind of a player's action.</summary>
public enum BattleActionType
{
    BattleStart = 0,
    Skill = 1,
}

/// <summary>The tags of a change of hit points.</summary>
public enum BattleCommon_HitTags
{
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

/// <summary>A unit's local action.</summary>
public enum BattleCore_LocalActionEnum
{
    None = 0,
    Move = 1,
    Attack = 2,
    Skill = 3,
}

/// <summary>The event lists of a result.</summary>
public enum BattleEventResult_eventsKeys
{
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

/// <summary>How a battle or wave stands.</summary>
public enum BattleResultType
{
    None = 0,
    Finish = 1,
    Error = 2,
    WaveContinue = 3,
    Timeout = 4,
}

/// <summary>The kind of a status change.</summary>
public enum BattleStausChangeType
{
    showOnly = 0,
    add = 1,
    remove = 2,
    update = 3,
    updateStackInfo = 4,
}

/// <summary>The kind of a stack change.</summary>
public enum BS_StackInfoChgEvt_ChangeType
{
    durability = 0,
    affectValue = 1,
    removeIdx = 2,
    removeSrc = 3,
}

/// <summary>An army group.</summary>
public enum SC_ArmyType
{
    None = 0,
    Lancer = 1,
    ShieldSoldier = 2,
    Rider = 3,
    Archer = 4,
    Other = 5,
}

/// <summary>The value type of a precious item's slot.</summary>
public enum SC_PreciousValType
{
    None = 0,
    STR = 1,
    INT = 2,
    COM = 3,
    CRI = 4,
    TOUL = 5,
    ATK = 6,
    DEF = 7,
}

/// <summary>The kind of a quest's star condition.</summary>
public enum SC_Quest_WarResultType
{
    None = 0,
    TimeLessEq = 1,
    Team0DeadLessEq = 2,
    NonArms_GroupIDCountLessEq = 3,
    NonCharacter_CountryCountLessEq = 4,
    NonCharacter_Class1CountLessEq = 5,
    ContainCharacter_KeyID = 6,
    ContainCharacter_Sex = 7,
}

/// <summary>The side of a skill launch order.</summary>
public enum SkillLaunchOrderDeterminer_AtkDefSideType
{
    Attack = 0,
    Defense = 1,
}
