using System.Globalization;

namespace Ferrum.BattleEngine.Rules;

/// <summary>The fixed numbers of the battle rules and the engine's logger.</summary>
public static class BattleCommon
{
    /// <summary>A skill step in a status path: "Skill/" and its digits, captured.</summary>
    public static readonly JCSRegex skillRegex = new(@"Skill/([\d]+)");

    /// <summary>Per side, the sides it may attack; built for every side before any computation.</summary>
    public static readonly Collections.OrderedMap<int, Collections.OrderedMap<int, string>> _cachedAttackableTeamsHTB = TeamMaps.BuildAll(mine: false);

    /// <summary>Per side, its own team; built for every side before any computation.</summary>
    public static readonly Collections.OrderedMap<int, Collections.OrderedMap<int, string>> _cachedMyTeamsHTB = TeamMaps.BuildAll(mine: true);

    private static volatile ILoger? _log;

    /// <summary>Receives every log line of the engine; set by the host (the last one set wins).</summary>
    public static ILoger? log
    {
        get => _log;
        set => _log = value;
    }

    /// <summary>Whether a logger is installed: lines that cost work to build are built only then.</summary>
    public static bool IsLogging => _log is not null;

    /// <summary>Added to an army's attack range to give a unit's attack range, floored at 0.</summary>
    public const float ExtentedAttackRange = -40f;

    /// <summary>The distance used when a move destination lies too near.</summary>
    public const float UnitNearestDist = 25f;

    /// <summary>Status end time of a status that never ends.</summary>
    public const long EndlessEndTime = -1;

    /// <summary>Status end time of a status that ends with its wave.</summary>
    public const long EndAtWaveEndTime = -2;

    /// <summary>Status end time of an instant status.</summary>
    public const long InstantStatusEndTime = -777;

    /// <summary>The MP ceiling and the MP an active skill needs.</summary>
    public const float MPMax = 100f;

    /// <summary>Milliseconds after a wave's start at which the duel test runs.</summary>
    public const long DuelStartTime = 6000;

    /// <summary>Added to the two duellists' chances.</summary>
    public const float DuelBaseChance = 30f;

    /// <summary>The random spread of duel power, in percent either way.</summary>
    public const float DuelVar = 10f;

    /// <summary>Status given to the duel winner's side.</summary>
    public const int DuelWinnerStatus = 1;

    /// <summary>Status given to the beaten duellist.</summary>
    public const int DuelLoserStatus = 2;

    /// <summary>Prefix of the hit tag of damage or healing caused by a status.</summary>
    public const string StatusHead = "S";

    /// <summary>Milliseconds from an attack's start to its hit, before the army's extra delay.</summary>
    public const long CommonATKHitTime = 500;

    /// <summary>Hands the line to the installed logger.</summary>
    public static void Log(string message) => CLS_BattleCommon.BattleCommon_Log(message);

    /// <summary>Hands the error line to the installed logger.</summary>
    public static void LogError(string message) => CLS_BattleCommon.BattleCommon_LogError(message);

    /// <summary>The root skill of a status's source path (the digits after the first "Skill/"), or 0.</summary>
    public static int GetRootSkillByPath(string path) => CLS_BattleCommon.BattleCommon_GetRootSkillByPath(path);
}

/// <summary>Operations of <see cref="BattleCommon"/>.</summary>
public static class CLS_BattleCommon
{
    /// <summary>Hands the line unchanged to the installed logger; dropped when none is installed.</summary>
    public static void BattleCommon_Log(string message) => BattleCommon.log?.Log(message);

    /// <summary>Hands the error line unchanged to the installed logger; dropped when none is installed.</summary>
    public static void BattleCommon_LogError(string message) => BattleCommon.log?.LogError(message);

    /// <summary>
    /// The root skill of a status's source path: the digits after the first "Skill/" that is
    /// followed by digits; 0 when there is none (or the digits do not fit an int).
    /// </summary>
    public static int BattleCommon_GetRootSkillByPath(string path)
    {
        if (path is null)
            return 0;
        // The first match of skillRegex, found by hand: "Skill/" followed by at least one digit
        // (any decimal digit, as the pattern's \d), then all the digits after it.
        for (var at = path.IndexOf("Skill/", StringComparison.Ordinal); at >= 0; at = path.IndexOf("Skill/", at + 1, StringComparison.Ordinal))
        {
            var start = at + 6;
            var end = start;
            while (end < path.Length && char.IsDigit(path[end]))
                end++;
            if (end > start)
                return int.TryParse(path.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        return 0;
    }
}
