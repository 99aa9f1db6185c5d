using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Tests.Animation;

/// <summary>Small clips and graphs for the animation tests.</summary>
internal static class AnimFixtures
{
    /// <summary>A clip that moves the root's x from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
    public static AnimClip MoveX(string name, float from, float to, float length = 1f, ClipWrap wrap = ClipWrap.Loop, params ClipEvent[] events) =>
        new(name, length, 60f, wrap, events, [new TransformTrack(string.Empty) { Position = [Curve.Linear(0f, from, length, to), Flat(0f), Flat(0f)] }]);

    public static Curve Flat(float value) => new(new CurveKey(0f, value));

    /// <summary>States A and B, a bool "go" from A to B with a 0.25 s cross-fade.</summary>
    public static AnimGraph TwoStates(AnimClip a, AnimClip b, params string[] hooks) => new(
        "two",
        [new AnimParam("go", AnimParamKind.Bool)],
        [new AnimLayer(AnimGraph.BaseLayerName, [new AnimState("A", a) { Hooks = hooks, Tag = "ta" }, new AnimState("B", b) { Hooks = hooks }],
            [new AnimTransition("A", "B") { Conditions = [new AnimCondition("go", AnimConditionMode.If)], Duration = 0.25f }], "A")]);

    public static AnimGraphPlayer PlayerOn(SceneObject obj, IAnimGraphSource graph)
    {
        var player = obj.Add<AnimGraphPlayer>();
        player.Graph = graph;
        return player;
    }
}

/// <summary>A stand-in for a UI image, with animatable members and one that is not.</summary>
public sealed class AnimTestImage : Component
{
    [Animatable]
    public Rgba Color = Rgba.White;

    [Animatable]
    public bool Visible;

    public float Plain;

    [Animatable]
    public float Alpha { get; set; } = 1f;
}

/// <summary>Takes clip events and records them.</summary>
public sealed class AnimEventSink : Component
{
    public List<string> Heard { get; } = [];

    public void OnText(string text) => Heard.Add("text " + text);

    public void OnNumber(float number) => Heard.Add("number " + number);

    public void OnInt(int number) => Heard.Add("int " + number);
}

/// <summary>A component with no event methods, before the sink.</summary>
public sealed class AnimDeaf : Component
{
}

/// <summary>Where the hooks of a player's states write, on the player's object.</summary>
public sealed class HookLog : Component
{
    public List<(string Call, int Hash, float Time)> Calls { get; } = [];
}

/// <summary>Records every hook call with the state info it saw.</summary>
public sealed class RecordingHooks : IStateHooks
{
    public void OnStateEntered(Component controller, StateInfo state, int layer) => Log(controller, "entered", state);

    public void OnStateUpdated(Component controller, StateInfo state, int layer) => Log(controller, "updated", state);

    public void OnStateExited(Component controller, StateInfo state, int layer) => Log(controller, "exited", state);

    private static void Log(Component controller, string call, StateInfo state) =>
        controller.Owner.Get<HookLog>()!.Calls.Add((call, state.ShortNameHash, state.NormalizedTime));
}
