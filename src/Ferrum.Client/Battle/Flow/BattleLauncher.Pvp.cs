using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

// The PVP requests and starts: a fight against a friend, a fight the server computes, and a manual duel.
public partial class BattleLauncher
{
    /// <summary>The log prefix of a friend fight's start.</summary>
    public const string PvpFightStartLine = "ResponsePvpFight:";

    /// <summary>The log prefix of a server-computed fight's and of a duel's start.</summary>
    public const string PvpResultStartLine = "ResponsePvpFightResult:";

    /// <summary>Asks the server for a fight against the friend <paramref name="targetAcctID"/>.</summary>
    /// <returns>A chain of the reply; null after an error reply or a lost connection. <paramref name="stopper"/> withdraws the wait.</returns>
    public static LinkCallBack<ResponsePvpFight?> RequestPvpFightForFriend(long targetAcctID, string? targetNickName, LinkCallBack<object>? stopper = null) =>
        RequestOne<ResponsePvpFight>(new RequestPvpFight { acctID = targetAcctID, targetNickName = targetNickName }, stopper);

    /// <summary>Starts the fight of <paramref name="response"/> against the account <paramref name="tgtAcctID"/>.</summary>
    /// <returns>A chain of the server's end reply once the battle has ended (null after an end error); null at once when a launch is pending.</returns>
    public static LinkCallBack<ResponseEndPvpFight?> StartPvpFight(ResponsePvpFight response, long tgtAcctID)
    {
        ArgumentNullException.ThrowIfNull(response);
        return Launch(
            main =>
            {
                var controller = new BattlePVPFightLogicController(main);
                main.mainlogicController = controller;
                controller.SetupPVPData(response, tgtAcctID);
                Log.Info(PvpFightStartLine + CJSONConvet.SerializeForLog(response));
                var meta = convertServerMeta2ClientMeta(response.metaData ?? new ServerBattleMetaData());
                NetworkManager.ResponsePvpFightHandle(response);
                controller.SetupMetaData(meta);
            },
            main => (main.mainlogicController as BattlePVPFightLogicController)?.EndPVPData);
    }

    /// <summary>Asks the server to compute a fight against <paramref name="targetAcctID"/> and replays it as soon as the result comes.</summary>
    /// <returns>A chain of the server's result once its replay has ended; null at once after an error reply or a lost connection.</returns>
    public static LinkCallBack<ResponsePvpFightResult?> RequestPvpFight(long targetAcctID, string? targetNickName) =>
        RequestAndLaunch<ResponsePvpFightResult>(
            new RequestPvpFight { acctID = targetAcctID, targetNickName = targetNickName },
            (main, reply) =>
            {
                var controller = new BattlePVPLogicController(main);
                main.mainlogicController = controller;
                controller.SetupPVPData(reply);
                Log.Info(PvpResultStartLine + CJSONConvet.SerializeForLog(reply));
                controller.SetupMetaData(convertServerMeta2ClientMeta(reply.replayBuffer?.metaData ?? new ServerBattleMetaData()));
            });

    /// <summary>Asks the server for a duel against <paramref name="targetAcctID"/> and starts it as soon as the reply comes.</summary>
    /// <returns>A chain of the server's reply once the duel has ended; null at once after an error reply or a lost connection.</returns>
    public static LinkCallBack<ResponseManualPvpFight?> RequestManualPvpFight(long targetAcctID, string? targetNickName) =>
        RequestAndLaunch<ResponseManualPvpFight>(
            new RequestManualPvpFight { acctID = targetAcctID, targetNickName = targetNickName },
            (main, reply) =>
            {
                var controller = new BattleManualPVPLogicController(main);
                main.mainlogicController = controller;
                controller.SetupPVPData(reply);
                Log.Info(PvpResultStartLine + CJSONConvet.SerializeForLog(reply));
                var meta = convertServerMeta2ClientMeta(reply.metaData ?? new ServerBattleMetaData());
                NetworkManager.ResponseManualPvpFightHandle(reply);
                controller.SetupMetaData(meta);
            });

    // The reply starts the battle without the pending flag; the answer is the reply, once the battle has ended.
    private static LinkCallBack<T?> RequestAndLaunch<T>(object request, Action<BattleManager, T> install)
        where T : class
    {
        var answer = new LinkCallBack<T?>(true);
        RequestOne<T>(request, null, showsIndicator: false).SetCB_End(reply =>
        {
            if (reply is null)
            {
                answer.Trigger(null);
                return;
            }

            Launch<T?>(main => install(main, reply), _ => reply, checksFlag: false).SetCB_End(answer.Trigger);
        });
        return answer;
    }
}
