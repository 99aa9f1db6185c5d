/*
 * Covers the floating battle numbers from the tags of a hit to the moment the number is parked
 * again. Tests build a Rig, which owns the asset world, canvas, battle manager and log capture,
 * and then call Rig.Manager to create the pooled number manager through its script proxy.
 * ShowHurtNumber takes a number from the pool, and the tests read its labels, flags, position and
 * alpha while frames are stepped by hand. Time comes from the game clock, so durations are checked
 * to within two frames. The static battle instance is shared state that the Rig clears when
 * disposed.
 */
using System.Numerics;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Client.Tests.Battle.View.Units;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Testing.Battle;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.Battle.LuaMonoInterface;
using NUI_HurtNumberManager = LuaInterface.NUI_HurtNumberManager;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>The floating numbers on the sample manager and number scripts, on a real VM with the sample template.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class HurtNumberTests
{
    /// <summary>
    /// FlagGraph is built from this array, and static fields are initialised in the order they are
    /// written, so the array has to stay above it. Its order also fixes the expected order wherever
    /// the fired flags are listed.
    /// </summary>
    private static readonly string[] Flags = ["reset", "buff", "debuff", "heal", "miss", "critical", "hurt", "attack"];

    // Triggers only: a fired flag stays set, so the test sees every flag a number fired.
    private static readonly string FlagGraph =
        "{\"format\": 1, \"parameters\": [" + string.Join(", ", Flags.Select(f => "{\"name\": \"" + f + "\", \"kind\": \"trigger\"}")) +
        "], \"layers\": [{\"states\": [{\"name\": \"idle\"}]}]}";

    /// <summary>
    /// Order matters for the third value. With "3" first no source is known yet, so bit 4 is set,
    /// and "1" then adds bit 2, giving 6. With "1" first the source is already known and "3" adds
    /// nothing there, giving 2. Bits from several tags are joined, as "debuff" and "buff" give 3 in
    /// the second value.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, 0, 0)]
    [InlineData(new[] { "3", "1" }, 2, 0, 6)]
    [InlineData(new[] { "1", "3" }, 2, 0, 2)]
    [InlineData(new[] { "10" }, 2, 0, 4)]
    [InlineData(new[] { "8", "9", "2" }, 9, 0, 5)]
    [InlineData(new[] { "4", "11", "unknown" }, 4, 0, 12)]
    [InlineData(new[] { "debuff", "buff" }, 0, 3, 4)]
    public void Flags_AddEachTagsBits_AndAPlainHitCountsAsNormalUntilASourceTag(string[] tags, int f1, int f2, int f3) =>
        Assert.Equal([f1, f2, f3], HurtNumberManagerM.getFlagByTag(tags));

    [Fact]
    public void SetUp_PoolsThirtyTwoParkedNumbers_MakesMoreOnDemand_AndDestructionResetsThePool()
    {
        using var rig = new Rig();
        var (manager, _) = rig.Manager(scatter: true);
        Assert.Equal(HurtNumberManagerM.PoolSize, manager.NumberObjects.Count);
        Assert.All(manager.NumberObjects, o => Assert.False(o.IsSelfActive));
        Assert.All(rig.Numbers(manager), n => Assert.True(n.firstUse));
        // Asking for scatter leaves the template's own range on the numbers, which makes this the
        // place where -30 to 30 can be checked.
        Assert.Equal((-30f, 30f), (rig.Numbers(manager)[0].RearrangeRandomMin, rig.Numbers(manager)[0].RearrangeRandomMax));

        // One hit more than the pool holds, with a different uid for each: the first 32 use up the
        // parked numbers and the last one forces a new object.
        for (int uid = 0; uid < 33; uid++)
        {
            manager.ShowHurtNumber(-5, 0, ["0"], rig.Battle, Vector3.Zero, uid, rig.Canvas, 2);
        }

        Assert.Equal(33, manager.NumberObjects.Count);
        Assert.Equal(33, manager.NumberObjects.Count(o => o.IsSelfActive));

        // The list is copied before the manager goes, so the objects can still be examined once
        // their owner is destroyed.
        var objects = manager.NumberObjects.ToList();
        SceneObject.Discard(manager.Owner);
        rig.Test.Step();
        Assert.Null(manager.hurtNumberHolder);
        Assert.All(objects, o => Assert.False(SceneObject.IsAlive(o)));
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void HitsOnOneArmyInOneFrame_ClimbByTheSameTimeOffset_AndTheNextFrameStartsAgain()
    {
        using var rig = new Rig();
        var (manager, _) = rig.Manager();
        var at = new Vector3(100f, 50f, 0f);
        for (int i = 0; i < 3; i++)
        {
            manager.ShowHurtNumber(-10, 0, ["0"], rig.Battle, at, 7, rig.Canvas, 1);
        }

        manager.ShowHurtNumber(-10, 0, ["0"], rig.Battle, at, 8, rig.Canvas, 1);
        // The three hits on uid 7 climb 0, 40 and 80, while the single hit on uid 8 starts at 0 on
        // its own count. Sorting makes the check independent of the pool's order.
        Assert.Equal([0f, 0f, 40f, 80f], rig.Playing(manager).Select(n => Climb(n, at)).Order());

        rig.Test.Step();
        manager.ShowHurtNumber(-10, 0, ["0"], rig.Battle, at, 7, rig.Canvas, 1);
        // A play lasts 1.1 s, so the new number ends 1.1 s from now and those shown a frame
        // earlier about 1.083 s from now. The limit of 1.09 falls between the two and picks out
        // the new one.
        Assert.Equal(0f, Climb(rig.Playing(manager).Single(n => n.playFinTime > Clock.GameTime + 1.09f), at), 3);
        Assert.Empty(rig.Errors());

        // The scatter is horizontal only: the climb is the height above the army's point.
        static float Climb(HurtNumber n, Vector3 at) => n.f_FollowTargetAnchor!.Position.Y - at.Y;
    }

    [Fact]
    public void TheKindMask_HidesMisses_ButNeverAStatusLabel()
    {
        using var rig = new Rig();
        var (manager, proxy) = rig.Manager();
        proxy.MainObject!.Set("hideMask1", (long)HurtNumberMask.Miss);
        manager.ShowHurtNumber(0, 0, ["4"], rig.Battle, Vector3.Zero, 1, rig.Canvas, 1);
        Assert.Empty(rig.Playing(manager));
        // Tag "4" alone was hidden by the mask just above; together with "debuff" the call counts
        // as a status label and is shown.
        manager.ShowHurtNumber(3, -5, ["4", "debuff"], rig.Battle, Vector3.Zero, 1, rig.Canvas, 1);
        var label = Assert.Single(rig.Playing(manager));
        Assert.Equal("防禦 -5% 減益", label.f_Anchor_Quillan_Text_debuff_Text!.Text);

        proxy.MainObject!.Set("hideMask3", (long)HurtNumberMask_Src.Skill);
        manager.ShowHurtNumber(-9, 0, ["1"], rig.Battle, Vector3.Zero, 2, rig.Canvas, 1);
        manager.ShowHurtNumber(-9, 0, ["0"], rig.Battle, Vector3.Zero, 3, rig.Canvas, 1);
        // The label from before is still playing because no frame has passed. Of the two hits only
        // the one tagged "0" joins it, as tag "1" carries the masked Skill source.
        Assert.Equal(2, rig.Playing(manager).Count);
        Assert.Empty(rig.Errors());
    }

    /// <summary>
    /// For a plain hit the side picks the label and flag: 1 gives hurt, 2 gives attack. Amounts are
    /// shown without their sign, so -120 reads "120". The miss row has no label to compare, so only
    /// its flags are checked.
    /// </summary>
    [Theory]
    [InlineData(120, 0, "8", 1, "Anchor_Quillan_Text_heal", "120", "heal")]
    [InlineData(-120, 0, "0", 1, "Quillan_Text_hurt", "120", "hurt")]
    [InlineData(-120, 0, "0", 2, "Quillan_Text_attack", "120", "attack")]
    [InlineData(-300, 0, "10", 2, "Anchor_Quillan_Text_critical", "300", "critical")]
    [InlineData(-300, 0, "2", 1, "Anchor_Quillan_Text_critical", "300", "critical")]
    [InlineData(2, 10, "buff", 1, "Anchor_Quillan_Text_buff_Text", "攻擊 +10 增益", "buff")]
    [InlineData(0, 0, "4", 2, null, null, "miss")]
    public void EachNumber_ShowsItsTextOnItsOwnLabel_AndFiresResetThenItsFlag(long change, long change2, string tag, int side, string? labelName, string? text, string flag)
    {
        using var rig = new Rig();
        var (manager, _) = rig.Manager();
        var graph = AnimFiles.ReadGraph(FlagGraph, "flags.graph.json", _ => null);
        // The graph has to be replaced on the whole pool before the hit, since the test does not
        // choose which number will be taken.
        foreach (var n in rig.Numbers(manager))
        {
            n.f_HurtNumber!.Graph = graph;
        }

        manager.ShowHurtNumber(change, change2, [tag], rig.Battle, Vector3.Zero, 1, rig.Canvas, side);
        var number = Assert.Single(rig.Playing(manager));
        if (labelName is not null)
        {
            Assert.Equal(text, number.getUIBindingField<UiLabel>(labelName, 0)!.Text);
        }

        // The filter walks Flags, so the result is in that array's order. Exactly two flags may be
        // set; a third, left over or fired by mistake, would fail the comparison.
        Assert.Equal(["reset", flag], Flags.Where(number.f_HurtNumber!.IsFired));
        Assert.Empty(rig.Errors());
    }

    /// <summary>
    /// The 1.1 s play is divided by the speed: 1.1 / 2 = 0.55 s. A speed of 0 cannot be divided by
    /// and plays for the full 1.1 s, just like speed 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.55f)]
    [InlineData(0f, 1.1f)]
    [InlineData(1f, 1.1f)]
    public void APlay_LastsItsLengthOverTheAnimationSpeed_ThenTheNumberIsParkedAndPooledAgain(float speed, float seconds)
    {
        using var rig = new Rig();
        var (manager, _) = rig.Manager();
        foreach (var n in rig.Numbers(manager))
        {
            n.f_HurtNumber!.Speed = speed;
        }

        float start = Clock.GameTime;
        manager.ShowHurtNumber(-1, 0, ["0"], rig.Battle, Vector3.One, 1, rig.Canvas, 1);
        var number = Assert.Single(rig.Playing(manager));
        Assert.False(number.firstUse);
        rig.Frames(() => !number.Owner.IsSelfActive);
        // The end is only noticed on a frame, so the measured time may run up to two frames over
        // but never under.
        Assert.InRange(Clock.GameTime - start, seconds, seconds + (2f * TestHost.FrameSeconds));
        Assert.Equal(HurtNumber.Vector3Far, number.Owner.Placement.Position);
        Assert.Null(number.playFinLCB);
        Assert.Empty(manager.hurtNumberHolder!.getAllNotAvailableInPool());
        Assert.Empty(rig.Errors());
    }

    [Theory]
    [InlineData(-120, 0, "0", 1, "Quillan_Text_hurt")]
    [InlineData(-120, 0, "0", 2, "Quillan_Text_attack")]
    [InlineData(-300, 0, "3", 1, "Anchor_Quillan_Text_critical")]
    [InlineData(120, 0, "8", 2, "Anchor_Quillan_Text_heal")]
    [InlineData(0, 0, "4", 1, "Quillan_Text_miss")]
    [InlineData(2, 10, "buff", 1, "Anchor_Quillan_Text_buff_Text")]
    [InlineData(3, -5, "debuff", 2, "Anchor_Quillan_Text_debuff_Text")]
    public void TheSampleGraph_ShowsOnlyTheNumbersOwnLabel_RisingAndFadedBeforeItIsParked(long change, long change2, string tag, int side, string labelName)
    {
        using var rig = new Rig();
        var (manager, _) = rig.Manager();
        float start = Clock.GameTime;
        manager.ShowHurtNumber(change, change2, [tag], rig.Battle, Vector3.Zero, 1, rig.Canvas, side);
        var number = Assert.Single(rig.Playing(manager));
        var movable = number.f_Movable!;
        var groups = movable.Owner.Placement.Children.ToDictionary(c => c.Owner.Name, c => c.Owner.Get<UiGroup>()!);

        // At 0.4 s the play is in its middle: the number's own label is fully opaque, the others
        // are at alpha 0, and the rise has begun.
        rig.Frames(() => Clock.GameTime - start >= 0.4f);
        Assert.Equal([labelName], groups.Where(g => g.Value.Alpha > 0.99f).Select(g => g.Key));
        Assert.All(groups.Where(g => g.Key != labelName), g => Assert.Equal(0f, g.Value.Alpha));
        float risen = movable.OffsetFromAnchors.Y;
        Assert.InRange(risen, 10f, 60f);

        // At 1.05 s, just short of the 1.1 s end, the number must still be active although it has
        // faded out. This ensures that parking never cuts off a visible label.
        rig.Frames(() => Clock.GameTime - start >= 1.05f);
        Assert.True(number.Owner.IsSelfActive);
        Assert.True(movable.OffsetFromAnchors.Y > risen);
        Assert.All(groups.Values, g => Assert.Equal(0f, g.Alpha));

        rig.Frames(() => !number.Owner.IsSelfActive);
        Assert.InRange(Clock.GameTime - start, 1.1f, 1.1f + (2f * TestHost.FrameSeconds));
        Assert.Equal(HurtNumber.Vector3Far, number.Owner.Placement.Position);
        Assert.Empty(rig.Errors());
        Assert.Empty(rig.Log.Texts(LogKind.Warning));
    }

    [Fact]
    public void EveryNumberPlayedAgain_StartsLowAndShowsNoTraceOfItsLastPlay()
    {
        using var rig = new Rig();
        var (manager, _) = rig.Manager();

        // A critical, then a heal, then a heal again on every pooled number: a kept player goes back through its
        // rest state when asked for the flag it played last, so the third round shows a frame later.
        foreach (var (change, tag, frames) in new[] { (-120L, "3", 1), (120L, "8", 1), (120L, "8", 2) })
        {
            // All numbers must be parked before a round begins; otherwise hits would find too few
            // free ones and the pool would grow, which the count below forbids.
            rig.Frames(() => rig.Playing(manager).Count == 0);
            for (int i = 0; i < HurtNumberManagerM.PoolSize; i++)
            {
                // The uid is the loop index, so no two hits belong to one army and none gets the
                // stacking offset that would break the check for a low start.
                manager.ShowHurtNumber(change, 0, [tag], rig.Battle, Vector3.Zero, i, rig.Canvas, 1);
            }

            rig.Test.StepFrames(frames);
            Assert.Equal(HurtNumberManagerM.PoolSize, manager.NumberObjects.Count);
            Assert.All(rig.Playing(manager), n =>
            {
                var (shown, hidden) = tag == "8" ? (n.f_Anchor_Quillan_Text_heal!, n.f_Anchor_Quillan_Text_critical!) : (n.f_Anchor_Quillan_Text_critical!, n.f_Anchor_Quillan_Text_heal!);
                Assert.InRange(n.f_Movable!.OffsetFromAnchors.Y, 0f, 5f);
                Assert.Equal(1f, shown.Owner.Get<UiGroup>()!.Alpha);
                Assert.Equal(0f, hidden.Owner.Get<UiGroup>()!.Alpha);
                // The tolerance is 0.1, so a critical must be near 1.55 and a heal near 1. A heal
                // that kept the scale of the critical before it would fail.
                Assert.Equal(tag == "3" ? 1.55f : 1f, n.f_Movable.LocalScale.X, 0.1f);
            });
        }
    }

    [Fact]
    public void AUnitsNumbers_FloatOnTheCanvasAboveTheBattlesNumberParent_AtItsArmyFacingTheCanvasCamera()
    {
        using var rig = new Rig();
        var (manager, proxy) = rig.Manager();
        // With no number parent set on the battle, the controller finds no canvas. The one built
        // further down, after the parent is set, does, so the parent has to be in place before
        // construction.
        Assert.Null(new BattleUnitController(rig.Battle, 7, new BattleUnit { UID = 7, side = 1 }).damCanvas);

        var parent = new SceneObject("HurtNumberUIParent", owner => new UiRect(owner));
        parent.Placement.Reparent(rig.Layer.Placement);
        rig.Battle.HurtNumberUIParent = parent;
        rig.Battle.hurtNumManager = proxy;
        var unit = new BattleUnitController(rig.Battle, 7, new BattleUnit { UID = 7, side = 1 });
        var (army, record) = RecordingArmy.Create();
        var centre = new Vector3(12f, 3f, -40f);
        record.Answers["getArrayCenter"] = centre;
        record.Answers["get_UID"] = 7L;
        unit.SetArray(army);
        Assert.Same(rig.Canvas, unit.damCanvas);

        unit.showDamage(-50, 0, ["0"]);

        var anchor = Assert.Single(rig.Playing(manager)).f_FollowTargetAnchor!;
        Assert.Equal(centre, anchor.Position);
        var forward = rig.Canvas.Camera!.Owner.Placement.Forward;
        // A dot product above 0.9999 means the two directions differ by less than one degree.
        Assert.True(Vector3.Dot(forward, anchor.Forward) > 0.9999f);
        Assert.Equal("50", Assert.Single(rig.Playing(manager)).f_Quillan_Text_hurt!.Text);
        Assert.Empty(rig.Errors());
    }

    private sealed class Rig : IDisposable
    {
        private readonly AssetWorld world;

        public Rig()
        {
            world = SampleUiWorld.Make([("Online", "NUI_HurtNumberManager")], "SYS_Battle_Status_");
            var ui = UIManager.Instance!;
            Layer = ui.normalLayer!;
            // The canvas may sit on the layer itself or on one of its parents, and the layer's own
            // is preferred.
            Canvas = Layer.Get<UiCanvas>() ?? Layer.FindInParents<UiCanvas>()!;

            // The numbers' canvas is seen by a camera looking along +z, as the battle camera sees its canvas.
            Canvas.Camera ??= ui.uiCamera!.Get<ViewCamera>();
            Battle = new SceneObject("BattleScene").Add<BattleManager>();
            Battle.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
            Log = new LogCapture();
        }

        public TestHost Test => world.Test;

        public SceneObject Layer { get; }

        public UiCanvas Canvas { get; }

        public BattleManager Battle { get; }

        public LogCapture Log { get; }

        public List<string> Errors() => [.. Log.Texts(LogKind.Error)];

        /// <summary>Steps frames until <paramref name="condition"/> holds, at most 3 s of game time; nothing here waits on other threads.</summary>
        public void Frames(Func<bool> condition)
        {
            // The condition is tested before each step, so one that already holds costs no frame.
            // At most 180 steps are taken, 3 s at 60 frames a second, and then the assertion fails
            // instead of looping forever.
            for (int i = 0; !condition(); i++)
            {
                Assert.True(i < 3 * 60, "the condition did not hold within 3 s of game time");
                Test.Step();
            }
        }

        /// <summary>
        /// Creates the manager under the layer and returns the component together with its script
        /// proxy. It waits for the asynchronous answer, then finds the component by the name of the
        /// cloned object. Either one missing throws, so callers never receive null.
        /// </summary>
        public (HurtNumberManagerM Manager, NUI_HurtNumberManager Proxy) Manager(bool scatter = false)
        {
            var answer = AssetWorld.Answer(new NUI_HurtNumberManager().AsynCreate(Layer, false));
            world.Until(() => answer.Count > 0);
            var proxy = answer[0] ?? throw new InvalidOperationException("the manager was not made");
            var manager = SceneObject.FindObject("NUI_HurtNumberManager(Clone)")?.Get<HurtNumberManagerM>()
                ?? throw new InvalidOperationException("no manager: " + string.Join(" | ", Errors()));
            foreach (var n in scatter ? [] : Numbers(manager))
            {
                // Numbers stack exactly where the tests look; the scatter is checked at set-up.
                n.RearrangeRandomMin = n.RearrangeRandomMax = 0f;
            }

            return (manager, proxy);
        }

        public List<HurtNumber> Numbers(HurtNumberManagerM manager) => [.. manager.NumberObjects.Select(o => o.Get<HurtNumber>()!)];

        /// <summary>
        /// A number counts as playing while its object is active, since parking one switches the
        /// object off. The list is rebuilt on each call and does not follow later changes.
        /// </summary>
        public List<HurtNumber> Playing(HurtNumberManagerM manager) => [.. Numbers(manager).Where(n => n.Owner.IsSelfActive)];

        public void Dispose()
        {
            Log.Dispose();
            BattleManager.instance = null;
            world.Dispose();
        }
    }
}
