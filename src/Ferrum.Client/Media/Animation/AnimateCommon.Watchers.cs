using Ferrum.Client.Media.Animation;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Script.CommonLib.Animation;

/// <summary>The state watchers: waits for a state to be entered, left or reached, as event routers or single links.</summary>
public static partial class AnimateCommon
{
    internal const string TimeoutText = "AddAnimationAllTrigger_Hash inState timeout:";

    /// <summary>The events of a watch.</summary>
    public enum animateCEvtType
    {
        /// <summary>Not used by any watch.</summary>
        None = 0,

        /// <summary>The state was entered (or the watch gave up before it came).</summary>
        In = 1,

        /// <summary>The state was left (or the watch gave up).</summary>
        Out = 2,

        /// <summary>The state's normalized time reached the value asked.</summary>
        TimeReach = 3,
    }

    /// <summary>
    /// Watches a state of <paramref name="animate"/>: the router fires <see cref="animateCEvtType.In"/> when the layer starts
    /// moving into it, <see cref="animateCEvtType.TimeReach"/> when its normalized time reaches <paramref name="normalizedTime"/>
    /// (not below 0), and <see cref="animateCEvtType.Out"/> when it is left (with <paramref name="triggerIfExit"/>).
    /// </summary>
    /// <param name="safeUseObject">Guards the watch: once it is destroyed nothing fires.</param>
    /// <param name="animate">The controller; none gives a router that never fires.</param>
    /// <param name="stateNameHash">The hash of the state's short name.</param>
    /// <param name="currentHash">Watch the state current on the layer now instead.</param>
    /// <param name="triggerIfExit">Watch the exit too; the watch ends with it.</param>
    /// <param name="boolCheckPara">A bool that must stay on until the state is entered; "" for none.</param>
    /// <param name="stopTrigger">A link that ends the watch silently when it fires; may be null.</param>
    /// <param name="layer">The layer.</param>
    /// <param name="normalizedTime">The time for <see cref="animateCEvtType.TimeReach"/>; negative for none.</param>
    /// <param name="timeout">Seconds to wait for the entry; 0 or less waits for ever.</param>
    /// <param name="progressAction">Told (normalized time, clip length) every frame once the state was entered.</param>
    /// <remarks>
    /// A watch that gives up (the bool is off, or the time-out passed, logged) fires <see cref="animateCEvtType.In"/>, and
    /// <see cref="animateCEvtType.Out"/> when exit is watched, and ends. A state whose
    /// <see cref="AnimatorStateChangeChecker"/> has seen an entry is watched through its notices, others by polling
    /// every frame; the start time is scaled or real as the controller's update mode says.
    /// </remarks>
    public static SelectiveLinkCallback<animateCEvtType, object> AddAnimationAllTrigger_Hash(SceneObject? safeUseObject, AnimGraphPlayer? animate,
        int stateNameHash, bool currentHash, bool triggerIfExit, string? boolCheckPara, ILinkCallBack? stopTrigger, int layer, float normalizedTime,
        float timeout, Action<float, float>? progressAction)
    {
        var watch = new StateWatch(safeUseObject, animate, stateNameHash, triggerIfExit, boolCheckPara ?? string.Empty, layer, normalizedTime, timeout);
        if (getStateChecker(animate, stateNameHash) is { } checker)
        {
            watch.StartChecked(checker, stopTrigger);
        }
        else
        {
            watch.StartPolling(currentHash, stopTrigger, progressAction);
        }

        return watch.Result;
    }

    /// <summary><see cref="AddAnimationAllTrigger_Hash"/> by state name; "" watches the state current now.</summary>
    public static SelectiveLinkCallback<animateCEvtType, object> AddAnimationAllTrigger(SceneObject? safeUseObject, AnimGraphPlayer? animate, string stateName,
        float normalizedTime, bool triggerIfExit, string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f,
        Action<float, float>? progressAction = null) =>
        AddAnimationAllTrigger_Hash(safeUseObject, animate, Hash(stateName), stateName.Length == 0, triggerIfExit, boolCheckPara, stopTrigger, layer,
            normalizedTime, timeout, progressAction);

    /// <summary>A router of the entry and exit of the state <paramref name="stateName"/>.</summary>
    public static SelectiveLinkCallback<animateCEvtType, object> AddAnimationEnterExitTrigger(SceneObject? safeUseObject, AnimGraphPlayer? animate,
        string stateName, string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        AddAnimationEnterExitTrigger_Hash(safeUseObject, animate, Hash(stateName), false, boolCheckPara, stopTrigger, layer, timeout);

    /// <summary>A router of the entry and exit of the state <paramref name="stateNameHash"/>.</summary>
    public static SelectiveLinkCallback<animateCEvtType, object> AddAnimationEnterExitTrigger_Hash(SceneObject? safeUseObject, AnimGraphPlayer? animate,
        int stateNameHash, string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        AddAnimationEnterExitTrigger_Hash(safeUseObject, animate, stateNameHash, false, boolCheckPara, stopTrigger, layer, timeout);

    /// <summary>A router of the entry and exit of the state <paramref name="stateNameHash"/>, or of the current one.</summary>
    public static SelectiveLinkCallback<animateCEvtType, object> AddAnimationEnterExitTrigger_Hash(SceneObject? safeUseObject, AnimGraphPlayer? animate,
        int stateNameHash, bool currentHash, string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        AddAnimationAllTrigger_Hash(safeUseObject, animate, stateNameHash, currentHash, true, boolCheckPara, stopTrigger, layer, -1f, timeout, null);

    /// <summary>A link fired when the state <paramref name="stateName"/> is left (or the watch gives up).</summary>
    public static LinkCallBack<object> AddAnimationExitTrigger(SceneObject? safeUseObject, AnimGraphPlayer? animate, string stateName,
        string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        AddAnimationExitTrigger_Hash(safeUseObject, animate, Hash(stateName), boolCheckPara, stopTrigger, layer, timeout);

    /// <summary>A link fired when the state <paramref name="stateNameHash"/> is left (or the watch gives up).</summary>
    public static LinkCallBack<object> AddAnimationExitTrigger_Hash(SceneObject? safeUseObject, AnimGraphPlayer? animate, int stateNameHash,
        string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        AddAnimationEnterExitTrigger_Hash(safeUseObject, animate, stateNameHash, false, boolCheckPara, stopTrigger, layer, timeout)
            .GetRoute(animateCEvtType.Out, false);

    /// <summary>A link fired once, at the first of the time reached and (with <paramref name="triggerIfExit"/>) the exit of <paramref name="stateName"/>.</summary>
    public static LinkCallBack<object> AddAnimationTrigger(SceneObject? safeUseObject, AnimGraphPlayer? animate, string stateName, float normalizedTime,
        bool triggerIfExit, string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        FirstOf(AddAnimationAllTrigger_Hash(safeUseObject, animate, Hash(stateName), stateName.Length == 0, triggerIfExit, boolCheckPara, stopTrigger,
            layer, normalizedTime, timeout, null), [animateCEvtType.TimeReach, animateCEvtType.Out]);

    /// <summary>A link fired once, at the first of the time reached and (with <paramref name="triggerIfExit"/>) the exit of the state.</summary>
    public static LinkCallBack<object> AddAnimationTrigger_Hash(SceneObject? safeUseObject, AnimGraphPlayer? animate, int stateNameHash, bool currentHash,
        float normalizedTime, bool triggerIfExit, string boolCheckPara = "", ILinkCallBack? stopTrigger = null, int layer = 0, float timeout = 0f) =>
        FirstOf(AddAnimationAllTrigger_Hash(safeUseObject, animate, stateNameHash, currentHash, triggerIfExit, boolCheckPara, stopTrigger, layer,
            normalizedTime, timeout, null), [animateCEvtType.TimeReach, animateCEvtType.Out]);

    /// <summary>A link fired once, at the first of the step's events; the exit is always watched.</summary>
    public static LinkCallBack<object> AddAnimationStepTrigger(SceneObject? safeUseObject, AnimGraphPlayer? animate, AniStateStep stateStep)
    {
        ArgumentNullException.ThrowIfNull(stateStep);
        var router = AddAnimationAllTrigger(safeUseObject, animate, stateStep.stateName, stateStep.normTime, true, stateStep.boolCheckPara, null,
            stateStep.layer, stateStep.timeout, null);
        return FirstOf(router, stateStep.events);
    }

    /// <summary>Runs the steps strictly one after another (each watch made when the one before completed); fires after the last, at once for none.</summary>
    public static LinkCallBack<object> AddAnimationStepsTrigger(SceneObject? safeUseObject, AnimGraphPlayer? animate, List<AniStateStep> stateStep)
    {
        ArgumentNullException.ThrowIfNull(stateStep);
        var loop = LoopLinkCallBack<object>.DirectTrigger_Loop(null!);
        loop.setLoopSafe(safeUseObject, (self, _, i) =>
        {
            if (i >= stateStep.Count)
            {
                self.LoopEnd(null!);
                return null;
            }

            return AddAnimationStepTrigger(safeUseObject, animate, stateStep[i]);
        });
        return loop;
    }

    /// <summary>Sets the bools of <paramref name="boolNameValue"/> through the controller's <see cref="AnimatorInterface"/> once the step completes.</summary>
    public static void SetBoolWhenAnimateCEvent(SceneObject? safeUseObject, AnimGraphPlayer? animate, AniStateStep stateStep,
        IEnumerable<Pair<string, bool>> boolNameValue)
    {
        ArgumentNullException.ThrowIfNull(boolNameValue);
        AddAnimationStepTrigger(safeUseObject, animate, stateStep).SafeSetCBEnd(safeUseObject, _ =>
        {
            var face = AnimatorInterface.FromAnimator(animate);
            foreach (var pair in boolNameValue)
            {
                face?.SetBool(pair.Key, pair.Value);
            }
        });
    }

    /// <summary>The first <see cref="AnimatorStateChangeChecker"/> of the controller that has seen an entry of the state <paramref name="stateNameHash"/>, or null.</summary>
    public static AnimatorStateChangeChecker? getStateChecker(AnimGraphPlayer? animate, int stateNameHash)
    {
        if (!SceneObject.IsAlive(animate) || animate!.Graph is null)
        {
            return null;
        }

        foreach (var checker in animate.GetHooks<AnimatorStateChangeChecker>())
        {
            if (checker.stateInfo.ShortNameHash == stateNameHash)
            {
                return checker;
            }
        }

        return null;
    }

    private static int Hash(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        return AnimHash.Of(stateName);
    }

    // A race of the routes of the given kinds, routing finished without reactions.
    private static LinkCallBack<object> FirstOf(SelectiveLinkCallback<animateCEvtType, object> router, IEnumerable<animateCEvtType> kinds)
    {
        var race = new OrLinkCallBack();
        foreach (var kind in kinds)
        {
            race.AddCB(router.GetRoute_Safe(kind));
        }

        router.finishSetRoute(false);
        return race.FinishAddCB()!;
    }

    /// <summary>One step of a scripted wait.</summary>
    public sealed class AniStateStep
    {
        /// <summary>The state's name on the layer; "" for the state current when the step starts.</summary>
        public string stateName;

        /// <summary>The step completes at the first of these events.</summary>
        public HashSet<animateCEvtType> events;

        /// <summary>The normalized time for <see cref="animateCEvtType.TimeReach"/>; negative for none.</summary>
        public float normTime;

        /// <summary>A bool that leads into the state; "" for none.</summary>
        public string boolCheckPara;

        /// <summary>Seconds to wait for the entry; 0 or less waits for ever.</summary>
        public float timeout;

        /// <summary>The layer.</summary>
        public int layer;

        /// <summary>A step; <paramref name="p_events"/> is copied.</summary>
        public AniStateStep(string p_stateName, string p_boolCheckPara, float p_normTime, float ptimeout, int p_layer, animateCEvtType[] p_events)
        {
            stateName = p_stateName ?? string.Empty;
            boolCheckPara = p_boolCheckPara ?? string.Empty;
            normTime = p_normTime;
            timeout = ptimeout;
            layer = p_layer;
            events = [.. p_events ?? []];
        }
    }
}
