using System.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using NUI_NewbieControl = LuaInterface.NUI_NewbieControl;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The logic controller of a tutorial battle: a quest battle that a chain of tutorial rows interrupts at named
/// checkpoints with dialogue, pictures, animations and tap prompts, and whose skill taps pass only when a prompt
/// asks for them.
/// </summary>
/// <remarks>
/// Main thread only. Each executed row moves <see cref="nStep"/> on before it is shown, so a row runs at most once.
/// A battle started while the scripts report no current row has no rows and gates no tap, since no prompt could
/// ever open the gate.
/// </remarks>
public partial class BattleNewbieQuestLogicController : BattleQuestLogicController
{
    /// <summary>The row kinds.</summary>
    public enum StepFunction
    {
        /// <summary>A dialogue with the battle paused.</summary>
        Dialogue = 1,

        /// <summary>An instruction picture with the battle paused.</summary>
        Picture = 2,

        /// <summary>A prompt to tap an active skill.</summary>
        ActiveSkillPrompt = 3,

        /// <summary>A prompt to tap an event skill.</summary>
        EventSkillPrompt = 4,

        /// <summary>The end-of-battle row, reported when the result is shown.</summary>
        BattleEnd = 5,

        /// <summary>A tap prompt that does not pause.</summary>
        FreePrompt = 6,

        /// <summary>A special action; sub-type 3 is the tutorial animation.</summary>
        Special = 7,
    }

    /// <summary>The picture sub-type after which the next row runs at once.</summary>
    public const int PictureRunsNextAtOnce = 2;

    /// <summary>The active-skill prompt sub-type that opens the active-skill tap.</summary>
    public const int PromptOpensActiveSkill = 1;

    /// <summary>The special-action sub-type of the tutorial animation.</summary>
    public const int SpecialAnimation = 3;

    /// <summary>The next row to run; null when none remains.</summary>
    public NewbieDS? nStep;

    /// <summary>The scripts' tutorial control object; null when the scripts have none.</summary>
    public NUI_NewbieControl? newbieCon;

    /// <summary>While set (and <see cref="isSkipResult"/>), active-skill taps are ignored.</summary>
    public bool blockActiveSkillClick = true;

    /// <summary>While set (and <see cref="isSkipResult"/>), event-skill taps are ignored.</summary>
    public bool blockEventSkillClick = true;

    /// <summary>True: no result panel, and skill taps are gated. False: the quest's result panel without replay.</summary>
    public bool isSkipResult = true;

    /// <summary>Set while an instruction picture is held (and from construction until the first one closes).</summary>
    public bool pictureHolding = true;

    private readonly bool hasSteps;

    /// <summary>Makes the tutorial controller of <paramref name="pBattleMain"/>'s battle; the next row is the one after the player's current row.</summary>
    public BattleNewbieQuestLogicController(BattleManager pBattleMain, bool isSkipResult)
        : this(pBattleMain, isSkipResult, TakeControl())
    {
    }

    /// <summary>Makes the controller over a given control object (none: no rows).</summary>
    public BattleNewbieQuestLogicController(BattleManager pBattleMain, bool isSkipResult, NUI_NewbieControl? control)
        : base(pBattleMain)
    {
        newbieCon = control;
        nStep = CurrentStep(control);
        hasSteps = nStep is not null;
        if (nStep is null)
        {
            Log.Warning("BN: no current tutorial step, the battle runs without steps");
        }
        else
        {
            forwardStep();
        }

        this.isSkipResult = isSkipResult;
    }

    // Taps are gated only while rows exist; without them no prompt could open the gate.
    private bool Gated => isSkipResult && hasSteps;

    private static NUI_NewbieControl? TakeControl()
    {
        try
        {
            return NUI_NewbieControl.NewLuaStatic(null).GetInstance() is { } table ? NUI_NewbieControl.FromLuaInstance(table) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("BN: no tutorial control: " + e.Message);
            return null;
        }
    }

    private static NewbieDS? CurrentStep(NUI_NewbieControl? control)
    {
        try
        {
            return control?.GetCurStep();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("BN: GetCurStep failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Moves <see cref="nStep"/> to the row whose ID follows it, or null.</summary>
    public void forwardStep()
    {
        if (nStep is null)
        {
            return;
        }

        var next = nStep.ID + 1;
        nStep = DataManager.GetNewbieDSList().Find(r => r is not null && r.ID == next);
    }

    /// <summary>Runs the next row when it waits for the checkpoint (<paramref name="chkPointType"/>, <paramref name="chkPointValue"/>).</summary>
    public LinkCallBack<object?> checkStepAndDo(int chkPointType, int chkPointValue, out bool HasNextStep)
    {
        HasNextStep = false;
        if (nStep is { } step)
        {
            Log.Info("BN:checkStepAndDo:" + chkPointType + "," + chkPointValue + "|" + CJSONConvet.SerializeObject(step));
            if (step.FunctionType != (int)StepFunction.BattleEnd && step.CheckingPointType == chkPointType && step.CheckingPointValue == chkPointValue)
            {
                HasNextStep = true;
                return executeStep();
            }
        }

        return LinkCallBack<object?>.DirectExec(null);
    }

    private LinkCallBack<object?> Checkpoint(int type, int value) => checkStepAndDo(type, value, out _);

    /// <summary>Runs the next row and moves on; answers when its presentation has finished.</summary>
    public LinkCallBack<object?> executeStep()
    {
        var pStep = nStep;
        forwardStep();
        if (pStep is null)
        {
            return LinkCallBack<object?>.DirectExec(null);
        }

        Log.Info("BN:executeStep:" + CJSONConvet.SerializeObject(pStep));
        if (!string.IsNullOrEmpty(pStep.VoiceName) && pStep.VoiceName != "0")
        {
            PlayVoice(pStep.VoiceName);
        }

        switch ((StepFunction)pStep.FunctionType)
        {
            case StepFunction.Special when pStep.FunctionSubType == SpecialAnimation:
                return Animation();
            case StepFunction.EventSkillPrompt:
                StartPause();
                blockEventSkillClick = false;
                return showClickPrompt(pStep, true);
            case StepFunction.ActiveSkillPrompt:
                StartPause();
                if (pStep.FunctionSubType == PromptOpensActiveSkill)
                {
                    blockActiveSkillClick = false;
                }

                return showClickPrompt(pStep, true);
            case StepFunction.FreePrompt:
                return showClickPrompt(pStep, false);
            case StepFunction.Picture:
                return Picture(pStep);
            case StepFunction.Dialogue:
                return Dialogue(pStep);
            default:
                return Checkpoint(0, 0);
        }
    }

    /// <summary>Plays a row's voice under the tutorial voice tag, its clip held for the battle scene.</summary>
    protected virtual void PlayVoice(string voiceName)
    {
        var category = AssetBundleConst.Instance?.CVBundleCatName ?? "soundbundle/cv";
        var holder = battleMain is { } main ? GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(main.Owner) : null;
        SoundManager.Instance?.PlayCVWithTags(category, voiceName, holder, nameof(SoundDefine.SE_TAG.NewbieCV), null, null);
    }

    private LinkCallBack<object?> Animation()
    {
        var port = BattleLauncher.Services;
        port.SetUIActive(true);
        Show3DEventSkillObjects(false);
        if (!isBattleEnd)
        {
            StartPause();
        }

        return Bound(newbieCon?.ShowNewbieAnimation()).SafeSetCB(battleMain, _ =>
        {
            DoResume();
            port.SetUIActive(false);
            Show3DEventSkillObjects(true);
            return Checkpoint(0, 0);
        });
    }

    private void Show3DEventSkillObjects(bool show)
    {
        foreach (var item in battleMain?.On3DEventSkillHide ?? [])
        {
            if (SceneObject.IsAlive(item))
            {
                item.SetSelfActive(show);
            }
        }
    }

    private LinkCallBack<object?> Picture(NewbieDS pStep)
    {
        StartPause();
        fadeOutAllBattleSE();
        pictureHolding = true;
        var runsNext = pStep.FunctionSubType == PictureRunsNextAtOnce;
        var closed = Bound(newbieCon?.ShowInstructionImageEx(pStep)).SafeSetCB(battleMain, _ =>
        {
            Game2SDKManager.LogEvent_MiniNewbieStep(pStep.ID, true);
            fadeInAllBattleSE();
            DoResume();
            pictureHolding = false;
            return runsNext ? LinkCallBack<object?>.DirectExec(null) : Checkpoint(0, 0);
        });
        if (runsNext)
        {
            Checkpoint(0, 0);
        }

        return closed;
    }

    private LinkCallBack<object?> Dialogue(NewbieDS pStep)
    {
        if (!isBattleEnd)
        {
            StartPause();
        }

        return Bound(newbieCon?.ShowDialogueEx(pStep)).SafeSetCB(battleMain, _ =>
        {
            if (pictureHolding)
            {
                newbieCon?.HideDialoguePart();
            }
            else
            {
                newbieCon?.ResetComponents();
                if (!isBattleEnd)
                {
                    DoResume();
                }
            }

            Game2SDKManager.LogEvent_MiniNewbieStep(pStep.ID, true);
            return Checkpoint(0, 0);
        });
    }

    /// <summary>Asks the scripts for the tap prompt of <paramref name="step"/>; the battle stays paused until the prompted tap.</summary>
    public LinkCallBack<object?> showClickPrompt(NewbieDS step, bool resetTarget)
    {
        ArgumentNullException.ThrowIfNull(step);
        Log.Info("BN:showClickPrompt:" + CJSONConvet.SerializeObject(step));
        return Bound(newbieCon?.ShowClickPromptEx(step, resetTarget, false)).SafeSetCB(battleMain, answer =>
        {
            newbieCon?.ResetComponents();
            Game2SDKManager.LogEvent_MiniNewbieStep(step.ID, true);
            return LinkCallBack<object?>.DirectExec(answer);
        });
    }

    // A presentation the scripts do not answer with a chain has finished at once.
    private static LinkCallBack<object?> Bound(LinkCallBack<object?>? chain) => chain ?? LinkCallBack<object?>.DirectExec(null);

    /// <inheritdoc/>
    public override void LaunchActiveSkill(long unitUID)
    {
        Log.Info("BN:LaunchActiveSkill" + unitUID);
        if (!PassGate(ref blockActiveSkillClick))
        {
            return;
        }

        base.LaunchActiveSkill(unitUID);
        AfterPromptedTap();
    }

    /// <inheritdoc/>
    public override void LaunchEventSkill(long unitUID, int skillID)
    {
        Log.Info("BN:LaunchEventSkill" + skillID);
        if (!PassGate(ref blockEventSkillClick))
        {
            return;
        }

        base.LaunchEventSkill(unitUID, skillID);
        AfterPromptedTap();
    }

    // One tap per prompt: a passed tap closes the gate again.
    private bool PassGate(ref bool blocked)
    {
        if (!Gated)
        {
            return true;
        }

        if (blocked)
        {
            return false;
        }

        blocked = true;
        return true;
    }

    private void AfterPromptedTap()
    {
        DoResume();
        newbieCon?.ResetComponents();
    }

    /// <inheritdoc/>
    public override void ActiveSkillDetailShown(long unitUID)
    {
        base.ActiveSkillDetailShown(unitUID);
        Checkpoint(0, 0);
    }

    /// <inheritdoc/>
    public override void ActiveSkillDetailHide()
    {
        base.ActiveSkillDetailHide();
        Checkpoint(0, 0);
    }

    /// <inheritdoc/>
    public override void OnResultPanelStable()
    {
        Log.Info("OnResultPanelStable");
        Checkpoint(7, 0);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The control's script functions are let go with the battle: whatever still reaches this controller afterwards
    /// would otherwise keep them held, and the script VM could not close at the next logout.
    /// </remarks>
    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        newbieCon?.releaseAllBinding();
        newbieCon = null;
    }

    /// <inheritdoc/>
    public override IEnumerator preStartWavePostSetCam()
    {
        yield return BattleManager.Wait(Checkpoint(0, 0));
        yield return base.preStartWavePostSetCam();
    }

    /// <inheritdoc/>
    public override IEnumerator ProcessByEvents(long nt, BattleEventResult? events)
    {
        var full = events is not null ? m_battleCore?.isAnyEventThatMpFull(events) : null;
        if (FirstOfSide(full, 2) is not null)
        {
            yield return BattleManager.Wait(Checkpoint(5, 2));
        }

        yield return base.ProcessByEvents(nt, events);
        if (FirstOfSide(full, 1) is not null)
        {
            Checkpoint(5, 1);
        }
    }

    private int? FirstOfSide(List<int>? uids, int side)
    {
        foreach (var uid in uids ?? [])
        {
            if (allUnit.TryGetValue(uid, out var view) && view.meta?.side == side)
            {
                return uid;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    public override IEnumerator TimeAdvance(long nt, Action<bool>? l_isGameEnd, Action<HashSet<(long Unit, long Skill)>?>? skillLaunchedCB)
    {
        yield return base.TimeAdvance(nt, l_isGameEnd, skillLaunchedCB);

        // A prompt still waiting for its tap holds the battle paused; the next row must not cover it and take its answer.
        if (!isPausing && eSkillButtons?.Values.Any(static b => b?.CanLaunch() == true) == true)
        {
            Checkpoint(6, 0);
        }
    }

    /// <inheritdoc/>
    public override LinkCallBack<object?> postLogicUISetup()
    {
        if (mainUI is { } panel)
        {
            panel.EnDisableAutoBtn(false);
            panel.SetAutoMode(1);
            panel.EnDisableNewbieBlockMsgButton(true);
            panel.EnDisableSpeedBtn(false);
            panel.EnDisablePauseBtn(false);
        }

        return base.postLogicUISetup();
    }
}
