using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using NUI_BattleResultPanel = LuaInterface.NUI_BattleResultPanel;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The logic controller of a quest battle: it reports the outcome with <see cref="RequestEndQuest"/>, shows the
/// result panel and carries out the player's choice, and hands the screen to and from the story chapter that frames
/// the battle at the chapter's break points.
/// </summary>
/// <remarks>Main thread only; its routines run on the battle manager.</remarks>
public partial class BattleQuestLogicController : BattleLogicController
{
    /// <summary>The result panel's exit actions.</summary>
    public enum ExitAction
    {
        /// <summary>Leave the battle.</summary>
        None = 0,

        /// <summary>Replay the battle behind a hidden result panel.</summary>
        Replay = 1,

        /// <summary>Restart the quest.</summary>
        Retry = 2,

        /// <summary>Leave for the character enhancement screen.</summary>
        CharEnhance = 3,

        /// <summary>Leave for the equipment enhancement screen.</summary>
        EquipEnhance = 4,

        /// <summary>Leave for the technology enhancement screen.</summary>
        TecEnhance = 5,

        /// <summary>Leave for the team enhancement screen.</summary>
        TeamEnhance = 6,
    }

    /// <summary>Seconds between the end of the battle and the end request's reply being read.</summary>
    public const float EndWaitSeconds = 2f;

    /// <summary>Seconds a restart waits for the restarted chapter to report.</summary>
    public const float StoryRestartSeconds = 3f;

    /// <summary>The server's start record.</summary>
    public ResponseStartQuest? startQuestData;

    /// <summary>The server's answer to the end request; null until it arrives.</summary>
    public ResponseEndQuest? endQuestData;

    /// <summary>The break point the chapter waits at; "" when none, null while a restarted chapter has not reported.</summary>
    public string? breakPoint = string.Empty;

    /// <summary>The exit action chosen on the result panel.</summary>
    public int exitActionNumber;

    /// <summary>The result panel held while a replay plays.</summary>
    public NUI_BattleResultPanel? replayHoldingPanel;

    private Pair<string, object>? endReply;

    /// <summary>Makes the controller of <paramref name="pBattleMain"/>'s quest battle.</summary>
    public BattleQuestLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>The story glue; the launcher's by default.</summary>
    public INovraCaller Story { get; set; } = BattleLauncher.Services.Story;

    /// <summary>Stores the start record and the break point the opening chapter stopped at.</summary>
    public void SetupQuestInfo(ResponseStartQuest res, string? p_breakPoint)
    {
        startQuestData = res;
        setBreakPoint(p_breakPoint);
    }

    /// <summary>Stores the break point; a battle with a pending story break point cannot be skipped.</summary>
    public void setBreakPoint(string? sbp)
    {
        breakPoint = sbp;
        isSkipable = string.IsNullOrWhiteSpace(sbp);
    }

    /// <summary>The end request of this quest, with the launched skills in launch order.</summary>
    protected RequestEndQuest EndRequest(int winLose = 0, int stars = 0) => new()
    {
        quest_id = startQuestData?.quest_ID ?? 0,
        team_id = startQuestData?.team_id ?? 0,
        questType = startQuestData?.questType ?? 0,
        skillLaunches = (allLaunchedActions ?? []).ConvertAll(static a => new SkillLaunch
        {
            skillLaunchTime = a.Time,
            skillLaunchID = a.skillID,
            skillLaunchUnitID = unchecked((int)a.id),
        }),
        winLose = winLose,
        stars = stars,
    };

    private static QuestDSClientData? QuestRow(int questID) => DataManager.GetQuestList().Find(q => q is not null && q.ID == questID);

    private static readonly List<Type> EndReplies = [typeof(ResponseEndQuest), typeof(ErrorCodeData)];

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo()
    {
        if (battleMain?.debugPart?.DB_Battle == true)
        {
            startQuestData = new ResponseStartQuest();
        }

        if (isReplay)
        {
            yield return new HoldScaled(EndWaitSeconds);
            yield return BattleManager.Wait(showResult(endQuestData));
            yield break;
        }

        var questID = startQuestData?.quest_ID ?? 0;
        var row = QuestRow(questID);
        if (row is null)
        {
            Log.Error("questDS not found:" + questID);
        }

        var flag = m_battleCore?.GetQuestCompleteFlag(executedEvents!, m_meta!, row!) ?? 0;
        Log.Info("questCompleteFlag:" + flag);
        var request = EndRequest(flag & 1, flag >> 1);
        endReply = null;
        var wait = NetworkManager.GetOneTimeRespondLCBS_With_Type_WithReSend(EndReplies, request);
        Log.Info(CJSONConvet.SerializeObject(request));
        BattleLauncher.Services.Send(request);
        var services = BattleLauncher.Services;
        services.ShowConnecting();
        wait.SetCB_End(reply =>
        {
            services.HideLoading();
            endReply = reply;
        });

        yield return new HoldScaled(EndWaitSeconds);
        while (endReply is null)
        {
            yield return null;
        }

        services.HideLoading();
        Log.Info("ResponseEndQuest:" + CJSONConvet.SerializeObject(endReply));
        switch (endReply.Value)
        {
            case ResponseEndQuest end:
                endQuestData = end;
                Game2SDKManager.LogEvent_ClearQuestID(startQuestData?.quest_ID ?? 0);
                yield return BattleManager.Wait(showResult(endQuestData));
                break;
            case ErrorCodeData error:
                BattleLauncher.Services.ShowErrorBox(error);
                break;
            default:
                BattleLauncher.Services.ShowBox("UnknowError!!");
                break;
        }
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce)
    {
        if (isReplay)
        {
            yield return null;
        }

        object? reply = null;
        yield return EmptyEnd(r => reply = r);
        if (reply is ResponseEndQuest end)
        {
            endQuestData = end;
        }
        else if (reply is ErrorCodeData error)
        {
            BattleLauncher.Services.ShowErrorBox(error);
        }

        if (!isForce)
        {
            EndChapter();
        }
    }

    // The end request of a quit or restart, without an outcome; re-sent after every network failure until answered.
    private IEnumerator EmptyEnd(Action<object?> take)
    {
        var request = EndRequest();
        Pair<string, object>? reply = null;
        NetworkManager.GetOneTimeRespondLCBS_With_Type_WithReSend(EndReplies, request).SetCB_End(r => reply = r);
        BattleLauncher.Services.Send(request);
        while (reply is null)
        {
            yield return null;
        }

        Log.Info("ResponseEndQuest:" + CJSONConvet.SerializeObject(reply));
        take(reply.Value);
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo()
    {
        // The wait also hears an error, which fails the restart instead of leaving it waiting for ever.
        object? reply = null;
        yield return EmptyEnd(r => reply = r);
        var failed = false;
        if (reply is ErrorCodeData endError)
        {
            BattleLauncher.Services.ShowErrorBox(endError);
            failed = true;
        }
        else
        {
            endQuestData = reply as ResponseEndQuest;
            (ResponseStartQuest? Start, ErrorCodeData? Error, NetworkErrorData? Network)? triple = null;
            BattleLauncher.RequestQuest(startQuestData?.quest_ID ?? 0, startQuestData?.team_id ?? 0, BattleLauncher.saveNPCMemberList)
                .SetCB_End(t => triple = t);
            while (triple is null)
            {
                yield return null;
            }

            var answer = triple.Value;
            if (answer.Network is not null)
            {
                BattleLauncher.Services.ShowBox("Network err");
                failed = true;
            }
            else if (answer.Error is not null || answer.Start is null)
            {
                BattleLauncher.Services.ShowErrorBox(answer.Error);
                failed = true;
            }
            else
            {
                startQuestData = answer.Start;
                setBreakPoint(breakPoint);
                SetupMetaData(BattleLauncher.convertServerMeta2ClientMeta(answer.Start.metaData ?? new ServerBattleMetaData()));
            }
        }

        if (failed)
        {
            gameEndLCB?.Trigger(null);
            throw new BattleRestartFailedException();
        }
    }

    /// <inheritdoc/>
    public override IEnumerator ReStartBattle()
    {
        if (!isReplay)
        {
            breakPoint = null;
            if (Story.HasInstance)
            {
                Story.restartCallBack = bp => breakPoint = bp;
            }

            Story.Restart();
            var since = Clock.GameTime;
            while (breakPoint is null && Clock.GameTime - since <= StoryRestartSeconds)
            {
                yield return null;
            }
        }

        Log.Error("NovraCaller.Restart fin");
        yield return base.ReStartBattle();
    }

    /// <inheritdoc/>
    public override void DoGiveUp()
    {
        base.DoGiveUp();
        if (Story.HasInstance)
        {
            Story.EndScriptCallBack(true);
        }
    }

    /// <inheritdoc/>
    public override IEnumerator preStartWave()
    {
        yield return base.preStartWave();
        Log.Info("QuestpreStartWave:" + breakPoint);
        if (isReplay || isBattleSkipping || breakPoint != "WaveStart" + getNowWave())
        {
            yield break;
        }

        Log.Info("QuestpreStartWave___:" + breakPoint);
        yield return new HoldRealtime(1f);
        yield return BattleManager.Wait(fadingPanel?.FadeInOutEx(false));
        yield return BattleManager.Wait(waveFadingPanel?.FadeInOutEx(false));
        yield return ResumeStory("preStartWave:AVG Finish");
    }

    /// <inheritdoc/>
    public override IEnumerator postStartWave()
    {
        yield return base.postStartWave();
        if (isReplay || isBattleSkipping || breakPoint != "WaveEnd" + getNowWave())
        {
            yield break;
        }

        yield return ResumeStory("postStartWave:AVG Finish");
    }

    private IEnumerator ResumeStory(string finished)
    {
        var reported = false;
        ShowMainUI(false);
        Story.ResumeAction(bp =>
        {
            setBreakPoint(bp);
            ShowMainUI(true);
            Log.Info(finished);
            reported = true;
        });
        while (!reported)
        {
            yield return null;
        }
    }

    private void ShowMainUI(bool show) => mainUI?.GetSceneItem()?.SetSelfActive(show);

    /// <inheritdoc/>
    public override IEnumerator preInBattleLoadingHide() => base.preInBattleLoadingHide();
}

/// <summary>Raised out of a quest restart that could not start the quest again; the battle has been ended.</summary>
public sealed class BattleRestartFailedException() : Exception("the quest could not be started again");
