using System.Globalization;

namespace Ferrum.BattleEngine.Skills;

/// <summary>The source paths of the statuses that skills apply.</summary>
public static class CLS_BC
{
    /// <summary>
    /// The launcher's UID, then "/" and the parent path when set, then "/Skill/", the skill ID
    /// and "/StatusID/" with the status's place (1 or 2).
    /// </summary>
    public static string BC_GetSkillStatusPath(int launcherUid, string? preSkillPath, int skillID, int statusIndex)
    {
        var head = launcherUid.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(preSkillPath))
            head += "/" + preSkillPath;
        return head + "/Skill/" + skillID.ToString(CultureInfo.InvariantCulture) + "/StatusID/" + statusIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The leading digits before the first "/" of a skill path, or 0 (a negative UID included).</summary>
    public static int BC_GetRootLauncherByPath(string? path)
    {
        if (path is null)
            return 0;
        // The match of ^([\d]+)/ by hand: the leading run of digits (any decimal digit, as \d)
        // when a "/" follows it.
        var end = 0;
        while (end < path.Length && char.IsDigit(path[end]))
            end++;
        if (end == 0 || end == path.Length || path[end] != '/')
            return 0;
        return int.TryParse(path.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out var uid) ? uid : 0;
    }
}

/// <summary>Limits of skill launches.</summary>
public static class SkillLaunchLimits
{
    /// <summary>The deepest nesting of launches (follow-up levels) that still applies.</summary>
    public const int MaxStackCount = 100;
}
