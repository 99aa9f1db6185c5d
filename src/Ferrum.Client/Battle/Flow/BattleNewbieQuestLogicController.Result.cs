/*
 * Closes a tutorial battle: showResult settles the waiting BattleEnd row, then isSkipResult picks
 * the ending. When false, the quest's own result flow runs; when true, a transition panel
 * accompanies EndBattleAVG, and the returned chain answers once that has finished.
 */
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using NUI_BattleResultPanel = LuaInterface.NUI_BattleResultPanel;
using NUI_NewbieBattleTransitionPanel = LuaInterface.NUI_NewbieBattleTransitionPanel;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The tutorial's end: the end row reported, the server's progress moved on, and the transition in place of the result panel.</summary>
public partial class BattleNewbieQuestLogicController
{
    /// <inheritdoc/>
    public override void setupResultPanel(NUI_BattleResultPanel x, ResponseEndQuest? res)
    {
        base.setupResultPanel(x, res);
        x.SetCanReplay(false);
    }

    /// <inheritdoc/>
    public override LinkCallBack<int> showResult(ResponseEndQuest? res)
    {
        // checkStepAndDo refuses BattleEnd rows, so such a row stays in nStep until here. With end
        // row 12, row 13 is sent as the new progress; if no row 13 exists, nothing is sent.
        if (nStep is { FunctionType: (int)StepFunction.BattleEnd } end)
        {
            Game2SDKManager.LogEvent_MiniNewbieStep(end.ID, false);
            forwardStep();
            if (nStep is { } next)
            {
                BattleLauncher.Services.Send(new RequestNewbieStepInc { ID = next.ID, step = next.Step });
            }
        }

        if (!isSkipResult)
        {
            return base.showResult(res);
        }

        exitActionNumber = (int)ExitAction.None;
        var answer = new LinkCallBack<int>(true);
        CreateTransitionPanel().SafeSetCBEnd(battleMain, panel =>
        {
            // Without a panel EndBattleAVG still runs, so the answer still fires; a null reply
            // counts as winLose 0.
            if (panel is null)
            {
                EndBattleAVG(res?.winLose ?? 0).SetCB_End(_ => answer.Trigger((int)ExitAction.None));
                return;
            }

            // Both fades are requested before either callback is attached; a null chain counts as
            // finished at once, so neither EndBattleAVG nor the panel's removal is held up.
            var covered = panel.FadeInOutEx(true) ?? LinkCallBack<bool>.DirectExec(true);
            (panel.FadeInOutEx(false) ?? LinkCallBack<bool>.DirectExec(false)).SetCB_End(_ =>
            {
                SceneObject.Discard(panel.GetSceneItem());
                panel.releaseAllBinding();
            });
            // The answer waits for EndBattleAVG, not for the panel's removal.
            covered.SetCB_End(_ => EndBattleAVG(res?.winLose ?? 0).SetCB_End(_ => answer.Trigger((int)ExitAction.None)));
        });
        return answer;
    }

    /// <summary>The tutorial transition panel's creation on the top layer; a test may put its own panel in.</summary>
    protected virtual LinkCallBack<NUI_NewbieBattleTransitionPanel> CreateTransitionPanel() =>
        new NUI_NewbieBattleTransitionPanel().AsynCreate(UIManager.Instance?.topLayer, false);
}
