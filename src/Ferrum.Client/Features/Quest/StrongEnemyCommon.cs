using Ferrum.Protocol;

/// <summary>
/// The strong-enemy (raid boss) screens' helpers: the codes of their requests and replies, the background of each
/// event kind, whether a boss is alive and whose it is, and the event chapter rows once the tables are patched.
/// </summary>
/// <remarks>Main thread only; reads the data model and changes nothing.</remarks>
public static class StrongEnemyCommon
{
    /// <summary>The background sprite of each event type 0 to 5.</summary>
    public static readonly string[] EventType2DiffBGSpr =
        ["level_01_colour", "level_01_colour", "level_01_colour", "level_02_colour", "level_03_colour", "level_01_colour"];

    /// <summary>The kinds of event chapter.</summary>
    public enum EventChapterType
    {
        /// <summary>ALL.</summary>
        ALL = -1,

        /// <summary>NONE.</summary>
        NONE = 0,

        /// <summary>LV.</summary>
        LV = 1,

        /// <summary>COLLECTION.</summary>
        COLLECTION = 2,

        /// <summary>GUILD.</summary>
        GUILD = 3,

        /// <summary>WORLD.</summary>
        WORLD = 4,
    }

    /// <summary>The kinds of event boss.</summary>
    public enum EventBossType
    {
        /// <summary>NON_SHAREABLE.</summary>
        NON_SHAREABLE = 0,

        /// <summary>NON_ACHIEVEMENT_COUNT1.</summary>
        NON_ACHIEVEMENT_COUNT1 = 1,

        /// <summary>NON_ACHIEVEMENT_COUNT2.</summary>
        NON_ACHIEVEMENT_COUNT2 = 2,

        /// <summary>WEAK.</summary>
        WEAK = 3,

        /// <summary>STRONG.</summary>
        STRONG = 4,
    }

    /// <summary>The strong-enemy requests.</summary>
    public enum StrongEnemyAction
    {
        /// <summary>SearchNewStrongEnemy.</summary>
        SearchNewStrongEnemy = 0,

        /// <summary>HitStrongEnemy.</summary>
        HitStrongEnemy = 1,

        /// <summary>ShareStrongEnemy.</summary>
        ShareStrongEnemy = 2,

        /// <summary>ReadStrongEnemyResult.</summary>
        ReadStrongEnemyResult = 3,

        /// <summary>RequestForFullStrongEnemyList.</summary>
        RequestForFullStrongEnemyList = 4,

        /// <summary>RequestWorldSharedStrongEnemy.</summary>
        RequestWorldSharedStrongEnemy = 5,
    }

    /// <summary>The answers to a search for a new boss.</summary>
    public enum SearchStrongEnemyResultEnum
    {
        /// <summary>Success.</summary>
        Success = 0,

        /// <summary>BossStillAlive.</summary>
        BossStillAlive = 1,

        /// <summary>NotStrongEnemyActiveTime.</summary>
        NotStrongEnemyActiveTime = 2,

        /// <summary>No_Such_StrongEnemy.</summary>
        No_Such_StrongEnemy = 3,

        /// <summary>No_PreBoss.</summary>
        No_PreBoss = 4,

        /// <summary>Unread_report_Exist.</summary>
        Unread_report_Exist = 5,

        /// <summary>Unknown_error.</summary>
        Unknown_error = 6,
    }

    /// <summary>The answers to an attack on a boss.</summary>
    public enum HitStrongEnemyResultEnum
    {
        /// <summary>Success.</summary>
        Success = 0,

        /// <summary>NotStrongEnemyActiveTime.</summary>
        NotStrongEnemyActiveTime = 1,

        /// <summary>No_Such_StrongEnemy.</summary>
        No_Such_StrongEnemy = 2,

        /// <summary>StrongEnemyDead.</summary>
        StrongEnemyDead = 3,

        /// <summary>Unread_Report_Exist.</summary>
        Unread_Report_Exist = 4,

        /// <summary>Battle_Still_Ongoing.</summary>
        Battle_Still_Ongoing = 5,

        /// <summary>Exceed_Max_Player_Count.</summary>
        Exceed_Max_Player_Count = 6,

        /// <summary>Unknown_Error_1.</summary>
        Unknown_Error_1 = 7,

        /// <summary>Unknown_Error_2.</summary>
        Unknown_Error_2 = 8,
    }

    /// <summary>The answers to sharing a boss.</summary>
    public enum ShareStrongEnemyResultEnum
    {
        /// <summary>Success.</summary>
        Success = 0,

        /// <summary>Invalid_Share_Status.</summary>
        Invalid_Share_Status = 1,

        /// <summary>NotStrongEnemyActiveTime.</summary>
        NotStrongEnemyActiveTime = 2,

        /// <summary>No_Such_StrongEnemy.</summary>
        No_Such_StrongEnemy = 3,

        /// <summary>ALREADY_DEAD.</summary>
        ALREADY_DEAD = 4,

        /// <summary>ALREADY_SHARED.</summary>
        ALREADY_SHARED = 5,

        /// <summary>Not_Your_StrongEnemy.</summary>
        Not_Your_StrongEnemy = 6,

        /// <summary>Unknown_error.</summary>
        Unknown_error = 7,
    }

    /// <summary>The answers to reading a battle report.</summary>
    public enum ReadStrongsEnemyRecordEnum
    {
        /// <summary>Success.</summary>
        Success = 0,

        /// <summary>StrongEnemyEventEnd.</summary>
        StrongEnemyEventEnd = 1,

        /// <summary>No_Such_Report.</summary>
        No_Such_Report = 2,

        /// <summary>Report_Obsolete.</summary>
        Report_Obsolete = 3,

        /// <summary>Not_Your_Report.</summary>
        Not_Your_Report = 4,

        /// <summary>Boss_Still_Alive.</summary>
        Boss_Still_Alive = 5,

        /// <summary>Report_Already_Read.</summary>
        Report_Already_Read = 6,

        /// <summary>Unknown_Error.</summary>
        Unknown_Error = 7,
    }

    /// <summary>A boss's state.</summary>
    public enum StrongEnemyStatus
    {
        /// <summary>None.</summary>
        None = 0,

        /// <summary>ALIVE_NOT_SHARE.</summary>
        ALIVE_NOT_SHARE = 1,

        /// <summary>ALIVE_SHARE_FRIEND.</summary>
        ALIVE_SHARE_FRIEND = 2,

        /// <summary>ALIVE_SHARE_GUILD.</summary>
        ALIVE_SHARE_GUILD = 3,

        /// <summary>ALIVE_SHARE_FRIEND_GUILD.</summary>
        ALIVE_SHARE_FRIEND_GUILD = 4,

        /// <summary>DEAD_KILLED.</summary>
        DEAD_KILLED = 5,

        /// <summary>DEAD_EXPIRED.</summary>
        DEAD_EXPIRED = 6,
    }

    /// <summary>A battle's state against a boss.</summary>
    public enum StrongEnemyBattleStatus
    {
        /// <summary>None.</summary>
        None = 0,

        /// <summary>BATTLE_ONGOING.</summary>
        BATTLE_ONGOING = 1,

        /// <summary>BATTLE_WIN.</summary>
        BATTLE_WIN = 2,

        /// <summary>BATTLE_LOSE.</summary>
        BATTLE_LOSE = 3,

        /// <summary>BATTLE_TERMINATE.</summary>
        BATTLE_TERMINATE = 4,
    }

    /// <summary>Whether a battle's result was read.</summary>
    public enum StrongEnemyBattleResultStatus
    {
        /// <summary>RESULT_NOT_READ.</summary>
        RESULT_NOT_READ = 0,

        /// <summary>RESULT_READ_AND_PRIZE_TAKEN.</summary>
        RESULT_READ_AND_PRIZE_TAKEN = 1,
    }

    /// <summary>Whether the boss is alive: false without a record or when it was killed or expired.</summary>
    public static bool IsBossAlive(StrongEnemyData? data) => data is not null && Alive(data.status);

    /// <summary>Whether the battle's boss is alive: false without a record or when it was killed or expired.</summary>
    public static bool IsBossAlive(StrongEnemyBattleInfo? info) => info is not null && Alive(info.bossStatus);

    /// <summary>Whether <paramref name="uid"/> is the player's account id.</summary>
    public static bool IsBossOwnByMe(long uid) => DataManager.instance?.accountData is { } account && account.UID == uid;

    /// <summary>Whether the boss belongs to the player; false without a record.</summary>
    public static bool IsBossOwnByMe(StrongEnemyData? data) => data is not null && IsBossOwnByMe(data.ownerUID);

    /// <summary>The event chapter row <paramref name="id"/>; nothing before the tables are patched from the server.</summary>
    public static EventChapterDS? GetEventChapterDSByID(int id)
    {
        if (DataManager.instance is not { DataPatched: true })
        {
            return null;
        }

        foreach (var row in DataManager.GetEventChapterDSList())
        {
            if (row.ID == id)
            {
                return row;
            }
        }

        return null;
    }

    private static bool Alive(int status) =>
        status != (int)StrongEnemyStatus.DEAD_KILLED && status != (int)StrongEnemyStatus.DEAD_EXPIRED;
}
