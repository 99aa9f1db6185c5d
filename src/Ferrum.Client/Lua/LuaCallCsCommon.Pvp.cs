using Ferrum.Client.Battle.Flow;

/// <summary>The scripts' PVP battle starts.</summary>
public sealed partial class LuaCallCsCommon
{
    /// <summary>Asks for a duel against the account <paramref name="acctID"/> and plays it; afterwards the main screen is back.</summary>
    /// <remarks>
    /// The account id is taken whole (scripts pass 64-bit integers). A request the server refuses, or one lost with
    /// the connection, shows the UI layers again and starts nothing.
    /// </remarks>
    public static void StartManualPvpBattle(long acctID, string? nickName)
    {
        var port = BattleLauncher.Services;
        port.SetUIActive(false);
        BattleLauncher.RequestManualPvpFight(acctID, nickName).SetCB_End(reply =>
        {
            if (reply is null)
            {
                port.SetUIActive(true);
                return;
            }

            BattleLauncher.BackToMainScreen(port);
        });
    }
}
