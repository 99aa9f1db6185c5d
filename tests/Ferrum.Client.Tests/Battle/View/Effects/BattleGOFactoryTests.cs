/*
 * Checks how BattleGOFactory turns loaded assets into cached templates, weapon patterns and
 * definition maps. Each test builds a World, which joins a battle manager, a main camera and a
 * factory to TableAssets, an in-memory source that counts loads and releases. A test fills the
 * table, asks one of the factory's caches or maps for a value, and lets World.Get unwrap the
 * answer from its callback chain. The table has to be filled before the request, because the
 * result is looked up when the load is asked for. Setting Defer holds the answers back until
 * RunPending delivers them.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Battle.View.Effects;

public sealed class BattleGOFactoryTests
{
    /// <summary>
    /// The cache key is the pair of name and side. Sides 1 and 2 therefore load the bundle once
    /// each, and the second request for side 1 is served from the cache: three requests, two loads.
    /// </summary>
    [Fact]
    public void ArmyTemplates_OnePerModelAndSide_EachWithItsSidesSkin()
    {
        using var w = new World();
        w.Assets.Add("arms", "soldier", w.Army("red", "blue"));

        var one = w.Get(w.Factory.armyCache!.Get(("soldier", 1), string.Empty));
        var two = w.Get(w.Factory.armyCache.Get(("soldier", 2), string.Empty));
        var again = w.Get(w.Factory.armyCache.Get(("soldier", 1), string.Empty));

        Assert.True(one.Value && two.Value);
        Assert.NotSame(one.Key, two.Key);
        Assert.Same(one.Key, again.Key);
        Assert.Equal(("red", "blue"), (SkinOf(one.Key!), SkinOf(two.Key!)));
        Assert.Equal(2, w.Assets.Loads["arms/soldier"]);
        Assert.Same(w.Factory.templeteParent!.Placement, one.Key!.Placement.Parent);
    }

    /// <summary>
    /// Sides count from 1, so side 1 stands for skinBySide[0] and side 2 for skinBySide[1]. Sides 0
    /// and 3 fall outside the two skins, and the renderer keeps the surface it was authored with.
    /// When both skins are called "same", side 1 ends up with the one at index 1, so names matter
    /// and not just the index.
    /// </summary>
    [Theory]
    [InlineData(0, "authored")]
    [InlineData(3, "authored")]
    [InlineData(1, "later")]
    public void ArmySkins_OutsideTheSidesLeaveTheAuthoredLook_AndTwoOfOneNameGiveTheLater(int side, string expected)
    {
        using var w = new World();
        var army = w.Army("same", "same");
        var bundle = army.Root.Get<BattleBundleModel>()!;
        // Kept by reference, because two skins of one name can be told apart only by identity.
        var later = bundle.skinBySide[1];
        w.Assets.Add("arms", "soldier", army);

        var template = w.Get(w.Factory.armyCache!.Get(("soldier", side), string.Empty)).Key!;

        var surface = template.FindInChildren<MeshDraw>(includeInactive: true)!.Surfaces[0]!;
        // Reduces the surface to a word. No case expects "earlier"; it appears in the failure
        // message when side 1 wears the skin at index 0.
        Assert.Equal(expected, surface.Name == "authored" ? "authored" : ReferenceEquals(surface, later) ? "later" : "earlier");
    }

    [Fact]
    public void Templates_AreHiddenOnTheModelLayerAtSpeedOne_FacingTheMainCamera_AndWeaponsStayActive()
    {
        using var w = new World();
        w.Assets.Add("arms", "soldier", w.Army("red", "blue"));
        w.Assets.Add("charactor", "mech", w.Army("c1", "c2"));
        w.Assets.Add("weaponBundle", "sword", ObjectTemplate.From(new SceneObject("sword")));
        w.Assets.Add("battleeffect", "spark", ObjectTemplate.From(new SceneObject("spark")));

        var army = w.Get(w.Factory.armyCache!.Get(("soldier", 1), string.Empty)).Key!;
        var character = w.Get(w.Factory.characterCache!.Get(("mech", 2), string.Empty)).Key!;
        var weapon = w.Get(w.Factory.weaponCache!.Get("sword", string.Empty)).Key!;
        var effect = w.Get(w.Factory.battleEffectCache!.Get("spark", string.Empty)).Key!;

        // Armies and characters get the same treatment. The renderer sits on the child "body", so
        // the layer check shows that the model layer reaches below the root.
        foreach (var model in new[] { army, character })
        {
            Assert.False(model.IsSelfActive);
            Assert.Equal(BattleCommon.modelLayer.Value, model.FindInChildren<MeshDraw>(includeInactive: true)!.Owner.Layer);
            Assert.NotNull(model.Get<TimeScaleFlagParent>());
            Assert.Same(w.Manager.mainCamTrans, model.Get<BattleBundleModel>()!.cpuBillbord!.targetToFace);
        }

        Assert.Equal("c2", SkinOf(character));
        // Unlike the models and the effect, the weapon keeps its own active flag, and it stays on
        // layer 0. A copy hung on a live model has to show without anyone switching it on.
        Assert.True(weapon.IsSelfActive);
        Assert.False(effect.IsSelfActive);
        Assert.NotNull(weapon.Get<TimeScaleFlagParent>());
        Assert.Equal(0, weapon.Layer);

        // A cached template is never drawn, while a copy of the weapon on a live model is.
        Assert.All(new[] { army, character, weapon, effect }, t => Assert.False(t.IsActiveInTree, t.Name));
        // An object is active in the tree only if its ancestors are active too. The cached weapon
        // has its own flag on and is held back by an inactive ancestor, so a copy under the active
        // "hand" is visible at once.
        var held = SceneObject.Spawn(weapon, new SceneObject("hand").Placement);
        Assert.True(held.IsActiveInTree);
    }

    /// <summary>
    /// In an answer, Key is the template and Value tells whether the load succeeded. The pair
    /// (null, true) is possible, so a caller that needs the object must check Key as well as Value.
    /// </summary>
    [Fact]
    public void EmptyNames_AnswerNothingAtOnce_AndASuccessWithoutObjectLogsAndAnswersTrue()
    {
        using var w = new World();
        using var log = new LogCapture();
        // A null entry is still found in the table, so this load succeeds without an object. "axe"
        // has no entry at all and fails, which gives false instead of true.
        w.Assets.Add("arms", "ghost", null);

        var effect = w.Get(w.Factory.battleEffectCache!.Get(string.Empty, string.Empty));
        var weapon = w.Get(w.Factory.weaponCache!.Get(string.Empty, string.Empty));
        var ghost = w.Get(w.Factory.armyCache!.Get(("ghost", 1), string.Empty));
        var missing = w.Get(w.Factory.weaponCache.Get("axe", string.Empty));

        Assert.Equal((null, false), (effect.Key, effect.Value));
        Assert.Equal((null, false), (weapon.Key, weapon.Value));
        Assert.Equal((null, true), (ghost.Key, ghost.Value));
        Assert.Equal((null, false), (missing.Key, missing.Value));
        // Load keys are category, slash and name, so a key ending in a slash would mean that an
        // empty name had reached the asset source.
        Assert.DoesNotContain(w.Assets.Loads.Keys, k => k.EndsWith('/'));
        Assert.Contains("postLoadModelArmy:insGoSrc is null", log.Texts(LogKind.Error));
    }

    /// <summary>
    /// The order of the JSON keys is the order of priority. "z_sword_long" matches both "z_sword"
    /// and "sword" and takes the first, while "long_sword" matches only the second. "([" is not a
    /// valid regular expression, so it is logged once and left out of the map.
    /// </summary>
    [Fact]
    public void WeaponPatterns_FirstInFileOrderWins_BadOnesAreSkipped_AndRunawayMatchesTimeOut()
    {
        using var w = new World();
        using var log = new LogCapture();
        w.Assets.Text("textbundle/WeponAnimationDef", "Weapon2Animation",
            """{ "z_sword": "attack_thrust", "sword": "attack_slash", "([": "broken", "^(a+)+$": "attack_runaway", "bow": "attack_shoot" }""");

        var patterns = w.Get(w.Factory.weapon2AnimationDefMap!.Value);

        Assert.Equal(["z_sword", "sword", "^(a+)+$", "bow"], patterns.Keys.Select(r => r.ToString()));
        Assert.Equal("attack_thrust", BattleGOFactory.FindWeaponAnimation(patterns, "z_sword_long"));
        Assert.Equal("attack_slash", BattleGOFactory.FindWeaponAnimation(patterns, "long_sword"));
        Assert.Single(log.Texts(LogKind.Error), t => t.Contains("([", StringComparison.Ordinal));

        // The nested quantifier backtracks exponentially on 4000 letters followed by "!", so this
        // match can end only by timing out. A timeout counts as no match and the search moves on
        // to "bow"; without "bow" in the name nothing is left and the result is null.
        Assert.Equal("attack_shoot", BattleGOFactory.FindWeaponAnimation(patterns, new string('a', 4000) + "!bow"));
        Assert.Null(BattleGOFactory.FindWeaponAnimation(patterns, new string('a', 4000) + "!"));
        Assert.Contains(log.Texts(LogKind.Warning), t => t.Contains("^(a+)+$", StringComparison.Ordinal));
    }

    /// <summary>
    /// The animation, team and effect maps are loaded here, one request each, so two answers leave
    /// the chain open and the third closes it. The weapon patterns are not among them. The team
    /// text is missing and the effect text does not parse; both give an empty map and an error in
    /// the log, and the chain still ends.
    /// </summary>
    [Fact]
    public void PreloadAllMap_WaitsForTheThreeMapsOnly_AndFailuresGiveEmptyMaps()
    {
        using var w = new World();
        using var log = new LogCapture();
        w.Assets.Defer = true;
        w.Assets.Text("textbundle/armyanimationdef", "allv2", """{ "soldier": { "idleAnimationName": "idle" }, "char/mech": { "**2dAni**": "" } }""");
        w.Assets.Text("textbundle/battleEffDef", "beff", "not json");

        var done = false;
        w.Factory.preloadAllMap().SetCB_End(_ => done = true);
        w.Assets.RunPending(2);
        Assert.False(done);
        w.Assets.RunPending(1);

        Assert.True(done);
        Assert.DoesNotContain("textbundle/WeponAnimationDef/Weapon2Animation", w.Assets.Loads.Keys);
        Assert.Equal(["soldier", "char/mech"], w.Factory.aniDefMap!.ValueNow.Keys);
        Assert.Empty(w.Factory.isTeamSpArmyDefMap!.ValueNow);
        Assert.Empty(w.Factory.battleEffDefMap!.ValueNow);
        Assert.Contains("fail to get TeamSpDef!!", log.Texts(LogKind.Error));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("JSON DeserializeObject ERR:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The numbers in the JSON become enum members: attachType 1 reads as Area and effType 1 as
    /// Loop. The row is read before finalising, because that call clears the factory's references,
    /// and a second call must not release the assets again.
    /// </summary>
    [Fact]
    public void EffectDefinitions_ReadTheirRows_AndFinalisingTwiceReleasesOnce()
    {
        using var w = new World();
        w.Assets.Text("textbundle/battleEffDef", "beff", """{ "spark": { "attachType": 1, "groupID": 7, "effType": 1 } }""");

        var row = w.Get(w.Factory.battleEffDefMap!.Value)["spark"];
        w.Factory.OnBattleFinalize();
        w.Factory.OnBattleFinalize();

        Assert.Equal((BattleEffect.AttachType.Area, 7, BattleEffect.EffectType.Loop), (row.attachType, row.groupID, row.effType));
        Assert.Equal(1, w.Assets.Releases);
        Assert.Null(w.Factory.battleMain);
        Assert.Null(w.Factory.armyCache);
    }

    /// <summary>
    /// Reads the first surface of the first renderer found. Inactive objects are included because
    /// cached models are hidden and would otherwise yield nothing.
    /// </summary>
    private static string SkinOf(SceneObject model) => model.FindInChildren<MeshDraw>(includeInactive: true)!.Surfaces[0]!.Name;

    /// <summary>A host with a battle manager, a main camera and a factory over a table of assets.</summary>
    private sealed class World : IDisposable
    {
        private readonly BattleFixture fixture = new();

        public World()
        {
            fixture.Startup.Login = new LinkCallBack<object?>(true);
            Manager = fixture.Manager();
            // The camera is in place before the factory is built, since the billboards of prepared
            // models are expected to face this very placement.
            Manager.mainCamTrans = new SceneObject("MainCamera").Placement;
            Factory = new BattleGOFactory(Manager, Assets);
        }

        public TableAssets Assets { get; } = new();

        public BattleManager Manager { get; }

        public BattleGOFactory Factory { get; }

        /// <summary>An army template whose child renderer wears "authored", with the given side skins and a billboard.</summary>
        public ObjectTemplate Army(params string[] skins)
        {
            var shader = Shaders.Find(Shaders.Unlit)!;
            var root = new SceneObject("army");
            var body = new SceneObject("body");
            body.Placement.Reparent(root.Placement, keepWorld: false);
            var draw = body.Add<MeshDraw>();
            draw.Surfaces = [new Surface(shader, "authored")];
            var bundle = root.Add<BattleBundleModel>();
            // One surface per argument, in side order: the first is for side 1. matIndex 0 names
            // the slot of the renderer that a side skin replaces.
            bundle.skinBySide = [.. skins.Select(s => new Surface(shader, s))];
            bundle.targetRenderers = [draw];
            bundle.matIndex = [0];
            bundle.cpuBillbord = root.Add<CPUBillboard>();
            var template = ObjectTemplate.From(root);
            // The scene object served only as a pattern. It is discarded at once so that just the
            // template remains and no stray army stays in the scene.
            SceneObject.DiscardNow(root);
            return template;
        }

        /// <summary>
        /// Insists on exactly one answer by the time SetCB_End returns. It therefore fails while
        /// Defer is on, and it also catches a chain that fires twice.
        /// </summary>
        public T Get<T>(LinkCallBack<T> chain)
        {
            var got = new List<T>();
            chain.SetCB_End(got.Add);
            return Assert.Single(got);
        }

        public void Dispose() => fixture.Dispose();
    }

    /// <summary>Answers loads from a table, counting them; unlisted names fail.</summary>
    private sealed class TableAssets : IBattleAssetSource, IResourceReleaser
    {
        /// <summary>
        /// Keyed by "category/name". A null value means a load that succeeds without an object,
        /// whereas a missing key means a load that fails. Inside this test class the nested type
        /// hides the namespace's other TableAssets.
        /// </summary>
        private readonly Dictionary<string, object?> table = new(StringComparer.Ordinal);
        private readonly List<Action> pending = [];

        public Dictionary<string, int> Loads { get; } = new(StringComparer.Ordinal);

        public int Releases { get; private set; }

        public bool Defer { get; set; }

        public string? tag => "table";

        public bool released => Releases > 0;

        public void Add(string cat, string name, ObjectTemplate? template) => table[cat + "/" + name] = template;

        public void Text(string cat, string name, string text) => table[cat + "/" + name] = new TextContent(text, name);

        /// <summary>
        /// Answers the oldest waiting loads first. Each one is removed before it runs, so a load
        /// requested from within its callback joins the end of the queue. Asking for more than are
        /// waiting throws.
        /// </summary>
        public void RunPending(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var next = pending[0];
                pending.RemoveAt(0);
                next();
            }
        }

        /// <summary>
        /// The table itself is handed over as the releaser, which is how Releases comes to count
        /// what the factory lets go.
        /// </summary>
        public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => new("table", this, null);

        public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
            where T : class
        {
            string key = cat + "/" + name;
            // Counted before the outcome is known, so failed and deferred loads are included.
            Loads[key] = Loads.GetValueOrDefault(key) + 1;
            var result = table.TryGetValue(key, out var found) ? new ResourcesResult<T>(true, found as T) : new ResourcesResult<T>(false, null);
            if (!Defer)
            {
                return LinkCallBack<ResourcesResult<T>>.DirectExec(result);
            }

            // The result is already fixed here; only its delivery waits. Later changes to the
            // table do not affect a pending load.
            var later = new LinkCallBack<ResourcesResult<T>>(true);
            pending.Add(() => later.Trigger(result));
            return later;
        }

        public LinkCallBack<object> GetOnReleaseCB() => new(false);

        public void addSubRelease(IResourceReleaser? releaser)
        {
        }

        public void Release() => Releases++;

        public void setTag(string? tag)
        {
        }
    }
}
