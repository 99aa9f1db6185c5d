using System.Text.RegularExpressions;

namespace Ferrum.BattleEngine.Support;

/// <summary>A compiled text pattern, case-sensitive, with no options.</summary>
public sealed class JCSRegex
{
    /// <summary>The compiled pattern.</summary>
    public readonly Regex regexObj;

    /// <summary>Compiles the pattern.</summary>
    public JCSRegex(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        regexObj = new Regex(pattern, RegexOptions.None);
    }

    /// <summary>The number of non-overlapping matches, scanning left to right.</summary>
    public int MatchesCount(string text) => CLS_JCSRegex.JCSRegex_MatchesCount(this, text);

    /// <summary>The text of capture group <paramref name="gp"/> of the first match; none without a match.</summary>
    public string? matchGp(string text, int gp) => CLS_JCSRegex.JCSRegex_matchGp(this, text, gp);
}

/// <summary>Operations of <see cref="JCSRegex"/>.</summary>
public static class CLS_JCSRegex
{
    /// <summary>The number of non-overlapping matches, scanning left to right.</summary>
    public static int JCSRegex_MatchesCount(JCSRegex self, string text)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(text);
        return self.regexObj.Count(text);
    }

    /// <summary>
    /// The text of capture group <paramref name="gp"/> of the first match (group 0 is the whole
    /// match), none when the pattern does not match; a group that took no part gives "".
    /// </summary>
    public static string? JCSRegex_matchGp(JCSRegex self, string text, int gp)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(text);
        var m = self.regexObj.Match(text);
        return m.Success ? m.Groups[gp].Value : null;
    }
}
