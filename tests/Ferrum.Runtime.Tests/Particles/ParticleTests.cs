/*
 * Runs particle emitters by stepping a TestHost in fixed steps, so emission, ageing and clock
 * effects can be worked out by hand and compared with live counts. The host is created before the
 * emitters, and Emitter sets just the rate and lifetime, leaving each test to set what else it
 * needs before the first step.
 */
using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Particles;

public sealed class ParticleTests
{
    /// <summary>
    /// Seconds per frame; ten frames make one second.
    /// </summary>
    private const float Step = 0.1f;

    [Fact]
    public void RateAndBurst_EmitTheirCounts_AndEachParticleLivesItsLifetime()
    {
        using var host = new TestHost();
        var rated = Emitter(rate: 10f, lifetime: 2f);
        var burst = Emitter(rate: 0f, lifetime: 0.5f);
        // Five particles at time 0. With a rate of 0 they are the only ones this emitter makes.
        burst.Bursts.Add(new Burst(0f, 5));

        host.Step(Step);
        Assert.Equal(5, burst.LiveCount);
        host.StepFrames(9, Step);

        // Ten steps of 0.1 s at 10 a second give 10 particles. The burst's particles live 0.5 s
        // and are gone by now.
        Assert.Equal(10, rated.LiveCount);
        Assert.Equal(0, burst.LiveCount);
        Assert.All(rated.Particles.ToArray(), p => Assert.True(p.Age <= p.Lifetime));
        host.StepFrames(10, Step);
        // Emitting for 2 s at 10 a second while the first ones die at 2 s keeps about 20.
        Assert.InRange(rated.LiveCount, 19, 20);
    }

    [Fact]
    public void SheetFrame_FollowsTheLifetime_InTheRowSheetRowPicks()
    {
        using var host = new TestHost();
        var e = Emitter(rate: 0f, lifetime: 1f);
        e.Sheet = (4, 3);
        e.SheetRow = 2;
        // Pairs of age and expected frame on a sheet of 4 columns and 3 rows. Row 2 starts at
        // frame 2 * 4 = 8, and the share of life passed picks the column: 0.3 * 4 = 1.2 gives
        // column 1, so frame 9, and 0.99 * 4 = 3.96 gives column 3, so frame 11.
        var frames = new[] { (0f, 8), (0.3f, 9), (0.6f, 10), (0.99f, 11) };

        foreach (var (age, frame) in frames)
        {
            Assert.Equal(frame, e.FrameOf(new Particle { Age = age, Lifetime = 1f }));
        }
    }

    [Fact]
    public void GameTimeEmitter_StandsStillAtTimeScaleZero_RealTimeOneRuns_AndTheRateBridgeScales()
    {
        using var host = new TestHost();
        var game = Emitter(rate: 10f, lifetime: 10f);
        var real = Emitter(rate: 10f, lifetime: 10f);
        real.UsesRealTime = true;
        var scaled = Emitter(rate: 10f, lifetime: 10f);
        ((IPlaybackRate)scaled).PlaybackRate = 0.5f;

        host.StepFrames(10, Step);
        Assert.Equal(10, game.LiveCount);
        // Half the playback rate means 0.5 s of emitter time in one second, so 5 particles.
        Assert.Equal(5, scaled.LiveCount);
        // Stops game time only. The real-time emitter goes on for another second and reaches 20.
        Clock.Rate = 0f;
        host.StepFrames(10, Step);

        Assert.Equal(10, game.LiveCount);
        Assert.Equal(20, real.LiveCount);
        Assert.Equal(PlaybackKind.ParticleSystem, ((IPlaybackRate)scaled).PlaybackKind);
    }

    /// <summary>
    /// Position depends on random numbers through the shape and the speed range. No seed is set
    /// here, so each new host has to start from the same random state.
    /// </summary>
    [Fact]
    public void TwoRunsWithOneSeed_GiveTheSamePositions()
    {
        Assert.Equal(Run(), Run());

        static Vector3[] Run()
        {
            using var host = new TestHost();
            var e = Emitter(rate: 20f, lifetime: 5f);
            e.Shape = EmitShape.Sphere;
            e.StartSpeed = new Span1(1f, 3f);
            e.Gravity = new Vector3(0, -9.8f, 0);
            host.StepFrames(10, Step);
            return [.. e.Particles.ToArray().Select(p => p.Position)];
        }
    }

    [Fact]
    public void OversizedMaximum_IsClampedWithOneError()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var e = new SceneObject("Sparks").Add<ParticleSource>();

        e.MaxParticles = 50000;

        Assert.Equal(ParticleSource.MaxParticlesCap, e.MaxParticles);
        // One message must name both the object and the rejected value.
        Assert.Single(log.Texts(LogKind.Error), t => t.Contains("'Sparks'", StringComparison.Ordinal) && t.Contains("50000", StringComparison.Ordinal));
    }

    [Fact]
    public void NonLoopingEmitter_StopsAfterItsDuration()
    {
        using var host = new TestHost();
        var e = Emitter(rate: 10f, lifetime: 0.25f);
        e.Looping = false;
        // Emission ends at 0.5 s and the last particle dies by about 0.75 s, so after one second
        // the emitter is both stopped and empty.
        e.Duration = 0.5f;

        host.StepFrames(10, Step);

        Assert.False(e.IsPlaying);
        Assert.True(e.IsFinished);
    }

    private static ParticleSource Emitter(float rate, float lifetime)
    {
        var e = new SceneObject("Emitter").Add<ParticleSource>();
        e.Rate = rate;
        e.StartLifetime = lifetime;
        return e;
    }
}
