/*
 * Checks sequence playback by building a small object tree with a sequencer on its root, moving
 * its time forward and reading the effects back. Rig makes the tree, a three-second sequence whose
 * tracks switch children, move an arm, play a sound and send signals, and a handler that counts
 * stops. A test calls Play, then Advance or the host's frame steps, and compares object states,
 * the texts collected by SignalSink and the stop count. Steps of 0.25 are exact in binary, so
 * times need no tolerance.
 */
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Sequencing;

public sealed class SequencerTests
{
    [Fact]
    public void PlayedFromZero_SwitchesSpans_SendsSignalsOnceInOrder_AndStopsOnceAtTheEnd()
    {
        using var host = new TestHost();
        var (seq, rig) = Rig();
        host.Step();
        seq.Play();
        Assert.Equal(["start", "begin"], rig.Sink.Heard);
        Assert.True(rig.A.IsSelfActive);
        Assert.False(rig.B.IsSelfActive);

        // Samples are taken after the advance, so index i holds the state at (i + 1) * 0.25: index
        // 3 is time 1 and index 7 is time 2. The thirteenth step goes past the end at 3.
        var seen = new List<(float, bool, bool)>();
        for (int i = 0; i < 13; i++)
        {
            seq.Advance(0.25f);
            seen.Add((seq.Time, rig.A.IsSelfActive, rig.B.IsSelfActive));
        }

        // At exactly 1, A is already off and B on, and at exactly 2, B is off: a span includes its
        // start and excludes its end.
        Assert.Equal((1f, false, true), seen[3]);
        Assert.Equal((2f, false, false), seen[7]);
        Assert.Equal(["start", "begin", "one", "two:x"], rig.Sink.Heard);
        Assert.Equal(1, rig.Stops);
        Assert.False(seq.IsPlaying);
        Assert.Equal(2f, rig.Arm.Placement.LocalPosition.X);
    }

    [Fact]
    public void PlayedFromASetTime_AppliesThatState_SkipsEarlierSignals_StartsTheSoundMidway_AndStopsOnce()
    {
        using var host = new TestHost();
        var (seq, rig) = Rig();
        host.Step();
        // Setting the time applies the tracks without Play: the arm's clip starts at 1, so it is
        // 0.5 in and X is 0.5. The signals at 0 and 1.25 lie behind and stay unsent.
        seq.Time = 1.5f;
        Assert.Equal((false, true), (rig.A.IsSelfActive, rig.B.IsSelfActive));
        Assert.Equal(0.5f, rig.Arm.Placement.LocalPosition.X, 4);
        Assert.Empty(rig.Sink.Heard);

        seq.Play();
        var source = rig.Root.Get<SoundSource>()!;
        Assert.True(source.IsPlaying);
        // The sound starts at 0.5, so playing from 1.5 enters it 1 second in.
        Assert.Equal(1f, source.Time, 2);
        seq.Advance(0.25f);
        seq.Pause();
        Assert.False(source.IsPlaying);
        seq.Resume();
        Assert.True(source.IsPlaying);
        for (int i = 0; i < 10; i++)
        {
            seq.Advance(0.25f);
        }

        Assert.Equal(["two:x"], rig.Sink.Heard);
        Assert.Equal(1, rig.Stops);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(SequenceWrap.Hold)]
    [InlineData(SequenceWrap.Loop)]
    public void HoldAndLoop_NeverStopOnTheirOwn_StopRaisesOnce_AndIdleStopRaisesNothing(SequenceWrap wrap)
    {
        using var host = new TestHost();
        var (seq, rig) = Rig(wrap);
        host.Step();
        seq.Play();
        // Forty steps cover 10 seconds. A 3 second loop passes the "one" signal at 1.25, 4.25 and
        // 7.25, with the next due at 10.25; Hold passes it once.
        for (int i = 0; i < 40; i++)
        {
            seq.Advance(0.25f);
        }

        Assert.True(seq.IsPlaying);
        Assert.Equal(0, rig.Stops);
        Assert.Equal(wrap == SequenceWrap.Loop ? 3 : 1, rig.Sink.Heard.Count(h => h == "one"));
        seq.Stop();
        seq.Stop();
        Assert.Equal(1, rig.Stops);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void AtTimeScaleZero_GameTimeHolds_AndRealTimeRuns()
    {
        using var host = new TestHost();
        var (game, _) = Rig();
        var (real, _) = Rig();
        // Rig sets Manual, so both modes must be overridden for the host's frames to drive the
        // sequencers. Four frames of 0.25 then give 1 second of real time and none of game time.
        game.UpdateMode = SequenceUpdateMode.GameTime;
        real.UpdateMode = SequenceUpdateMode.RealTime;
        host.Step();
        game.Play();
        real.Play();
        Clock.Rate = 0f;
        host.StepFrames(4, 0.25f);
        Clock.Rate = 1f;
        Assert.Equal((0f, 1f), (game.Time, real.Time));
    }

    [Fact]
    public void AThrowingReceiver_IsLogged_AndTheOtherSignalsStillArrive()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (seq, rig) = Rig();
        rig.Sink.ThrowOn = "one";
        host.Step();
        seq.Play();
        // One advance crosses the whole sequence, so the throw at 1.25 happens in the same call
        // that still has to send "two:x" at 2.5 and raise the stop.
        seq.Advance(3f);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(["start", "begin", "two:x"], rig.Sink.Heard);
        Assert.Equal(1, rig.Stops);
    }

    [Fact]
    public void ATargetOutsideTheOwnersTree_IsNeverReached_AndWarnsOnce()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var outside = new SceneObject("Outside");
        var outsink = outside.Add<SignalSink>();
        var root = new SceneObject("Seq");
        // Inner exists so that the third path has a real first part to descend into before it
        // climbs out of the root.
        new SceneObject("Inner").Placement.Reparent(root.Placement, false);
        var seq = root.Add<Sequencer>();
        seq.UpdateMode = SequenceUpdateMode.Manual;
        seq.Asset = new Sequence("escape", 1f, SequenceWrap.None,
        [
            new SignalTrack("../Outside", [new SequenceSignal(0.5f, "Hear", "no")]),
            new SignalTrack("Outside", [new SequenceSignal(0.5f, "Hear", "no")]),
            new ActiveTrack("Inner/../../Outside", [new SequenceSpan(0f, 0.1f)]),
        ]);
        host.Step();
        seq.Play();
        seq.Advance(1f);
        Assert.Empty(outsink.Heard);
        // The span ends at 0.1, so a target that was reached would be inactive by time 1.
        Assert.True(outside.IsSelfActive);
        Assert.Equal(3, log.Texts(LogKind.Warning).Count(t => t.Contains("sequence 'escape'", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlayAfterTheEnd_RestartsFromZero()
    {
        using var host = new TestHost();
        var (seq, rig) = Rig();
        host.Step();
        seq.Play();
        seq.Advance(5f);
        seq.Play();
        Assert.Equal((0f, true), (seq.Time, seq.IsPlaying));
        Assert.Equal(2, rig.Sink.Heard.Count(h => h == "start"));
    }

    private static (Sequencer Seq, RigParts Rig) Rig(SequenceWrap wrap = SequenceWrap.None)
    {
        var root = new SceneObject("Seq");
        var a = Child(root, "A");
        var b = Child(root, "B");
        var arm = Child(root, "Arm");
        var sink = root.Add<SignalSink>();
        var move = new AnimClip("move", 2f, 60f, ClipWrap.Once, transforms:
            [new TransformTrack(string.Empty) { Position = [Curve.Linear(0f, 0f, 2f, 2f), new Curve(new CurveKey(0f, 0f)), new Curve(new CurveKey(0f, 0f))] }]);
        // 88200 samples on one channel at 44100 a second make 2 seconds, so the sound runs from
        // 0.5 to 2.5.
        var sound = SoundClip.FromSamples("beep", new short[88200], 1, 44100);
        var seq = root.Add<Sequencer>();
        seq.UpdateMode = SequenceUpdateMode.Manual;
        // The first signal track lists its times out of order, so the expected texts show that
        // signals go out by time. At equal times they follow the order of their tracks: "start",
        // then "begin".
        seq.Asset = new Sequence("rig", 3f, wrap,
        [
            new ActiveTrack("A", [new SequenceSpan(0f, 1f)]),
            new ActiveTrack("B", [new SequenceSpan(1f, 2f)]),
            new ClipTrack("Arm", move, 1f, 1f),
            new AudioTrack(sound, 0.5f),
            new SignalTrack(string.Empty, [new SequenceSignal(2.5f, "Hear", "two:x"), new SequenceSignal(0f, "Hear", "start"), new SequenceSignal(1.25f, "One")]),
            new SignalTrack(string.Empty, [new SequenceSignal(0f, "Hear", "begin")]),
        ]);
        // Made before the handler that captures it. As RigParts is a class, the count the handler
        // raises is the one the test reads.
        var parts = new RigParts(root, a, b, arm, sink);
        seq.Stopped += s =>
        {
            Assert.Same(root, s.Owner);
            parts.Stops++;
        };
        return (seq, parts);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Placement.Reparent(parent.Placement, false);
        return c;
    }

    private sealed class RigParts(SceneObject root, SceneObject a, SceneObject b, SceneObject arm, SignalSink sink)
    {
        public SceneObject Root { get; } = root;

        public SceneObject A { get; } = a;

        public SceneObject B { get; } = b;

        public SceneObject Arm { get; } = arm;

        public SignalSink Sink { get; } = sink;

        public int Stops { get; set; }
    }
}

/// <summary>Records the signals it hears.</summary>
public sealed class SignalSink : Component
{
    public List<string> Heard { get; } = [];

    /// <summary>
    /// Null lets One succeed; "one" makes it throw before it records, so a failed call leaves no
    /// entry in Heard.
    /// </summary>
    public string? ThrowOn { get; set; }

    public void Hear(string text) => Heard.Add(text);

    public void One()
    {
        if (ThrowOn == "one")
        {
            throw new InvalidOperationException("boom");
        }

        Heard.Add("one");
    }
}
