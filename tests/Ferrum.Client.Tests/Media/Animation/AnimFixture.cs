using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Media.Animation;

/// <summary>A soldier's graph built in code: idle and run joined by the bool "run", an attack by the trigger "attack".</summary>
internal static class AnimFixture
{
    public const string Checker = "AnimatorStateChangeChecker";

    /// <summary>
    /// Base layer: Idle (1 s loop) → Run (1 s loop) while "run" is on, back when it is off, each cross-fading over
    /// <paramref name="fade"/> seconds; any state → Attack (1 s, once) on "attack", Attack → Idle at its end.
    /// </summary>
    public static AnimGraph SoldierGraph(float fade = 0.25f, string[]? runHooks = null, params ClipEvent[] runEvents) => new(
        "soldier",
        [new AnimParam("run", AnimParamKind.Bool), new AnimParam("alive", AnimParamKind.Bool, 1f), new AnimParam("attack", AnimParamKind.Trigger),
            new AnimParam("speed", AnimParamKind.Float)],
        [new AnimLayer(AnimGraph.BaseLayerName,
            [new AnimState("Idle", new AnimClip("idle", 1f, 30f, ClipWrap.Loop)),
                new AnimState("Run", new AnimClip("run", 1f, 30f, ClipWrap.Loop, runEvents)) { Hooks = runHooks ?? [] },
                new AnimState("Attack", new AnimClip("attack", 1f, 30f, ClipWrap.Once))],
            [new AnimTransition("Idle", "Run") { Conditions = [new AnimCondition("run", AnimConditionMode.If)], Duration = fade },
                new AnimTransition("Run", "Idle") { Conditions = [new AnimCondition("run", AnimConditionMode.IfNot)], Duration = fade },
                new AnimTransition(null, "Attack") { Conditions = [new AnimCondition("attack", AnimConditionMode.If)], Duration = fade },
                new AnimTransition("Attack", "Idle") { ExitTime = 1f, Duration = fade }],
            "Idle")]);

    public static AnimGraphPlayer PlayerOn(SceneObject obj, IAnimGraphSource graph)
    {
        var player = obj.Add<AnimGraphPlayer>();
        player.Graph = graph;
        return player;
    }

    public static AnimGraphPlayer Soldier(string name = "soldier", float fade = 0.25f) => PlayerOn(new SceneObject(name), SoldierGraph(fade));
}
