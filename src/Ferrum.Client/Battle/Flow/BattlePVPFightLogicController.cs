using System.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;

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
    public RequestEndPvpFight EndRequest() => EndRequest(BattlePvpEnd.PackReplay(this));

    private RequestEndPvpFight EndRequest(byte[]? replay) => new()
    {
        result = BattlePvpEnd.IsWin(this) ? 1 : 2,
        acctUID = tgtAcctID,
        replayBuffer = replay,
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
    /// <remarks>The replay is packed on a worker; the request leaves once it is packed.</remarks>
    public override IEnumerator OnGameEndDo()
    {
        var request = EndRequest(null);
        var packing = BattlePvpEnd.PackReplayInBackground(this, PackReplay);
        return BattlePvpEnd.EndRoad<ResponseEndPvpFight>(request, "ResponseEndPvpFight:", r => EndPVPData = r, showResult, packing, packed => request.replayBuffer = packed);
    }

    /// <summary>Packs the recording for the end request; runs on a worker thread.</summary>
    protected virtual byte[] PackReplay(BattleState? init, BattleEventResult? events) => BattlePvpEnd.PackReplay(init, events);

    /// <summary>No panel: the battle's scenes are unloaded; the chain fires once they are.</summary>
    public virtual LinkCallBack<object?> showResult(ResponseEndPvpFight reply) => BattlePvpEnd.UnloadOnDelayer(this);

    /// <inheritdoc/>
    public override bool CanGiveUp => false;

    /// <inheritdoc/>
    public override bool CanRestart => false;

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce) => throw new NotSupportedException("a PVP fight cannot be given up");

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo()
    {
        yield return null;
    }
}
