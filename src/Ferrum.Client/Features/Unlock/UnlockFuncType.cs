// The values are the unlock-function table's FunctionType column; each group's members are its Value column.

/// <summary>The feature groups that <see cref="UnlockFuncChecker"/> follows.</summary>
public enum UnlockFuncType
{
    /// <summary>The group None.</summary>
    None = 0,

    /// <summary>The group MainUI; values: <see cref="MainUIFuncTypeValue"/>.</summary>
    MainUI = 1,

    /// <summary>The group QuestUI; values: <see cref="QuestUIFuncTypeValue"/>.</summary>
    QuestUI = 2,

    /// <summary>The group ArenaUI; values: <see cref="ArenaUIFuncTypeValue"/>.</summary>
    ArenaUI = 3,

    /// <summary>The group CharUI; values: <see cref="CharUIFuncTypeValue"/>.</summary>
    CharUI = 4,

    /// <summary>The group City; values: <see cref="CityFuncTypeValue"/>.</summary>
    City = 5,

    /// <summary>The group TeamSlot; values: <see cref="TeamSlotFuncTypeValue"/>.</summary>
    TeamSlot = 6,

    /// <summary>The group EventSkill; values: <see cref="EventSkillFuncTypeValue"/>.</summary>
    EventSkill = 7,

    /// <summary>The group Formation; values: <see cref="FormationFuncTypeValue"/>.</summary>
    Formation = 8,

    /// <summary>The group MapTeamSlot; values: <see cref="MapTeamSlotFuncTypeValue"/>.</summary>
    MapTeamSlot = 9,
}

/// <summary>The features of <see cref="UnlockFuncType.MainUI"/>.</summary>
public enum MainUIFuncTypeValue
{
    /// <summary>The feature RightFuncBar.</summary>
    RightFuncBar = 1,

    /// <summary>The feature ArenaBtn.</summary>
    ArenaBtn = 2,

    /// <summary>The feature CityAndLeftShortcutBtns.</summary>
    CityAndLeftShortcutBtns = 3,

    /// <summary>The feature Map.</summary>
    Map = 4,

    /// <summary>The feature Guild.</summary>
    Guild = 5,

    /// <summary>The feature AdPart.</summary>
    AdPart = 6,
}

/// <summary>The features of <see cref="UnlockFuncType.QuestUI"/>.</summary>
public enum QuestUIFuncTypeValue
{
    /// <summary>The feature NormalOrHard.</summary>
    NormalOrHard = 1,

    /// <summary>The feature SpecialQuest.</summary>
    SpecialQuest = 2,

    /// <summary>The feature EventQuest.</summary>
    EventQuest = 3,
}

/// <summary>The features of <see cref="UnlockFuncType.ArenaUI"/>.</summary>
public enum ArenaUIFuncTypeValue
{
    /// <summary>The feature SecondArena.</summary>
    SecondArena = 2,
}

/// <summary>The features of <see cref="UnlockFuncType.CharUI"/>.</summary>
public enum CharUIFuncTypeValue
{
    /// <summary>The feature Up.</summary>
    Up = 1,

    /// <summary>The feature Precious.</summary>
    Precious = 2,

    /// <summary>The feature Army.</summary>
    Army = 3,

    /// <summary>The feature Horse.</summary>
    Horse = 4,
}

/// <summary>The features of <see cref="UnlockFuncType.City"/>.</summary>
public enum CityFuncTypeValue
{
    /// <summary>The feature School.</summary>
    School = 1,

    /// <summary>The feature MilitarySchool.</summary>
    MilitarySchool = 2,

    /// <summary>The feature Castle.</summary>
    Castle = 3,
}

/// <summary>The features of <see cref="UnlockFuncType.TeamSlot"/>.</summary>
public enum TeamSlotFuncTypeValue
{
    /// <summary>The feature ThreeChar.</summary>
    ThreeChar = 3,

    /// <summary>The feature FourChar.</summary>
    FourChar = 4,

    /// <summary>The feature FiveChar.</summary>
    FiveChar = 5,

    /// <summary>The feature SixChar.</summary>
    SixChar = 6,
}

/// <summary>The features of <see cref="UnlockFuncType.EventSkill"/>.</summary>
public enum EventSkillFuncTypeValue
{
    /// <summary>The feature First.</summary>
    First = 1,

    /// <summary>The feature Second.</summary>
    Second = 2,
}

/// <summary>The features of <see cref="UnlockFuncType.Formation"/>.</summary>
public enum FormationFuncTypeValue
{
    /// <summary>The feature First.</summary>
    First = 1,
}

/// <summary>The features of <see cref="UnlockFuncType.MapTeamSlot"/>.</summary>
public enum MapTeamSlotFuncTypeValue
{
    /// <summary>The feature MaxTeamLimit2.</summary>
    MaxTeamLimit2 = 2,

    /// <summary>The feature MaxTeamLimit3.</summary>
    MaxTeamLimit3 = 3,

    /// <summary>The feature MaxTeamLimit4.</summary>
    MaxTeamLimit4 = 4,
}
