/*
 * Runs the packed sample templates through the real effect controller. Load opens packs from the
 * local server's build output and puts their templates into the rig's asset table, after which
 * ShootVolley fires a volley and the host is stepped until it is over. The tests check the
 * components of the templates, the number of copies a volley creates, and that a second volley
 * reuses the first one's copies without behaving differently. The sample content must have been
 * built beforehand in the same configuration as the tests.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Tests.Battle.View.Effects;

/// <summary>The sample effect and projectile templates as the development content packs them.</summary>
public sealed class SampleEffectTemplateTests
{
    /// <summary>
    /// The configuration folder is taken from the tests' own output path: under "bin/Debug/net10.0"
    /// the parent is "Debug", so the server's Debug output is read.
    /// </summary>
    private static readonly string Bundles = Path.Combine(
        RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0",
        "SampleContent", "Package", "asset_bundle", "windows", "battleeffect");

    private static void Load(EffectRig r, params string[] names)
    {
        foreach (var name in names)
        {
            // The pattern "proj_arrow_*" also finds the packs of "proj_arrow_volley". Requiring
            // the rest of the file name to be all hexadecimal digits drops those, and Single fails
            // if no pack or several remain.
            var file = Directory.GetFiles(Bundles, name + "_*").Single(f => Path.GetFileName(f)[(name.Length + 1)..].All(char.IsAsciiHexDigit));
            var open = AssetPack.OpenFileAsync(file);
            // Opening finishes while the host is stepped, so the loop drives it for up to ten
            // seconds. A pack that could not be opened is then reported with its own error.
            r.F.Host.StepUntil(() => open.Done, TimeSpan.FromSeconds(10));
            var pack = open.Pack ?? throw new InvalidOperationException(open.Error);
            var asset = pack.AssetNames.SingleOrDefault(a => a.EndsWith(name + ".tree.json", StringComparison.OrdinalIgnoreCase)) ?? throw new InvalidOperationException(string.Join(",", pack.AssetNames));
            r.Assets.Templates[name] = (ObjectTemplate)pack.LoadAsset(asset, typeof(ObjectTemplate))!;
        }
    }

    [Fact]
    public void EveryTemplate_IsPacked_AndCarriesItsComponents()
    {
        using var r = new EffectRig();
        string[] effects = ["fx_hit_spark", "fx_shot_flash", "fx_impact_ring", "fx_status_burn", "fx_skill_burst", "fx_rush_trail", "fx_hurt_flash", "fx_buff_aura", "fx_debuff_aura"];
        string[] projectiles = ["proj_arrow", "proj_energy_bolt", "proj_arrow_volley"];
        Load(r, [.. effects, .. projectiles]);
        Assert.All(effects, n => Assert.NotNull(r.Assets.Templates[n].Root.Get<BattleEffect>()));
        // Projectiles are searched for in the whole tree, since a volley carries its arrows as
        // children. Effects, by contrast, must have their component on the root itself.
        Assert.All(projectiles, n => Assert.NotEmpty(r.Assets.Templates[n].Root.FindAllInChildren<BattleProjectile>(includeInactive: true)));
        Assert.NotNull(r.Assets.Templates["fx_skill_burst"].Root.Get<BattleShake>());
        Assert.All(["fx_buff_aura", "fx_debuff_aura", "fx_rush_trail"], n => Assert.NotNull(r.Assets.Templates[n].Root.Get<Ferrum.Foundation.Util.FollowTransform>()));
        Assert.Equal(BattleProjectile.ProjectType.ScaleDurationByDistance, r.Assets.Templates["proj_arrow"].Root.Get<BattleProjectile>()!.moveType);
    }

    /// <summary>
    /// Three sources and two targets give 3 * 2 = 6 volleys, and each of them leads to one hit.
    /// </summary>
    [Fact]
    public void VolleyShot_FliesSixVolleysOfFiveArrows_ThenSixHitsFollow_AndAllIsGoneAfterTheLastEnd()
    {
        using var r = new EffectRig("""{ "fx_hit_spark": { "attachType": 0 } }""");
        Load(r, "proj_arrow_volley", "fx_hit_spark", "fx_shot_flash");
        var clock = new HandClock(5f);
        var done = EffectRig.Fired(ShootVolley(r, clock, 0f));
        r.F.Host.Step();

        // Live compares the start of the name, so asking for "proj_arrow" would return these
        // volleys too.
        var volleys = r.Live("proj_arrow_volley");
        Assert.Equal(6, volleys.Count);
        Assert.All(volleys, v =>
        {
            var arrows = v.Get<BattleProjectileGroup>()!.BattleProjectiles!;
            Assert.Equal(5, arrows.Count);
            Assert.All(arrows, a => Assert.Same(v.Placement, a.Placement.Parent));
        });

        // Hits come and go during the flight, so they are gathered after every step; a single look
        // at the end would find none. The set counts objects, so a copy used for two hits would
        // count once. Forty steps of 0.05 cover 2 units of time.
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            clock.now += 0.05f;
            r.F.Host.Step();
            seen.UnionWith(r.Live("fx_hit_spark"));
        }

        Assert.Single(done);
        Assert.Equal(6, seen.Count);
        Assert.Empty(r.Effects.createdEffectHS!);
        Assert.All(volleys.Concat(seen), o => Assert.False(SceneObject.IsAlive(o)));
    }

    /// <summary>
    /// The random source is reseeded just before the second volley and again before the volley in a
    /// new rig, so both start from the same sequence. Equal flights show that nothing is left over
    /// from the first use. An equal next draw shows that reuse consumes as many random numbers as
    /// making new copies.
    /// </summary>
    [Fact]
    public void VolleyShotAgain_ReusesTheCopies_DrawsAndPlacesAsNewCopies_AndTheBattleEndDestroysThem()
    {
        const string Beff = """{ "fx_hit_spark": { "attachType": 0 } }""";
        using var again = new EffectRig(Beff);
        Load(again, "proj_arrow_volley", "fx_hit_spark", "fx_shot_flash");
        var (firstCopies, _, _) = Volley(again);
        SharedRandom.Reseed(7);
        var (reusedCopies, reused, nextDraw) = Volley(again);

        using var anew = new EffectRig(Beff);
        Load(anew, "proj_arrow_volley", "fx_hit_spark", "fx_shot_flash");
        SharedRandom.Reseed(7);
        var (_, fresh, freshNextDraw) = Volley(anew);

        Assert.Equal(6, reusedCopies.Count);
        Assert.True(reusedCopies.SetEquals(firstCopies), "the second volley flies the first one's copies");
        Assert.Equal(fresh, reused);
        Assert.Equal(freshNextDraw, nextDraw);

        again.Effects.OnBattleFinalize();
        again.F.Host.Step();
        // Volley has already seen IsAlive turn false for these copies while they were still kept
        // for reuse, so that check would prove nothing here. A component that can no longer be
        // found shows that they are really destroyed.
        Assert.All(reusedCopies, o => Assert.Null(o.Get<BattleProjectileGroup>()));
    }

    // Three archers' volley at two targets, 15 units ahead.
    private static LinkCallBack<object> ShootVolley(EffectRig r, HandClock clock, float durationReduceVariance)
    {
        var para = new ProjectileParam
        {
            projectileEffectName = new EffectParam { mainEffectName = "proj_arrow_volley" },
            atkEffect = new EffectParam { mainEffectName = "fx_shot_flash" },
            defEffect = new EffectParam { mainEffectName = "fx_hit_spark" },
            endTime = 1f,
            durationReduceVariance = durationReduceVariance,
        };
        // The sources stand 3 units apart at height 0. The targets define just a Center anchor, at
        // height 1, so a request for another anchor gets its fallback position.
        List<Vector3> sources = [new(-3f, 0f, 0f), new(0f, 0f, 0f), new(3f, 0f, 0f)];
        List<BattleEffectAnchorPosMap> targets =
        [
            new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, new Vector3(-2f, 1f, 15f)),
            new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, new Vector3(2f, 1f, 15f)),
        ];
        // The shot is a coroutine run on the manager, so it advances as the host is stepped. The
        // returned chain fires when it has finished.
        return LinkCallBack<object>.FromYield(r.Effects.ShotProjectile(para, sources, targets, 0, clock, null), r.Manager);
    }

    // One volley shot flown to its end: its copies, each flight's start, arrow delays and poses after two frames, and the next shared draw.
    private static (HashSet<SceneObject> Copies, List<string> Flights, float NextDraw) Volley(EffectRig r)
    {
        var clock = new HandClock(5f);
        ShootVolley(r, clock, 0.3f);
        r.F.Host.Step();
        clock.now += 0.05f;
        r.F.Host.Step();
        var volleys = r.Live("proj_arrow_volley");
        // Each flight becomes one line of text with its start and the values of its arrows. The
        // lines are sorted, so two volleys compare equal whatever order Live lists their copies
        // in.
        var flights = volleys
            .Select(v => v.Placement.Position + " " + string.Join(" ", v.Get<BattleProjectileGroup>()!.BattleProjectiles!.Select(a =>
                $"{a.dest} {a.startDelay_Normalized} {a.duration} {a.Placement.LocalPosition} {a.Placement.LocalScale} {a.Placement.Rotation} {a.nState}")))
            .Order(StringComparer.Ordinal)
            .ToList();
        for (int i = 0; i < 40; i++)
        {
            clock.now += 0.05f;
            r.F.Host.Step();
        }

        Assert.Empty(r.Effects.createdEffectHS!);
        Assert.All(volleys, v => Assert.False(SceneObject.IsAlive(v)));
        // Drawn last, after the whole flight, so it depends on how many random numbers the volley
        // used.
        return ([.. volleys], flights, SharedRandom.Unit());
    }
}
