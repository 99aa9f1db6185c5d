using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// A PVP fight against a friend, computed on the client with the auto button disabled: its end sends the outcome,
/// the opponent's account id, the packed replay and the statistics, and shows no panel.
/// </summary>
/// <remarks>Main thread only. The fight cannot be given up; its restart waits a frame and ends.</remarks>
public class BattlePVPFightLogicController : BattleLogicController
{
    /// <summary>The reply that started the battle.</summary>
    public ResponsePvpFight? PVPData;

    /// <summary>The opponent's account id, whole: ids go past 32 bits.</summary>
    public long tgtAcctID;

    /// <summary>The server's answer to the end request; null until it arrives, and after an error.</summary>
    public ResponseEndPvpFight? EndPVPData;

    /// <summary>Makes the controller of <paramref name="pBattleMain"/>'s fight.</summary>
    public BattlePVPFightLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Keeps the reply that started the battle and the opponent's account id.</summary>
    public void SetupPVPData(ResponsePvpFight response, long acctID)
    {
        PVPData = response;
        tgtAcctID = acctID;
    }

    /// <summary>The end request of the battle as it stands: 1 for a win, 2 otherwise.</summary>
    public RequestEndPvpFight EndRequest() => new()
    {
        result = BattlePvpEnd.IsWin(this) ? 1 : 2,
        acctUID = tgtAcctID,
        replayBuffer = BattlePvpEnd.PackReplay(this),
        statistic = BattlePvpEnd.Statistics(this),
    };

    /// <inheritdoc/>
    public override LinkCallBack<object?> postLogicUISetup()
    {
        mainUI?.EnDisableAutoBtn(false);
        mainUI?.SetAutoMode(2);
        return base.postLogicUISetup();
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo()
    {
        ResponseEndPvpFight? reply = null;
        yield return BattlePvpEnd.SendEnd<ResponseEndPvpFight>(EndRequest(), true, r => reply = r);
        if (reply is null)
        {
            yield break;
        }

        Log.Info("ResponseEndPvpFight:" + CJSONConvet.SerializeObject(reply));
        EndPVPData = reply;
        BattleLauncher.Services.HideLoading();
        yield return BattleManager.Wait(showResult(reply));
    }

    /// <summary>No panel: the battle's scenes are unloaded; the chain fires once they are.</summary>
    public virtual LinkCallBack<object?> showResult(ResponseEndPvpFight reply) => BattlePvpEnd.UnloadOnDelayer(this);

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce) => throw new NotSupportedException("a PVP fight cannot be given up");

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo()
    {
        yield return null;
    }
}
