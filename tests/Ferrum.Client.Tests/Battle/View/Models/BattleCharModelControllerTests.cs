/*
 * Checks what a character leader adds to a plain model: a horse fetched as a character, a weapon
 * with its own attack animation, and a death animation that precedes the common death effect.
 * CharRig prepares the assets and the two definition maps, and Leader creates a Watched controller
 * that records the animation overrides passed on during loading. The death test also puts a
 * SpeedLogic proxy into the manager, since the battle speed decides how long the animation is
 * waited for.
 */
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleCharModelControllerTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    /// <summary>A rig with the sample leaders, a horse served as a character, the sword and known definition maps.</summary>
    internal static ModelRig CharRig(string package, params (string Pattern, string Animation)[] weapons)
    {
        // The samples must be registered first, because the horse template is then copied from
        // "arms" to "charactor", the category in which leaders look for their horse.
        var rig = new ModelRig(package);
        rig.Assets.Sample("charactor", "mech_knight").Sample("charactor", "mech_sprite2d").Sample("arms", "horse0001").Sample("weaponBundle", "wpn_sword_a");
        rig.Assets.Templates[("charactor", "horse0001")] = rig.Assets.Templates[("arms", "horse0001")];
        var defs = new OrderedDictionary<string, Dictionary<string, string>>();
        // The map starts empty and the same instance is handed out, so a caller can still add
        // definitions after this method has returned.
        rig.Factory.aniDefMap = new(_ => LinkCallBack<OrderedDictionary<string, Dictionary<string, string>>>.DirectExec(defs));
        var map = new OrderedDictionary<Regex, string>();
        // The order of the arguments is kept in the ordered map, and it matters: the first pattern
        // that matches a weapon name wins.
        foreach (var (pattern, animation) in weapons)
        {
            map.Add(new Regex(pattern), animation);
        }

        rig.Factory.weapon2AnimationDefMap = new(_ => LinkCallBack<OrderedDictionary<Regex, string>>.DirectExec(map));
        return rig;
    }

    /// <summary>
    /// The result is a Watched behind its base type, so a test that needs Overrides has to cast it.
    /// The weapon name may be null or blank, which means no weapon.
    /// </summary>
    internal static BattleCharModelController Leader(ModelRig rig, string? weapon, Vector3 at = default) =>
        new Watched(rig.Manager, rig.Clock, ModelRig.Unit("leader", at), 999, null, null)
        {
            teamID = 1,
            charDS = new CharacterDS { WeaponModuleName = weapon },
        };

    [Theory]
    [InlineData("0")]
    [InlineData("")]
    public void WithoutAHorseName_NoHorseIsFetchedOrCounted(string horse)
    {
        using var rig = CharRig(samples.Package);
        var con = Leader(rig, null);
        var progress = new List<(float, float)>();
        bool done = false;

        con.loadModel("mech_knight", horse, 1, (a, b) => progress.Add((a, b))).SetCB_End(_ => done = true);

        Assert.True(done);
        Assert.False(con.isHorse);
        // The pair is parts done and parts in total; a missing horse is left out of the total, so
        // a single report of 1 of 1 arrives.
        Assert.Equal([(1f, 1f)], progress);
        Assert.Equal(["mech_knight"], rig.Assets.Requests.Where(r => r.Cat == "charactor").Select(r => r.Name));
    }

    [Fact]
    public void WithBothNames_TheProgressCountsTwoParts_AndTheLeaderRides()
    {
        using var rig = CharRig(samples.Package);
        var con = Leader(rig, null);
        var progress = new List<(float, float)>();

        con.loadModel("mech_knight", "horse0001", 1, (a, b) => progress.Add((a, b)));

        Assert.True(con.isHorse);
        Assert.Equal([(1f, 2f), (2f, 2f)], progress);
        // The key of modelGos tells whether the instance is the horse. Order puts false before
        // true, so the check does not depend on load order.
        Assert.Equal([false, true], con.modelGos.Select(p => p.Key).Order());
    }

    [Fact]
    public void TheFirstMatchingPatternGivesTheAttackAnimation_AndTheWeaponSitsUnderItsAnchor()
    {
        // "wpn_sword_a" matches both the first and the second pattern, so the result shows which
        // one takes precedence; the axe pattern does not match at all.
        using var rig = CharRig(samples.Package, ("sword", "attack_first"), ("^wpn_sword_", "attack_second"), ("^wpn_axe_", "attack_axe"));
        var con = (Watched)Leader(rig, "wpn_sword_a");

        con.loadModel("mech_knight", "0", 1, null);

        Assert.Equal("attack_first", Assert.Single(con.Overrides)!["attackAnimationName"]);
        var ins = con.modelGos.Single().Value;
        var anchor = ins.Get<BattleBundleModel>()!.weaponAnchor!;
        // The prefix filter passes over other children the anchor may have, and Single ensures
        // that the weapon was attached once.
        var weapon = Assert.Single(anchor.Placement.Children, c => c.Owner.Name.StartsWith("wpn_", StringComparison.Ordinal)).Owner;
        Assert.Equal("wpn_sword_a", weapon.Name);
        // A neutral local transform means that the anchor alone decides where the weapon sits and
        // how large it is.
        Assert.Equal(Vector3.Zero, weapon.Placement.LocalPosition);
        Assert.Equal(Quaternion.Identity, weapon.Placement.LocalRotation);
        Assert.Equal(Vector3.One, weapon.Placement.LocalScale);
    }

    [Fact]
    public void WithoutAWeaponName_TheLoadLogsIt_AndUsesNoOverride()
    {
        using var rig = CharRig(samples.Package, ("sword", "attack_first"));
        // A blank name is treated like a missing one, so the "sword" pattern is of no use here and
        // the override stays null.
        var con = (Watched)Leader(rig, " ");

        con.loadModel("mech_knight", "0", 1, null);

        // A character without a weapon is a normal road: noted, not warned about.
        Assert.Contains(rig.Log.Texts(LogKind.Log), t => t.StartsWith("no weapon:", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Texts(LogKind.Warning), t => t.StartsWith("no weapon:", StringComparison.Ordinal));
        Assert.Null(Assert.Single(con.Overrides));
    }

    /// <summary>
    /// The wait needs both a speed above zero and a known length. At speed 2 an animation of length
    /// 1 lasts 1 / 2 = 0.5 seconds: 24 steps must fall short of that and 36 must pass it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(2f, 0f, false)]
    [InlineData(2f, 1f, true)]
    public void TheDeathAnimationPlaysForItsLengthAtTheBattleSpeed_BeforeTheCommonDeathEffect(float speed, float dieLength, bool waits)
    {
        using var rig = CharRig(samples.Package);
        rig.Manager.mainlogicController = SpeedLogic.Make(speed);
        var con = Leader(rig, null);
        con.loadModel("mech_knight", "0", 1, null);
        con.PostAllLoaded();
        var player = Assert.Single(con.deadAnimators!);
        // Loading may have recorded a length for "die", so it is removed first; the row with
        // length 0 then runs with no entry at all.
        con.allAnimationLengthInfos.Remove("die");
        if (dieLength > 0f)
        {
            var info = new AnimationLengthInfo();
            info.addLength(dieLength);
            con.allAnimationLengthInfos["die"] = info;
        }

        bool done = false;
        con.showDieEffect().SetCB_End(_ => done = true);

        // Without a wait the effect is complete before the first step, and the "die" parameter is
        // not switched on.
        Assert.Equal(!waits, done);
        Assert.Equal(waits, player.GetBool("die"));
        rig.Step(24);
        Assert.Equal(!waits, done);
        rig.Step(12);
        Assert.True(done);
    }

    /// <summary>Records the animation overrides each soldier load was given.</summary>
    private sealed class Watched(BattleManager manager, Ferrum.Foundation.Util.ITimeGetter clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? parent)
        : BattleCharModelController(manager, clock, model, uid, shaker, parent)
    {
        public List<Dictionary<string, string>?> Overrides { get; } = [];

        public override LinkCallBack<object> postLoadModelArmy(SceneObject? insGoSrc, Dictionary<string, string>? overridedAniMap)
        {
            // Recording comes before the base call and keeps null entries, so a load without an
            // override can be told from no load.
            Overrides.Add(overridedAniMap);
            return base.postLoadModelArmy(insGoSrc, overridedAniMap);
        }
    }
}

/// <summary>A logic controller that answers only its battle speed and the delayed actions.</summary>
internal class SpeedLogic : FakeLogic
{
    public float Speed { get; set; }

    public static IBattleLogicController Make(float speed)
    {
        // The created proxy is both the interface and a SpeedLogic, so the cast reaches the very
        // object whose Invoke will read Speed.
        var proxy = Create<IBattleLogicController, SpeedLogic>();
        var logic = (SpeedLogic)(object)proxy;
        logic.Speed = speed;
        return proxy;
    }

    /// <summary>
    /// A property read reaches the proxy as a call to its getter, hence the name "get_timeSpeed";
    /// other calls go on to the base fake.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod?.Name == "get_timeSpeed" ? Speed : base.Invoke(targetMethod, args);
}
