using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The account's level by the bundle's growing table: <c>EXP</c> counts within the level, and reaching the row's
/// <c>PlayerExpRequire</c> moves to the next row's level with the rest carried over. The last row (or one whose
/// requirement is 0) is the top: experience gathers there.
/// </summary>
internal static class AccountGrowth
{
    /// <summary>A copy of <paramref name="data"/> with <paramref name="gained"/> experience added and the levels it reaches.</summary>
    public static AccountData Gain(AccountData data, int gained, IReadOnlyList<GrowingDS>? growing)
    {
        var raised = ServerBattles.Copy(data);
        raised.EXP = (int)Math.Min(int.MaxValue, (long)raised.EXP + Math.Max(0, gained));
        var require = (growing ?? []).GroupBy(static g => g.LV).ToDictionary(static g => g.Key, static g => g.Last().PlayerExpRequire);
        while (require.TryGetValue(raised.LV, out int need) && need > 0 && raised.EXP >= need && require.ContainsKey(raised.LV + 1))
        {
            raised.EXP -= need;
            raised.LV++;
        }

        return raised;
    }
}
