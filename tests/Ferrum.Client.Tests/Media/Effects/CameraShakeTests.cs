/*
 * Steps camera shakers on a clock set by hand and checks how far they move, how the shake fades
 * and where the object comes to rest. Shaker builds an object with the component, Entry builds one
 * timed shake, and Offset reads the movement from the centre. Active entries are merged into
 * gbData, which each host step decays and applies until an entry's end time is reached. The
 * shakers share the static list myobjs, whose first member drives the others with its clock, so
 * the order in which tests create them matters.
 */
using System.Numerics;
using Ferrum.Client.Media.Effects;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Effects;

public sealed class CameraShakeTests
{
    /// <summary>
    /// Not zero, so that resting at the centre can be told from resting at zero.
    /// </summary>
    private static readonly Vector3 Centre = new(1f, 2f, 3f);

    /// <summary>
    /// The object is placed before the component is added, since that place is the centre it must
    /// return to. A null clock is allowed and leaves the shaker without time of its own.
    /// </summary>
    private static UICameraShakingEffect2 Shaker(ITimeGetter? clock, Vector3? at = null)
    {
        var obj = new SceneObject("camera");
        obj.Placement.LocalPosition = at ?? Centre;
        var shaker = obj.Add<UICameraShakingEffect2>();
        shaker.timeGetter = clock;
        return shaker;
    }

    /// <summary>
    /// The end is an absolute time in the units of the shaker's clock, not a duration.
    /// </summary>
    private static UICameraShakingEffect2Data Entry(float end, float mag = 0.2f, float variance = 0.1f, float resistance = 0.06f) =>
        new() { shakeMag = mag, variance = variance, shakeEndTime = end, resistance = resistance };

    private static Vector3 Offset(UICameraShakingEffect2 s) => s.Placement.LocalPosition - s.mycenter;

    /// <summary>
    /// The resistance is applied before the move: 0.2 * (1 - 0.06) = 0.188. The sign term is three
    /// times that, 0.564, and the jitter is at most 0.188 * 0.1 = 0.0188 either way.
    /// </summary>
    [Fact]
    public void Defaults_OneEntry_FirstStepMovesByTheSignTermPlusTheSeededJitter_VerticallyByFourTenths()
    {
        using var host = new TestHost();
        var clock = new ManualTime();
        var shaker = Shaker(clock);
        shaker.addShake(Entry(10f), 0);

        host.Step();

        // Repeats the shaker's own draws: same seed as passed to addShake, X first and then Y. The
        // absolute values below leave the direction of the sign term open.
        var rnd = new Random(0);
        float j1 = ((2f * (float)rnd.NextDouble()) - 1f) * 0.188f * 0.1f;
        float j2 = ((2f * (float)rnd.NextDouble()) - 1f) * 0.188f * 0.1f;
        var d = Offset(shaker);
        Assert.Equal(0.564f, MathF.Abs(d.X - j1), 4);
        Assert.Equal(0.4f * 0.564f, MathF.Abs(d.Y - (0.4f * j2)), 4);
        Assert.InRange(MathF.Abs(j1), 0f, 0.0188f);
        Assert.Equal(0f, d.Z);
        Assert.Equal(0.188f, shaker.gbData.shakeMag, 5);
        Assert.Equal(1, shaker.shaking);
    }

    /// <summary>
    /// With variance and resistance at 0 only the sign term is left. A second entry adds two thirds
    /// and a third only one third more, so the offsets are 0.6, 1.0 and 1.2.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.6667f)]
    [InlineData(3, 2f)]
    public void EntryCount_ScalesTheMagnitude(int entries, float factor)
    {
        using var host = new TestHost();
        var shaker = Shaker(new ManualTime());
        for (int i = 0; i < entries; i++)
        {
            shaker.addShake(Entry(10f, variance: 0f, resistance: 0f), 0);
        }

        host.Step();

        Assert.Equal(0.2f * factor * 3f, MathF.Abs(Offset(shaker).X), 3);
    }

    [Fact]
    public void TwoEntries_ShakeAtTheStrongest_DecayByTheWeakestResistance_AndResetWhenOneExpires()
    {
        using var host = new TestHost();
        var clock = new ManualTime();
        var shaker = Shaker(clock);
        shaker.addShake(Entry(1f, mag: 0.2f, resistance: 0.06f), 0);
        shaker.addShake(Entry(100f, mag: 0.5f, resistance: 0.1f), 0);
        // The merge takes each field on its own: the largest magnitude, the smallest resistance
        // and the earliest end, here from two different entries.
        Assert.Equal((0.5f, 0.06f, 1f), (shaker.gbData.shakeMag, shaker.gbData.resistance, shaker.nextRemoveTime));

        host.Step();
        Assert.Equal(0.47f, shaker.gbData.shakeMag, 5);
        host.Step();
        Assert.Equal(0.47f * 0.94f, shaker.gbData.shakeMag, 5);

        // Removing the expired entry resets gbData from the one that is left. The magnitude is
        // back at a full 0.5, so this step does not decay it.
        clock.T = 1f;
        host.Step();

        Assert.Single(shaker.expList);
        Assert.Equal((0.5f, 0.1f, 100f), (shaker.gbData.shakeMag, shaker.gbData.resistance, shaker.nextRemoveTime));
    }

    [Fact]
    public void TwoBurstsWithSeedZero_RepeatTheJitterSequence()
    {
        using var host = new TestHost();
        var clock = new ManualTime();
        var shaker = Shaker(clock);
        shaker.shakeMagAmplify = 0f; // only the jitter moves the object

        List<Vector3> Burst(float end)
        {
            shaker.addShake(Entry(end), 0);
            var seen = new List<Vector3>();
            for (int i = 0; i < 5; i++)
            {
                host.Step();
                seen.Add(Offset(shaker));
            }

            // The burst has to run out before the next begins, as the test compares two fresh
            // starts from seed 0.
            clock.T = end;
            host.Step();
            Assert.Equal(0, shaker.shaking);
            return seen;
        }

        var first = Burst(1f);
        var second = Burst(2f);

        Assert.Equal(first, second);
        // Guards against two lists that are equal only because nothing moved.
        Assert.Contains(first, o => o != Vector3.Zero);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheLastEntryExpires_TheObjectRestsExactly_AtTheCentreOrAtZeroWithFixed(bool isFixed)
    {
        using var host = new TestHost();
        var clock = new ManualTime();
        var shaker = Shaker(clock);
        shaker.Fixed = isFixed;
        // The entry that ends later is added first, so expiry cannot depend on the order of
        // adding. Reaching the end time exactly is enough to expire.
        shaker.addShake(Entry(0.5f), 0);
        shaker.addShake(Entry(0.3f), 0);

        host.StepFrames(3);
        Assert.NotEqual(Centre, shaker.Placement.LocalPosition);
        clock.T = 0.3f;
        host.Step();
        Assert.Equal(1, shaker.shaking);
        clock.T = 0.5f;
        host.Step();

        Assert.Equal(0, shaker.shaking);
        Assert.Equal(isFixed ? Vector3.Zero : Centre, shaker.Placement.LocalPosition);
        Assert.Equal(0f, shaker.gbData.shakeMag);
    }

    [Fact]
    public void StopShake_WhenIdle_DoesNothing_WhileShaking_RestsAtTheCentre_AndResetCenterAnswersWhetherAnyShakes()
    {
        using var host = new TestHost();
        var shaker = Shaker(new ManualTime());
        var elsewhere = new Vector3(7f, 7f, 7f);
        shaker.Placement.LocalPosition = elsewhere;

        // Stopping an idle shaker must not pull its object back to the centre. The static
        // resetCenter moves the centre in either case and returns true only when something shakes.
        shaker.stopShake();
        Assert.Equal(elsewhere, shaker.Placement.LocalPosition);
        Assert.False(UICameraShakingEffect2.resetCenter(4f));
        Assert.Equal(new Vector3(4f, 0f, 0f), shaker.mycenter);

        shaker.addShake(Entry(10f), 0);
        host.Step();
        Assert.True(UICameraShakingEffect2.resetCenter(5f));
        // The rest position is the centre as it is now, (5, 0, 0), not the one the shake began
        // with.
        shaker.stopShake();

        Assert.Equal(new Vector3(5f, 0f, 0f), shaker.Placement.LocalPosition);
        Assert.Empty(shaker.expList);
    }

    [Fact]
    public void TheFirstShakerDrivesTheOthersWithItsClock_ANextOneDrivesWhenItGoes_AndADriverWithoutAClockMovesNothing()
    {
        using var host = new TestHost();
        var clock = new ManualTime();
        var first = Shaker(clock);
        var second = Shaker(null, Vector3.Zero);
        // The exact match needs the static list to hold no shaker from elsewhere, and shows that
        // it keeps the order of creation.
        Assert.Equal([first, second], UICameraShakingEffect2.myobjs);
        second.addShake(Entry(1f), 0);

        host.Step();
        Assert.NotEqual(Vector3.Zero, second.Placement.LocalPosition);
        clock.T = 1f;
        host.Step();
        Assert.Equal(0, second.shaking);

        SceneObject.Discard(first.Owner);
        host.Step();
        Assert.Equal([second], UICameraShakingEffect2.myobjs);
        // This entry is already due, as the clock stands at 1. It still stays in the list, because
        // the driver has no clock to compare it with.
        second.addShake(Entry(1f), 0);
        host.StepFrames(3);
        Assert.Equal(Vector3.Zero, second.Placement.LocalPosition); // no clock: no step, no expiry
        Assert.Single(second.expList);

        second.timeGetter = clock;
        host.Step();
        Assert.Equal(0, second.shaking);
    }

    [Fact]
    public void OnABattleClockInMilliseconds_AnEntryExpiresAtTheFirstStepAtOrAfterItsEnd()
    {
        using var host = new TestHost();
        var battle = new ManualTime { T = 1000f };
        var shaker = Shaker(battle);
        var asked = Entry(0.5f);
        var data = CJSONConvet.DeserializeObject<UICameraShakingEffect2Data>(CJSONConvet.SerializeObject(asked))!;
        Assert.Equal((asked.shakeMag, asked.variance, asked.shakeEndTime, asked.resistance), (data.shakeMag, data.variance, data.shakeEndTime, data.resistance));
        // The half second becomes an absolute end in milliseconds: 1000 + 0.5 * 1000 = 1500.
        data.shakeEndTime = battle.Now() + (data.shakeEndTime * 1000f);

        shaker.addShake(data, 0);
        var counts = new List<(float Time, int Count)>();
        while (battle.T < 1600f)
        {
            battle.T += 100f / 6f;
            host.Step();
            counts.Add((battle.T, shaker.shaking));
        }

        // The expected count uses the recorded time, so rounding in the 16.67 ms steps around 1500
        // cannot make the test disagree with the shaker.
        Assert.All(counts, c => Assert.Equal(c.Time >= 1500f ? 0 : 1, c.Count));
    }

    [Fact]
    public void TheDebugSwitches_AddTheDebugEntryOnAScaledClock_AndStop()
    {
        using var host = new TestHost();
        var shaker = Shaker(null);
        shaker.DB_ShakeData = Entry(100f);
        shaker.DB_Shake = true;

        // One step supplies the missing clock, adds the debug entry and clears the switch, so the
        // entry is not added again on later steps.
        host.Step();
        Assert.IsType<DorvaTimeGetter>(shaker.timeGetter);
        Assert.Equal(1, shaker.shaking);
        Assert.False(shaker.DB_Shake);

        shaker.DB_StopShake = true;
        host.Step();
        Assert.Equal(0, shaker.shaking);
        Assert.Equal(Centre, shaker.Placement.LocalPosition);
    }

    /// <summary>
    /// Time moves only when a test sets T, so steps can decay a shake without bringing an entry
    /// nearer its end.
    /// </summary>
    private sealed class ManualTime : ITimeGetter
    {
        public float T;

        public float Now() => T;

        public float Speed() => 1f;
    }
}
