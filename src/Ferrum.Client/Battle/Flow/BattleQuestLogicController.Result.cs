/*
 * Takes a finished quest battle from its result panel to the player's choice and, when the player
 * leaves, through the closing story. OnGameEndDo waits on showResult, which runs ResultRoutine on
 * the battle manager; that routine shows the panel, waits for an exit action and then replays,
 * restarts or unloads. The leaving actions go on through EndBattleAVG before the answer fires. The
 * panel kept in replayHoldingPanel, together with isReplay, carries the result across a replay.
 */
using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using NUI_BattleResultPanel = LuaInterface.NUI_BattleResultPanel;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The quest's result panel and the story after the battle.</summary>
public partial class BattleQuestLogicController
{
    /// <summary>Hands the result panel the battle, its statistics, the end record and the quest's row.</summary>
    public virtual void setupResultPanel(NUI_BattleResultPanel x, ResponseEndQuest? res)
    {
        ArgumentNullException.ThrowIfNull(x);
        Log.Info("showResult1");
        x.SetupBattleManager(battleMain!);
        x.SetupStatInfo(m_meta!, ScriptStatistics(getNowStatistics()));
        x.SetupWithResponseEndQuest(res!, QuestRow(startQuestData?.quest_ID ?? 0)!);
    }

    /// <summary>
    /// Copies both levels into plain dictionaries, so the panel holds a snapshot detached from the
    /// battle's own maps.
    /// </summary>
    private static Dictionary<int, Dictionary<string, long>> ScriptStatistics(Ferrum.BattleEngine.Collections.OrderedMap<int, Ferrum.BattleEngine.Collections.OrderedMap<string, long>> stats)
    {
        var copy = new Dictionary<int, Dictionary<string, long>>(stats.Count);
        foreach (var (uid, named) in stats)
        {
            copy[uid] = new Dictionary<string, long>(named);
        }

        return copy;
    }

    /// <summary>Shows the result panel and carries out the exit action; answers it when the player leaves the battle.</summary>
    public virtual LinkCallBack<int> showResult(ResponseEndQuest? res)
    {
        // Fires at the end of ResultRoutine, for the leaving actions; it stays untriggered after a
        // replay, a retry, an unlisted action or the loss of the battle manager.
        var answer = new LinkCallBack<int>(true);
        if (battleMain is { } main && SceneObject.IsAlive(main))
        {
            main.StartRoutine(ResultRoutine(main, res, answer));
        }

        return answer;
    }

    /// <summary>The result panel's creation; a test may put its own panel in.</summary>
    protected virtual LinkCallBack<NUI_BattleResultPanel> CreateResultPanel(BattleManager main) =>
        new NUI_BattleResultPanel().AsynCreate(main.UIParent, true);

    private IEnumerator ResultRoutine(BattleManager main, ResponseEndQuest? res, LinkCallBack<int> answer)
    {
        LinkCallBack<int>? finish;
        // After a replay the panel hidden earlier is shown again with the contents it already has,
        // so setupResultPanel is not repeated.
        if (isReplay && replayHoldingPanel is { } held)
        {
            held.GetSceneItem()?.SetSelfActive(true);
            finish = held.GetOnFinish();
        }
        else
        {
            NUI_BattleResultPanel? made = null;
            yield return BattleManager.Wait(CreateResultPanel(main), p => made = p);
            // Creation can span frames, so the manager is checked again before the panel is used.
            if (!SceneObject.IsAlive(main) || made is null)
            {
                yield break;
            }

            replayHoldingPanel = made;
            setupResultPanel(made, res);
            finish = made.GetOnFinish();
        }

        exitActionNumber = 0;
        var x = 0;
        // A panel without a finish chain counts as action 0, None, and leaves the battle.
        yield return BattleManager.Wait(finish ?? LinkCallBack<int>.DirectExec(0), v => x = v);
        if (!SceneObject.IsAlive(main))
        {
            yield break;
        }

        exitActionNumber = x;
        switch ((ExitAction)x)
        {
            case ExitAction.Replay:
                // Hidden, not discarded: the branch for held panels needs it when the replay ends.
                replayHoldingPanel?.GetSceneItem()?.SetSelfActive(false);
                DoReplay();
                yield break;
            case ExitAction.Retry:
                SceneObject.Discard(replayHoldingPanel?.GetSceneItem());
                replayHoldingPanel?.releaseAllBinding();
                replayHoldingPanel = null;
                // With this false, the restarted battle's end sends a real end request and
                // ReStartBattle restarts the chapter.
                isReplay = false;
                DoRestart();
                yield break;
            case ExitAction.None or ExitAction.CharEnhance or ExitAction.EquipEnhance or ExitAction.TecEnhance or ExitAction.TeamEnhance:
                // Started without waiting, so the unloading runs alongside the story below.
                HelpDelayer.Instance?.StartRoutine(unloadAllScene());
                break;
            default:
                yield break;
        }

        // A missing reply counts as winLose 0, which ends the chapter without playing the story.
        yield return BattleManager.Wait(EndBattleAVG(res?.winLose ?? 0));
        // Cleared only now because EndBattleAVG still hides the panel through this field.
        replayHoldingPanel = null;
        answer.Trigger(x);
    }

    /// <summary>Plays the story after a won battle whose chapter waits at "EndBattle"; otherwise ends the chapter.</summary>
    public virtual LinkCallBack<object?> EndBattleAVG(int winLose)
    {
        Log.Info("showResult2");
        var answer = new LinkCallBack<object?>(true);
        if (winLose == 1 && breakPoint == "EndBattle")
        {
            Log.Info("resumeAVG");
            mainUI?.GetSceneItem()?.SetSelfActive(false);
            replayHoldingPanel?.GetSceneItem()?.SetSelfActive(false);
            battleMain?.mainCamTrans?.Owner.SetSelfActive(false);
            // The answer waits for the chapter's next report, which holds ResultRoutine until the
            // story has played.
            Story.ResumeAction(bp =>
            {
                setBreakPoint(bp);
                Log.Info("AVGExit");
                EndChapter();
                answer.Trigger(null);
            });
            return answer;
        }

        EndChapter();
        Log.Info("DirectExit");
        answer.Trigger(null);
        return answer;
    }

    private void EndChapter()
    {
        if (Story.HasInstance)
        {
            // Cleared before the call below, so that ending the chapter here finds no registered
            // callback.
            Story.endScriptCallBack = null;
            Story.EndScriptCallBack(false);
        }
    }
}
