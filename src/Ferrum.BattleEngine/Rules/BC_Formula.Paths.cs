using System.Globalization;

namespace Ferrum.BattleEngine.Rules;

public static partial class CLS_BC_Formula
{
    private static readonly JCSRegex LauncherRegex = new(@"^([\d]+)/");

    /// <summary>
    /// The launcher of a status's source path: its leading digits before the first "/", or 0 when
    /// the path does not start with digits and a slash (or the digits do not fit an int).
    /// </summary>
    public static int BC_GetRootLauncherByPath(string? path)
    {
        if (path is null)
            return 0;
        var digits = LauncherRegex.matchGp(path, 1);
        return digits is not null && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var uid) ? uid : 0;
    }
}
