using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

// The arena's and the enemy slots' requests, the arena's start, and the single-reply request they share.
public partial class BattleLauncher
{
    /// <summary>The log prefix of an arena start.</summary>
    public const string ArenaStartLine = "ResponseArenaBattleResult:";

    /// <summary>Asks the server for an arena battle in mode <paramref name="arenaMode"/> against the account <paramref name="targetAcctID"/>.</summary>
    /// <returns>A chain of the reply; null after an error reply or a lost connection. <paramref name="stopper"/> withdraws the wait.</returns>
    public static LinkCallBack<ResponseArenaBattle?> RequestArenaBattle(int arenaMode, long targetAcctID, LinkCallBack<object>? stopper = null) =>
        RequestOne<ResponseArenaBattle>(new RequestArenaBattle { arenaMode = arenaMode, targetAcct = targetAcctID }, stopper);

    /// <summary>Asks the server for the battle of the enemy slots <paramref name="tSlot1"/> and <paramref name="tSlot2"/>.</summary>
    /// <returns>A chain of the reply; null after an error reply or a lost connection.</returns>
    public static LinkCallBack<ResponseEnemySlotBattle?> RequestEnemySlotBattle(int tSlot1, int tSlot2, bool isServerBattle) =>
        RequestOne<ResponseEnemySlotBattle>(new RequestEnemySlotBattle { slot1ID = tSlot1, slot2ID = tSlot2, isServerBattle = isServerBattle }, null);

    /// <summary>Starts the arena battle of <paramref name="response"/> in mode <paramref name="arenaMode"/>.</summary>
    /// <returns>A chain of the server's end reply once the battle has ended (null after an end error); null at once when a launch is pending.</returns>
    public static LinkCallBack<ResponseEndArenaBattle?> StartArenaBattle(int arenaMode, ResponseArenaBattle response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return Launch(
            main =>
            {
                var controller = new BattleArenaLogicController(main, arenaMode);
                main.mainlogicController = controller;
                controller.SetupBattleData(response);
                Log.Info(ArenaStartLine + CJSONConvet.SerializeForLog(response));
                var meta = convertServerMeta2ClientMeta(response.metaData ?? new ServerBattleMetaData());
                NetworkManager.ResponseArenaBattleHandle(response);
                controller.SetupMetaData(meta);
            },
            main => (main.mainlogicController as BattleArenaLogicController)?.endBattleData);
    }

    /// <summary>
    /// Sends <paramref name="request"/> behind the connecting indicator and answers its reply of type
    /// <typeparamref name="T"/>; an error reply or a lost connection hides the indicator too and answers null. A fired
    /// <paramref name="stopper"/> hides the indicator and withdraws the waits: the chain then never fires.
    /// </summary>
    private static LinkCallBack<T?> RequestOne<T>(object request, LinkCallBack<object>? stopper, bool showsIndicator = true)
        where T : class
    {
        var answer = new LinkCallBack<T?>(true);
        var port = Services;
        if (showsIndicator)
        {
            port.ShowConnecting();
        }

        LinkCallBack<object>? withdraw = null;
        if (stopper is not null)
        {
            withdraw = new LinkCallBack<object>(true);
            stopper.SetCB_End(value =>
            {
                if (showsIndicator)
                {
                    port.HideLoading();
                }

                withdraw.Trigger(value);
            });
        }

        var wait = NetworkManager.GetOneTimeRespondLCBS_With_Type([typeof(T), typeof(ErrorCodeData), typeof(NetworkErrorData)], withdraw);
        port.Send(request);
        wait.SetCB_End(reply =>
        {
            if (showsIndicator)
            {
                port.HideLoading();
            }

            answer.Trigger(reply.Value as T);
        });
        return answer;
    }
}
