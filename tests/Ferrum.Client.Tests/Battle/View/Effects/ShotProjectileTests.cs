/*
 * Runs the ShotProjectile routine on an EffectRig and checks the attacks, flights and hits it
 * shows. A test builds a Shot, which registers the effect templates, then starts the routine with
 * Run and lets frames pass with Step. Flights are brought to their end by setting Clock.now by
 * hand, followed by more steps so the routine can react. Step gathers created effects into Seen,
 * which Made searches by name, so effects already removed still count.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Tests.Battle.View.Effects;

public sealed class ShotProjectileTests
{
    /// <summary>
    /// The tests expect different shots from these two entries: hitS gives one hit per flight at
    /// its own target, hitA a single hit at the targets' mean anchor.
    /// </summary>
    private const string Beff = """{ "hitS": { "attachType": 0 }, "hitA": { "attachType": 1 } }""";

    private static readonly List<Vector3> Sources = [new(-2f, 0f, 0f), new(0f, 0f, 0f), new(2f, 0f, 0f)];

    private sealed class Shot : IDisposable
    {
        /// <summary>
        /// The attack and hit effects get an end time of 100, so they outlast a flight that ends
        /// near clock 11 and are gone when a test sets the clock to 200.
        /// </summary>
        public Shot()
        {
            R = new EffectRig(Beff);
            R.Template("atk", endTime: 100f);
            R.Template("hitS", endTime: 100f);
            R.Template("hitA", endTime: 100f);
            R.Template("bolt", root => root.Add<BattleProjectile>().ascale = 0f, endTime: 0.5f);
        }

        public EffectRig R { get; }

        public HandClock Clock { get; } = new(10f);

        public HashSet<SceneObject> Seen { get; } = [];

        /// <summary>
        /// The Center anchors average to (2, 1, 10) and the Bottom anchors to (2, 0, 10), so the
        /// area test can tell from y which anchor was used.
        /// </summary>
        public List<BattleEffectAnchorPosMap> Targets { get; } =
        [
            new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, new Vector3(0f, 1f, 10f)).AddPosStatic(AttachAnchorType.Bottom, new Vector3(0f, 0f, 10f)),
            new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, new Vector3(4f, 1f, 10f)).AddPosStatic(AttachAnchorType.Bottom, new Vector3(4f, 0f, 10f)),
        ];

        public ProjectileParam Para(string hit, string bolt = "bolt") => new()
        {
            projectileEffectName = new EffectParam { mainEffectName = bolt, onEffectTriggered = new LinkCallBack<object>(false) },
            atkEffect = new EffectParam { mainEffectName = "atk", onEffectTriggered = new LinkCallBack<object>(false) },
            defEffect = new EffectParam { mainEffectName = hit, onEffectTriggered = new LinkCallBack<object>(false) },
            startTime = 0f,
            endTime = 1f,
        };

        /// <summary>
        /// The returned list gains an entry when the routine's link fires, so a single entry means
        /// it ended once. Only null falls back to the defaults; an empty list is passed on as it
        /// is.
        /// </summary>
        public List<object> Run(ProjectileParam para, List<Vector3>? sources = null, List<BattleEffectAnchorPosMap>? targets = null, LinkCallBack<object>? stopper = null) =>
            EffectRig.Fired(LinkCallBack<object>.FromYield(R.Effects.ShotProjectile(para, sources ?? Sources, targets ?? Targets, 0, Clock, stopper), R.Manager));

        /// <summary>
        /// Collects after each frame because an effect may be gone by the next one. An effect made
        /// and removed before a collection is missed.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                R.F.Host.Step();
                Seen.UnionWith(R.Effects.createdEffectHS ?? []);
            }

            Seen.UnionWith(R.Effects.createdEffectHS ?? []);
        }

        public List<SceneObject> Made(string name) => Seen.Where(o => o.Name.StartsWith(name, StringComparison.Ordinal)).ToList();

        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void Single_ThreeSourcesTwoTargets_ShowsThreeAttacksSixFlightsAndSixHitsAtTheirTargets()
    {
        using var s = new Shot();
        var done = s.Run(s.Para("hitS"));
        s.Step(2);
        Assert.Equal(3, s.Made("atk").Count);
        Assert.Equal(6, s.Made("bolt").Count);
        Assert.Empty(s.Made("hitS"));

        // The clock starts at 10 and the flight window is 1, so 11.01 lies just past the end.
        s.Clock.now = 11.01f;
        s.Step(3);
        var hits = s.Made("hitS");
        Assert.Equal(6, hits.Count);
        Assert.Equal(3, hits.Count(h => h.Placement.Position == new Vector3(0f, 1f, 10f)));
        Assert.Equal(3, hits.Count(h => h.Placement.Position == new Vector3(4f, 1f, 10f)));
        Assert.Single(done);
        Assert.All(s.Made("bolt"), b => Assert.False(SceneObject.IsAlive(b)));

        s.Clock.now = 200f;
        s.Step(2);
        Assert.Empty(s.R.Effects.createdEffectHS!);
    }

    [Fact]
    public void Area_ThreeSources_FlyToTheCentre_ThenOneHitAtTheMeanAnchor()
    {
        using var s = new Shot();
        using var log = new LogCapture();
        // Registers hitA with the Bottom anchor, so the hit must land at y 0 although the bolts
        // fly to the Center mean at y 1.
        s.R.Template("hitA", root => root.Get<BattleEffect>()!.AnchorType = AttachAnchorType.Bottom, endTime: 100f);
        var para = s.Para("hitA");
        var triggered = EffectRig.Fired(para.defEffect!.onEffectTriggered!);
        var done = s.Run(para);
        s.Step(2);
        Assert.Equal(3, s.Made("atk").Count);
        var bolts = s.Made("bolt");
        Assert.Equal(3, bolts.Count);
        Assert.All(bolts, b => Assert.Equal(new Vector3(2f, 1f, 10f), b.Get<BattleProjectile>()!.dest));

        s.Clock.now = 11.01f;
        s.Step(3);
        Assert.Equal(new Vector3(2f, 0f, 10f), Assert.Single(s.Made("hitA")).Placement.Position);
        Assert.Single(done);
        Assert.Empty(triggered);
        Assert.Equal(3, log.Texts(LogKind.Error).Count(t => t.StartsWith("ShotProjectile a1:", StringComparison.Ordinal)));
    }

    [Fact]
    public void DurationVariance_OfPointThree_OverAWindowOfOne_GivesDurationsFromPointSevenToOne()
    {
        using var s = new Shot();
        var para = s.Para("hitS");
        // The shortest duration is 1 - 0.3 = 0.7. Nine sources and two targets give 18 samples.
        para.durationReduceVariance = 0.3f;
        s.Run(para, [.. Sources, .. Sources, .. Sources]);
        s.Step();
        var durations = s.Made("bolt").Select(b => b.Get<BattleProjectile>()!.duration).ToList();
        Assert.Equal(18, durations.Count);
        Assert.All(durations, d => Assert.InRange(d, 0.7f, 1f));
        // A constant duration would pass the range check, so at least two different values are
        // required.
        Assert.True(durations.Distinct().Count() > 1);
    }

    [Fact]
    public void NothingToShootAtOrWith_FiresTheAttackAndHitTriggersAtOnce_AndShowsNothing()
    {
        using var s = new Shot();
        // One pair lacks sources, the other targets. No frame is stepped before the asserts, so
        // the triggers must fire inside Run itself, and the listeners are attached before it.
        foreach (var (sources, targets) in new[] { (new List<Vector3>(), s.Targets), (Sources, new List<BattleEffectAnchorPosMap>()) })
        {
            var para = s.Para("hitS");
            var atk = EffectRig.Fired(para.atkEffect!.onEffectTriggered!);
            var hit = EffectRig.Fired(para.defEffect!.onEffectTriggered!);
            var done = s.Run(para, sources, targets);
            Assert.Single(atk);
            Assert.Single(hit);
            Assert.Single(done);
        }

        Assert.Empty(s.R.Effects.createdEffectHS!);
    }

    /// <summary>
    /// The first name has no template, the second a template to which no BattleProjectile is added.
    /// The clock stays at 10, so the six hits show that a failed flight does not wait for its
    /// window to pass.
    /// </summary>
    [Theory]
    [InlineData("nobolt")]
    [InlineData("plainbolt")]
    public void MissingOrProjectileLessTemplate_EndsTheShot_AndFiresTheProjectileTrigger(string bolt)
    {
        using var s = new Shot();
        s.R.Template("plainbolt");
        var para = s.Para("hitS", bolt);
        var flown = EffectRig.Fired(para.projectileEffectName!.onEffectTriggered!);
        var done = s.Run(para);
        s.Step(2);
        Assert.Equal(6, flown.Count);
        Assert.Single(done);
        Assert.Empty(s.Made(bolt));
        Assert.Equal(6, s.Made("hitS").Count);
    }

    [Fact]
    public void RootWithoutProjectile_FliesNothing_AndIsRemovedAtTheNextCheck()
    {
        using var s = new Shot();
        s.R.Template("deepbolt", root =>
        {
            // The projectile sits on a child, so a lookup on the root alone finds none.
            var child = new SceneObject("arrow");
            child.Add<BattleProjectile>();
            child.Placement.Reparent(root.Placement);
        });
        var done = s.Run(s.Para("hitS", "deepbolt"), [Sources[0]], [s.Targets[0]]);
        // Taken before the first step, because the bolt is already removed after it.
        var bolt = Assert.Single(s.R.Live("deepbolt"));
        s.Step();
        Assert.Single(done);
        Assert.False(SceneObject.IsAlive(bolt));
    }

    [Fact]
    public void Stop_DuringTheFlights_EndsThemAndSkipsTheHitEffects()
    {
        using var s = new Shot();
        var stopper = new LinkCallBack<object>(true);
        var done = s.Run(s.Para("hitS"), stopper: stopper);
        s.Step(2);
        // The clock is still at 10 here, so the flights end through the stopper and not through
        // their window.
        stopper.Trigger(null!);
        s.Step(3);
        Assert.Single(done);
        Assert.Empty(s.Made("hitS"));
        Assert.All(s.Made("bolt"), b => Assert.Equal(BattleProjectile.State.AfterEnd, b.Get<BattleProjectile>()!.nState));
    }
}
