using System.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using NUI_PVPBattleResultPopUp = LuaInterface.NUI_PVPBattleResultPopUp;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// An arena battle against another account's defence team, computed on the client: its end sends the outcome with
/// the packed replay and the statistics, and shows the PVP result popup with the server's trophies and scores.
/// </summary>
/// <remarks>Main thread only. The arena offers no restart and no give-up.</remarks>
public class BattleArenaLogicController : BattleLogicController
{
    /// <summary>The reply that started the battle.</summary>
    public ResponseArenaBattle? battleData;

    /// <summary>The server's answer to the end request; null until it arrives, and after an error.</summary>
    public ResponseEndArenaBattle? endBattleData;

    /// <summary>The arena mode; sent back at the end and shown.</summary>
    public int arenaMode;

    /// <summary>Makes the controller of <paramref name="pBattleMain"/>'s arena battle in mode <paramref name="arenaMode"/>.</summary>
    public BattleArenaLogicController(BattleManager pBattleMain, int arenaMode)
        : base(pBattleMain) => this.arenaMode = arenaMode;

    /// <summary>Keeps the reply that started the battle.</summary>
    public void SetupBattleData(ResponseArenaBattle response) => battleData = response;

    /// <summary>The end request of the battle as it stands: 1 for a win, 2 otherwise.</summary>
    public RequestEndArenaBattle EndRequest() => EndRequest(BattlePvpEnd.PackReplay(this));

    private RequestEndArenaBattle EndRequest(byte[]? replay) => new()
    {
        arenaMode = arenaMode,
        result = BattlePvpEnd.IsWin(this) ? 1 : 2,
        replayBuffer = replay,
        statistics = BattlePvpEnd.Statistics(this),
    };

    /// <inheritdoc/>
    protected override void InitUI()
    {
        base.InitUI();
        mainUI?.setNoRestart(true);
    }

    /// <inheritdoc/>
    /// <remarks>The replay is packed on a worker; the request leaves once it is packed.</remarks>
    public override IEnumerator OnGameEndDo()
    {
        var request = EndRequest(null);
        var packing = BattlePvpEnd.PackReplayInBackground(this, PackReplay);
        return BattlePvpEnd.EndRoad<ResponseEndArenaBattle>(request, "ResponseEndArenaBattle:", r => endBattleData = r, showResult, packing, packed => request.replayBuffer = packed);
    }

    /// <summary>Packs the recording for the end request; runs on a worker thread.</summary>
    protected virtual byte[] PackReplay(BattleState? init, BattleEventResult? events) => BattlePvpEnd.PackReplay(init, events);

    /// <summary>Shows the result popup with the arena's reply; the chain fires once the battle's scenes are unloaded.</summary>
    public virtual LinkCallBack<object?> showResult(ResponseEndArenaBattle reply) =>
        BattlePvpEnd.ShowPopup(this, CreateResultPopup, p => p.SetupWithResponseArenaBattle(reply, arenaMode, BattlePvpEnd.IsWin(this)), "endddddddddd Arena Battle ");

    /// <summary>The result popup's creation; a test may put its own popup in.</summary>
    protected virtual LinkCallBack<NUI_PVPBattleResultPopUp> CreateResultPopup(BattleManager main) =>
        new NUI_PVPBattleResultPopUp().AsynCreate(main.UIParent, true);

    /// <inheritdoc/>
    public override bool CanGiveUp => false;

    /// <inheritdoc/>
    public override bool CanRestart => false;

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce) => throw new NotSupportedException("an arena battle cannot be given up");

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo() => throw new NotSupportedException("an arena battle cannot be restarted");
}
