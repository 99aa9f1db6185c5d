using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using NUI_PVPBattleResultPopUp = LuaInterface.NUI_PVPBattleResultPopUp;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// A manual duel against another account, computed on the client: its end sends the outcome (0 for a win, 1
/// otherwise) and shows the PVP result popup with the server's reply.
/// </summary>
/// <remarks>Main thread only. The duel can be neither given up nor restarted.</remarks>
public class BattleManualPVPLogicController : BattleLogicController
{
    /// <summary>The reply that started the battle.</summary>
    public ResponseManualPvpFight? PVPData;

    /// <summary>Makes the controller of <paramref name="pBattleMain"/>'s duel.</summary>
    public BattleManualPVPLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Keeps the reply that started the battle.</summary>
    public void SetupPVPData(ResponseManualPvpFight response) => PVPData = response;

    /// <summary>The end request of the battle as it stands: 0 for a win, 1 otherwise.</summary>
    public RequestEndManualPvp EndRequest() => new() { result = BattlePvpEnd.IsWin(this) ? 0 : 1 };

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo() => BattlePvpEnd.EndRoad<ResponseEndManualPvp>(EndRequest(), null, null, showResult);

    /// <summary>Shows the result popup with the duel's outcome and reply; the chain fires once the battle's scenes are unloaded.</summary>
    public virtual LinkCallBack<object?> showResult(ResponseEndManualPvp reply) =>
        BattlePvpEnd.ShowPopup(this, CreateResultPopup, p =>
        {
            p.SetupWithResult(BattlePvpEnd.IsWin(this));
            p.SetupWithResponseEndManualPvp(reply);
        }, "endddddddddd pvp manual");

    /// <summary>The result popup's creation; a test may put its own popup in.</summary>
    protected virtual LinkCallBack<NUI_PVPBattleResultPopUp> CreateResultPopup(BattleManager main) =>
        new NUI_PVPBattleResultPopUp().AsynCreate(main.UIParent, true);

    /// <inheritdoc/>
    public override bool CanGiveUp => false;

    /// <inheritdoc/>
    public override bool CanRestart => false;

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce) => throw new NotSupportedException("a duel cannot be given up");

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo() => throw new NotSupportedException("a duel cannot be restarted");
}
