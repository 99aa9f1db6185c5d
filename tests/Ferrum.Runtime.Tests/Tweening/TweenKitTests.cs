/*
 * Checks the tween kit from the outside: a test builds an option dictionary with Args, starts a
 * tween through TweenKit.Current, steps a TestHost and reads back placements, logs and received
 * messages. A tween's first frame shows its start value and uses up no time, so n frames of length
 * s cover (n - 1) * s seconds; the expected numbers rest on this. TweenReceiver records messages
 * that the kit sends by method name, and PoseWatcher records positions on either side of the tween
 * step within a frame. Tweens belong to the host's kit, so the host must exist before one is
 * started.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Tweening;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Tweening;

public sealed class TweenKitTests
{
    [Fact]
    public void ValueTo_SendsRisingUpdatesEachFrame_EndsExactlyOnTo_ThenCompletesOnce()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var receiver = new SceneObject("panel").Add<TweenReceiver>();

        // The odd key casing and the mix of int, double and float are deliberate: keys match
        // without regard to case, and each number type is accepted.
        Assert.True(TweenKit.Current.ValueTo(receiver.Owner, Args(("from", 0), ("TO", 10.0), ("Duration", 1f), ("onupdate", "Got"), ("oncomplete", "Done"))));
        host.StepFrames(80, 0.05f);

        var values = receiver.Floats;
        // One start value plus 1 / 0.05 = 20 steps gives 21 updates; 22 allows for summed float
        // steps falling just short of the duration.
        Assert.InRange(values.Count, 21, 22);
        Assert.Equal(0f, values[0]);
        Assert.All(values.Zip(values.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"{pair.Second} after {pair.First}"));
        Assert.Equal(10f, values[^1]);
        Assert.Equal("done", receiver.Events[^1]);
        Assert.Single(receiver.Events, "done");
        // One event per update plus a single completion, so no other message was sent.
        Assert.Equal(values.Count + 1, receiver.Events.Count);
        Assert.Equal(0, TweenKit.Current.Count);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Delay_WritesNothingUntilItHasPassed_ThenTheStartValue()
    {
        using var host = new TestHost();
        var receiver = new SceneObject("panel").Add<TweenReceiver>();

        TweenKit.Current.ValueTo(receiver.Owner, Args(("from", 3), ("to", 4), ("delay", 0.5), ("onUpdate", "Got")));
        // The first frame is the start; the next four make 0.5 s.
        host.StepFrames(4, 0.125f);
        // Four frames have counted only 3 * 0.125 = 0.375 s of the delay.
        Assert.Empty(receiver.Floats);

        host.Step(0.125f);
        Assert.Equal([3f], receiver.Floats);
    }

    [Fact]
    public void GameTimeTween_HoldsAtTimeScaleZero_RealTimeTweenMoves()
    {
        using var host = new TestHost();
        var game = new SceneObject("game").Add<TweenReceiver>();
        var real = new SceneObject("real").Add<TweenReceiver>();
        Clock.Rate = 0f;
        // A new rate takes effect in the next frame, so this frame must pass before the tweens
        // start or game time would still move.
        host.Step();

        TweenKit.Current.ValueTo(game.Owner, Args(("from", 0), ("to", 1), ("onUpdate", "Got")));
        TweenKit.Current.ValueTo(real.Owner, Args(("from", 0), ("to", 1), ("onUpdate", "Got"), ("ignoreTimeScale", true)));
        host.StepFrames(30, 0.05f);

        // A held tween still reports once a frame, repeating its start value. It also stays
        // registered, which is the one tween counted below.
        Assert.Equal(30, game.Floats.Count);
        Assert.All(game.Floats, v => Assert.Equal(0f, v));
        Assert.Equal(1f, real.Floats[^1]);
        Assert.Equal(1, TweenKit.Current.Count);
    }

    [Fact]
    public void MoveTo_UnderARotatedScaledParent_EndsAtTheAskedPoint_InWorldOrLocalSpace()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        parent.Placement.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.Placement.LocalRotation = Rotations.FromEuler(0f, 90f, 30f);
        parent.Placement.LocalScale = new Vector3(2f, 0.5f, 3f);
        var world = new SceneObject("world");
        var local = new SceneObject("local");
        world.Placement.Reparent(parent.Placement, keepWorld: false);
        local.Placement.Reparent(parent.Placement, keepWorld: false);
        local.Placement.LocalPosition = new Vector3(4f, 0f, 0f);

        TweenKit.Current.MoveTo(world, Args(("position", new Vector3(5f, -5f, 8f)), ("duration", 0.5)));
        // This call passes the point as a float array, where the call above passes a Vector3; both
        // forms are accepted.
        TweenKit.Current.MoveTo(local, Args(("position", new[] { 1f, 1f, 1f }), ("local", true), ("duration", 0.5), ("ease", "linear")));
        host.StepFrames(5, 0.05f);
        // Despite the name this is 40 percent of the way: four counted frames make 0.2 s of 0.5 s.
        // From (4, 0, 0) to (1, 1, 1) that gives x = 4 - 3 * 0.4 = 2.8 and y = z = 0.4.
        var halfway = local.Placement.LocalPosition;
        host.StepFrames(10, 0.05f);

        // The world target is compared with a tolerance because the position passes through the
        // parent's rotation and scale. The local target below must be hit exactly.
        Assert.True(Vector3.Distance(new Vector3(5f, -5f, 8f), world.Placement.Position) < 1e-4f, world.Placement.Position.ToString());
        Assert.Equal(new Vector3(1f, 1f, 1f), local.Placement.LocalPosition);
        // A local move runs straight in the parent's space.
        Assert.True(Vector3.Distance(new Vector3(2.8f, 0.4f, 0.4f), halfway) < 1e-4f, halfway.ToString());
    }

    [Fact]
    public void ScaleFrom_StartsAtTheGivenScale_AndEndsAtTheScaleTheObjectHad()
    {
        using var host = new TestHost();
        var receiver = new SceneObject("box").Add<TweenReceiver>();
        // This scale has to be set before the call, because ScaleFrom takes the object's current
        // scale as its end value.
        receiver.Placement.LocalScale = new Vector3(2f, 3f, 4f);

        TweenKit.Current.ScaleFrom(receiver.Owner, Args(("scale", Vector3.Zero), ("duration", 0.25), ("onUpdate", "GotVector")));
        host.Step(0.05f);
        Assert.Equal(Vector3.Zero, receiver.Placement.LocalScale);

        host.StepFrames(10, 0.05f);
        Assert.Equal(new Vector3(2f, 3f, 4f), receiver.Placement.LocalScale);
        Assert.Equal(Vector3.Zero, receiver.Vectors[0]);
        Assert.Equal(new Vector3(2f, 3f, 4f), receiver.Vectors[^1]);
    }

    [Theory]
    [InlineData("loop")]
    [InlineData("pingPong")]
    public void LoopingTweens_RunCycleAfterCycle_WithoutCompletion(string loop)
    {
        using var host = new TestHost();
        var receiver = new SceneObject("blink").Add<TweenReceiver>();

        TweenKit.Current.ValueTo(receiver.Owner, Args(("from", 0), ("to", 1), ("duration", 0.25), ("loop", loop), ("ease", "linear"), ("onUpdate", "Got"), ("onComplete", "Done")));
        host.StepFrames(1 + 70, 0.0125f);

        var values = receiver.Floats;
        int rises = values.Zip(values.Skip(1)).Count(p => p.Second > p.First);
        int falls = values.Zip(values.Skip(1)).Count(p => p.Second < p.First);
        // Each frame sends one value, including those where a cycle turns over: 1 start frame + 70
        // steps.
        Assert.Equal(71, values.Count);
        Assert.DoesNotContain("done", receiver.Events);
        Assert.Equal(1, TweenKit.Current.Count);
        if (loop == "loop")
        {
            // 0.875 s is three whole cycles and a half: each restart is one fall.
            Assert.Equal(3, falls);
        }
        else
        {
            // Up, down, up, half down: both directions report.
            Assert.InRange(falls, 30, 32);
            // A leg lasts 0.25 / 0.0125 = 20 frames, so two legs up give about 40 rises, and one
            // and a half down give about 30 falls. The ranges leave room for rounding at the
            // turns.
            Assert.InRange(rises, 38, 40);
        }
    }

    [Fact]
    public void StopAll_SendsNothingMore_AndASecondMoveReplacesTheFirstWithoutItsCompletion()
    {
        using var host = new TestHost();
        var stopped = new SceneObject("stopped").Add<TweenReceiver>();
        var moved = new SceneObject("moved").Add<TweenReceiver>();
        var kit = TweenKit.Current;

        kit.ValueTo(stopped.Owner, Args(("from", 0), ("to", 1), ("onUpdate", "Got"), ("onComplete", "Done")));
        kit.ScaleTo(stopped.Owner, Args(("scale", new Vector3(3f)), ("onComplete", "Done")));
        kit.MoveTo(moved.Owner, Args(("position", new Vector3(10f, 0f, 0f)), ("onComplete", "First")));
        kit.ScaleTo(moved.Owner, Args(("scale", new Vector3(2f)), ("duration", 2), ("onComplete", "Scaled")));
        host.StepFrames(5, 0.05f);
        // Taken before StopAll as the baseline; any later update or completion would raise the
        // count.
        int sent = stopped.Events.Count;
        kit.StopAll(stopped.Owner);
        // Only the running move is replaced. The scale tween on the same object is of another kind
        // and keeps going.
        kit.MoveTo(moved.Owner, Args(("position", new Vector3(0f, 5f, 0f)), ("onComplete", "Second")));
        host.StepFrames(60, 0.05f);

        Assert.Equal(sent, stopped.Events.Count);
        Assert.False(kit.IsTweening(stopped.Owner));
        // The second move takes the default 1 s and ends before the 2 s scale, which fixes this
        // order. "first" is absent because a replaced tween does not complete.
        Assert.Equal(["second", "scaled"], moved.Events);
        Assert.Equal(new Vector3(0f, 5f, 0f), moved.Placement.Position);
        Assert.Equal(new Vector3(2f), moved.Placement.LocalScale);
    }

    [Fact]
    public void TweensStep_AfterTheFrameCalls_AndBeforeTheLateCalls()
    {
        using var host = new TestHost();
        var watcher = new SceneObject("watched").Add<PoseWatcher>();
        host.Step();

        TweenKit.Current.MoveTo(watcher.Owner, Args(("position", new Vector3(8f, 0f, 0f)), ("duration", 0.5), ("ease", "linear")));
        host.StepFrames(3, 0.125f);

        // The tween covers 8 units in 0.5 s, so 2 units per 0.125 s frame. The first entry is the
        // frame before the tween, the second its start frame. From then on the late call already
        // sees the new position, which the frame call sees one frame later.
        Assert.Equal([0f, 0f, 0f, 2f], watcher.SeenInFrame.Select(p => p.X));
        Assert.Equal([0f, 0f, 2f, 4f], watcher.SeenLate.Select(p => p.X));
    }

    [Fact]
    public void UnknownKey_WarnsOnce_AndTheTweenRuns()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var obj = new SceneObject("panel");

        Assert.True(TweenKit.Current.MoveTo(obj, Args(("position", Vector3.One), ("speed", 3), ("from", 1))));
        host.StepFrames(30, 0.05f);

        // Each unknown key gets its own warning, in the order given. 'from' counts as unknown here
        // although ValueTo requires it, so keys are checked per operation.
        Assert.Equal(["TweenKit.MoveTo on 'panel': unknown key 'speed' is ignored", "TweenKit.MoveTo on 'panel': unknown key 'from' is ignored"], log.Texts(LogKind.Warning));
        Assert.Empty(log.Texts(LogKind.Error));
        Assert.Equal(Vector3.One, obj.Placement.Position);
    }

    [Theory]
    [InlineData("ValueTo", "from=0", "TweenKit.ValueTo on 'panel': the key 'to' is missing; no tween started")]
    [InlineData("ValueTo", "from=0|to=fast", "TweenKit.ValueTo on 'panel': 'to' must be a finite number, not String fast")]
    [InlineData("ValueTo", "from=0|to=1|duration=-1", "'duration' must be 0 or more")]
    [InlineData("ValueTo", "from=0|to=1|To=2", "the key 'To' is given twice")]
    [InlineData("ValueTo", "from=0|to=1|loop=loop|duration=0", "a looping tween needs a 'duration' above 0")]
    [InlineData("MoveTo", "", "TweenKit.MoveTo on 'panel': the key 'position' is missing")]
    [InlineData("MoveFrom", "position=up", "'position' must be a 3-vector")]
    [InlineData("ScaleTo", "scale=1|local=yes", "TweenKit.ScaleTo on 'panel': unknown key 'local'")]
    [InlineData("ScaleFrom", "scale=1", "TweenKit.ScaleFrom on 'panel': 'scale' must be a 3-vector, not Int32 1")]
    [InlineData("ValueTo", "from=0|to=1|ignoreTimeScale=1", "'ignoreTimeScale' must be true or false")]
    [InlineData("ValueTo", "from=0|to=1|onComplete=1", "'onComplete' must be a text")]
    public void MissingOrWrongValue_LogsOneErrorNamingOperationKeyAndObject_AndStartsNothing(string operation, string pairs, string fragment)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var obj = new SceneObject("panel");
        var args = new Dictionary<string, object?>();
        // Turns "from=0|to=fast" into from = 0 as an int and to = "fast" as text. Every pair needs
        // an '=', and an empty string gives no arguments at all. The dictionary is case-sensitive,
        // so 'to' and 'To' both get in and the kit has to notice the clash.
        foreach (string pair in pairs.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=');
            args[kv[0]] = int.TryParse(kv[1], out int n) ? n : kv[1];
        }

        var kit = TweenKit.Current;
        bool started = operation switch
        {
            "ValueTo" => kit.ValueTo(obj, args),
            "MoveTo" => kit.MoveTo(obj, args),
            "MoveFrom" => kit.MoveFrom(obj, args),
            "ScaleTo" => kit.ScaleTo(obj, args),
            _ => kit.ScaleFrom(obj, args),
        };

        Assert.False(started);
        // Warnings are searched too, because the case with 'local' expects its fragment in a
        // warning, while its error comes from 'scale' being an int.
        var lines = log.Texts(LogKind.Error).Concat(log.Texts(LogKind.Warning)).ToList();
        Assert.Contains(lines, l => l.Contains(fragment, StringComparison.Ordinal));
        // One error at most even when several values are bad, and the count below shows that
        // nothing was left registered.
        Assert.Single(log.Texts(LogKind.Error));
        Assert.Equal(0, kit.Count);
    }

    [Fact]
    public void UnknownEase_WarnsAndUsesTheDefault()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var receiver = new SceneObject("panel").Add<TweenReceiver>();

        TweenKit.Current.ValueTo(receiver.Owner, Args(("from", 0), ("to", 1), ("ease", "bouncy"), ("onUpdate", "Got")));
        host.StepFrames(1 + 1, 0.25f);

        Assert.Equal(["TweenKit.ValueTo on 'panel': unknown ease 'bouncy', using easeInOutQuad"], log.Texts(LogKind.Warning));
        // After the start frame, 0.25 s of the default 1 s have passed, and easeInOutQuad at 0.25
        // is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal([0f, 0.15625f], receiver.Floats);
    }

    [Fact]
    public void DestroyedObject_EndsItsTweens_DestroyedReceiver_OnlyItsMessages_WithoutErrors()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var doomed = new SceneObject("doomed").Add<TweenReceiver>();
        var mover = new SceneObject("mover");
        var listener = new SceneObject("listener").Add<TweenReceiver>();
        var kit = TweenKit.Current;

        kit.MoveTo(doomed.Owner, Args(("position", Vector3.One), ("onUpdate", "GotVector"), ("onComplete", "Done")));
        // The mover has no receiver of its own, so its messages go to the named targets. A target
        // may be a component or a scene object; both forms are used here.
        kit.MoveTo(mover, Args(("position", Vector3.One), ("onUpdate", "GotVector"), ("onUpdateTarget", listener), ("onComplete", "Done"), ("onCompleteTarget", listener.Owner)));
        host.StepFrames(3, 0.05f);
        int heard = listener.Events.Count;
        SceneObject.Discard(doomed.Owner);
        SceneObject.Discard(listener.Owner);
        host.StepFrames(30, 0.05f);

        // One update per frame reached the listener before it was discarded. The mover still
        // arrives afterwards, so losing a listener costs only the messages.
        Assert.Equal(3, heard);
        Assert.Equal(Vector3.One, mover.Placement.Position);
        Assert.False(kit.IsTweening(mover));
        Assert.Equal(0, kit.Count);
        // Checked before the refused call below, so this says nothing about what that call logs.
        Assert.Empty(log.Lines);
        Assert.False(kit.ValueTo(doomed.Owner, Args(("from", 0), ("to", 1))));
    }

    [Fact]
    public void FailingReceiver_IsLogged_AndTheTweenGoesOn_AndACompletionMayChainTheNextTween()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var receiver = new SceneObject("panel").Add<TweenReceiver>();

        TweenKit.Current.ValueTo(receiver.Owner, Args(("from", 0), ("to", 1), ("duration", 0.1), ("onUpdate", "Broken"), ("onComplete", "Chain")));
        host.StepFrames(10, 0.05f);

        // A 0.1 s tween in 0.05 s steps updates at 0, 0.5 and 1, and each of the three calls
        // throws. The completion is still sent.
        Assert.Equal(3, log.Texts(LogKind.Exception).Count());
        Assert.Equal("chain", receiver.Events[0]);
        // These values come from the tween that Chain starts. Its 0.05 s duration is a single
        // step, so it sends only its start and its end.
        Assert.Equal([5f, 6f], receiver.Floats);
        Assert.Equal("done", receiver.Events[^1]);
    }

    /// <summary>
    /// Two identical keys make ToDictionary throw, but keys that differ only in case are kept as
    /// separate entries.
    /// </summary>
    private static Dictionary<string, object?> Args(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);
}

/// <summary>Records the messages of the tween kit in order.</summary>
public sealed class TweenReceiver : Component
{
    /// <summary>
    /// Shared by the message methods, so it shows the order of updates and completions relative to
    /// each other, which the separate value lists cannot.
    /// </summary>
    public List<string> Events { get; } = [];

    public List<float> Floats { get; } = [];

    public List<Vector3> Vectors { get; } = [];

    /// <summary>
    /// The kit finds this by the text "Got" in the options, so renaming it breaks tests without a
    /// compile error. The same holds for the other private methods here.
    /// </summary>
    private void Got(float value)
    {
        Floats.Add(value);
        Events.Add("update");
    }

    /// <summary>
    /// Move and scale tweens report a Vector3, so they need this method where ValueTo uses the
    /// float one.
    /// </summary>
    private void GotVector(Vector3 value)
    {
        Vectors.Add(value);
        Events.Add("vector");
    }

    private void Done() => Events.Add("done");

    private void First() => Events.Add("first");

    private void Second() => Events.Add("second");

    private void Scaled() => Events.Add("scaled");

    /// <summary>
    /// Throws before recording anything, so a failed update leaves no trace in Events or Floats.
    /// </summary>
    private void Broken(float value) => throw new InvalidOperationException($"broken at {value}");

    /// <summary>
    /// Runs inside a completion message, so it starts a tween on the same object while the kit is
    /// still finishing the last one. It names Done and not itself as the completion, which ends the
    /// chain after one link.
    /// </summary>
    private void Chain()
    {
        Events.Add("chain");
        TweenKit.Current.ValueTo(Owner, new Dictionary<string, object?> { ["from"] = 5, ["to"] = 6, ["duration"] = 0.05, ["onUpdate"] = "Got", ["onComplete"] = "Done" });
    }
}

/// <summary>Notes the position its object has in each frame call and each late call.</summary>
public sealed class PoseWatcher : Component
{
    public List<Vector3> SeenInFrame { get; } = [];

    public List<Vector3> SeenLate { get; } = [];

    /// <summary>
    /// Runs before the tweens step, so it records the position left by the previous frame.
    /// </summary>
    protected override void OnFrame() => SeenInFrame.Add(Placement.Position);

    /// <summary>
    /// Runs after the tweens step, so it records this frame's new position.
    /// </summary>
    protected override void OnLateFrame() => SeenLate.Add(Placement.Position);
}
