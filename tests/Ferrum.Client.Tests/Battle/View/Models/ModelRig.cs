/*
 * Builds a small working battle for model tests: a real host, manager and object factory around
 * fakes for the logic controller and asset source. A test creates a ModelRig, makes units or
 * controllers with its helpers, and moves time with Step or Tick, while delayed actions wait until
 * RunDue is called. The fakes based on DispatchProxy answer only the calls they list and throw on
 * others. The rig sets static state, so it must be disposed before another test relies on that
 * state.
 */
using System.Numerics;
using System.Reflection;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Animation;
using Ferrum.Client.Tests.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;

namespace Ferrum.Client.Tests.Battle.View.Models;

/// <summary>A battle manager with a test controller, an object factory over <see cref="ModelAssets"/>, a hand clock and a known configuration.</summary>
internal sealed class ModelRig : IDisposable
{
    /// <summary>
    /// The order matters: the host needs the package path, and the configuration and blocking flag
    /// are static values put in place before the manager component is added. The factory comes last
    /// because it takes the finished manager.
    /// </summary>
    public ModelRig(string? package = null)
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        // The client's own package holds the base graphs.
        package ??= Path.Combine(RepoPaths.Root, "src", "Ferrum.Client", "Package");
        Host = new TestHost(o => o with { PackagePath = package });
        PackageFiles.Init();

        Log = new LogCapture();
        BattleManager.battleOnBlock = true;
        // Property initialisers run before the constructor body, so Config, Assets and Clock
        // already exist here.
        BattleCommon.LBattleConfig.setValue(Config);
        Manager = new SceneObject("BattleScene").Add<BattleManager>();
        Manager.ViewKit = new RecordingViewKit();
        Manager.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
        Controller = FakeLogic.Make();
        Manager.mainlogicController = Controller.Self;
        Factory = new BattleGOFactory(Manager, Assets);
        Manager.mainBattleGOFactory = Factory;
    }

    public TestHost Host { get; }

    public LogCapture Log { get; }

    public BattleConfig Config { get; } = new()
    {
        UnitScale = 1f,
        smallUnitColisionAvoid = true,
        MinAutoMoveDist = 0.3f,
        MinMoveAnimationDist = 0.05f,
        nearestVariance = 0.1f,
        SmallUnitSearchRangeRatio = 10f,
        UpdateTargetInterval = 250f,
        ShortRangeAtkVar = [1f, 1f],
        LongRangeAtkVar = [2f, 2f],
    };

    public BattleManager Manager { get; }

    public FakeLogic Controller { get; }

    public ModelAssets Assets { get; } = new();

    public BattleGOFactory Factory { get; }

    public HandClock Clock { get; } = new();

    /// <summary>
    /// Runs frames without touching the hand clock; use Tick when the code under test must see time
    /// pass.
    /// </summary>
    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Moves the hand clock by <paramref name="dt"/> before each of <paramref name="frames"/> frames.</summary>
    public void Tick(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first so that the frame already sees the new time. Tick(16, 3) runs
            // three frames at 16, 32 and 48 past the start.
            Clock.now += dt;
            Step();
        }
    }

    /// <summary>A model object built in code: an animator group, a box collider of <paramref name="size"/> and, when asked, a body.</summary>
    public static BattleModel Unit(string name, Vector3 position, bool body = false, float size = 0.6f, bool player = true)
    {
        var obj = new SceneObject(name) { Layer = Layers.LayerOf("Model") };
        obj.Placement.Position = position;
        var model = obj.Add<BattleModel>();
        var group = obj.Add<AnimatorSync>();
        // Without a player the animator group stays empty, so Param, which reads the first
        // animator, cannot be used on such a unit.
        if (player)
        {
            var graph = obj.Add<AnimGraphPlayer>();
            graph.Graph = BuiltIn.Load<AnimGraph>("BattleAnimatorControler/army");
            group.animators.Add(graph);
            group.implement.setProxy(group);
        }

        model.animator = group;
        var box = obj.Add<BoxShape>();
        box.Size = new Vector3(size, 1.2f, size);
        // The centre is half the 1.2 height, so the box stands on the object's position, from 0 to
        // 1.2 above it.
        box.Center = new Vector3(0f, 0.6f, 0f);
        model.collider = box;
        if (body)
        {
            model.rigidbody = obj.Add<PhysicsBody>();
        }

        return model;
    }

    /// <summary>A path-following controller of a new unit.</summary>
    public BattleModelController Walker(string name, Vector3 position, bool body = false, int uid = 1) =>
        new(Manager, Clock, Unit(name, position, body), uid, null, null) { teamID = 1 };

    /// <summary>A small-model controller of a new unit on the view clock.</summary>
    public BattleAutoModelCon Soldier(string name, Vector3 position, int uid, bool body = false, float size = 0.6f) =>
        new(Manager, Clock, Unit(name, position, body, size), uid, null, null) { teamID = 1 };

    /// <summary>The bool parameter <paramref name="name"/> of the model's first controller.</summary>
    public static bool Param(BattleModelConBase con, string name) => con.model.animator!.animators[0].GetBool(name);

    public void Dispose()
    {
        // The instance is static and would otherwise outlive this rig and be visible to the next
        // test.
        BattleManager.instance = null;
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>The logic controller's delayed actions, run by hand.</summary>
internal class FakeLogic : DispatchProxy
{
    /// <summary>
    /// Sorted by time and then by id, so actions due at the same time run in order of their ids. It
    /// stays null until something sets it.
    /// </summary>
    public SortedDictionary<(double Time, long Id), (string Label, Action<double> Action)>? Queue { get; set; }

    public long NextId { get; set; }

    public IBattleLogicController Self { get; private set; } = null!;

    public static FakeLogic Make()
    {
        var proxy = Create<IBattleLogicController, FakeLogic>();
        // The proxy object is also an instance of this class; the cast gives access to its queue,
        // and Self keeps the interface view for the manager.
        var logic = (FakeLogic)(object)proxy;
        logic.Self = proxy;
        return logic;
    }

    /// <summary>Runs and removes every action due at <paramref name="now"/>, as the flow does each frame.</summary>
    public void RunDue(double now)
    {
        // The due keys are copied first, because actions may change the queue while they run. With
        // times 50, 100 and 120 and now at 100, the first two run in that order. An action that
        // adds another due entry leaves it for the next call, and a null queue runs nothing.
        foreach (var key in (Queue ?? []).Keys.Where(k => k.Time <= now).ToList())
        {
            // The entry is removed before its action runs, so the action sees a queue that no
            // longer holds it.
            Queue!.Remove(key, out var entry);
            entry.Action(now);
        }
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        switch (targetMethod?.Name)
        {
            // Property reads and writes reach a dispatch proxy as methods with get_ and set_
            // prefixes, so they are matched by those names.
            case "get_delayDo":
                return Queue;
            case "set_delayDo":
                Queue = (SortedDictionary<(double Time, long Id), (string Label, Action<double> Action)>?)args![0];
                return null;
            case "get_delayDoUUID":
                return NextId;
            case "set_delayDoUUID":
                NextId = (long)args![0]!;
                return null;
            case "OnBattleFinalize":
                return null;
            default:
                // Throwing with the method's name makes a new dependency on the logic controller
                // show up at once, instead of passing a silent null on.
                throw new NotSupportedException(targetMethod?.Name);
        }
    }
}

/// <summary>Serves templates by (category, name), clips of "animation" from the package or a table, and empty clips by name.</summary>
internal sealed class ModelAssets : IBattleAssetSource
{
    public Dictionary<(string Cat, string Name), ObjectTemplate> Templates { get; } = [];

    /// <summary>Clips answered before the package; a null entry fails.</summary>
    public Dictionary<string, AnimClip?> Clips { get; } = [];

    /// <summary>
    /// Holds each request in call order, including those that find nothing, with a null name stored
    /// as an empty string.
    /// </summary>
    public List<(string Cat, string Name)> Requests { get; } = [];

    public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

    /// <summary>
    /// The load methods and the releaser are ignored, and the result is ready when the call
    /// returns, so no frame has to pass.
    /// </summary>
    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class
    {
        string key = name ?? string.Empty;
        Requests.Add((cat, key));
        // The arms are tried in order, so an entry in Clips wins over both the package and the
        // generated empty clip; a null entry matches too and produces a failed result. An empty
        // clip takes its length from the digits in its name, divided by 1000: "empty_1500" gives
        // 1.5. Such a name needs at least one digit, or the parse throws.
        object? found = cat switch
        {
            "animation" or "empty_animation" when Clips.TryGetValue(key, out var clip) => clip,
            "animation" => BuiltIn.Load<AnimClip>("SampleModels/animation/" + key + "/animation/" + key),
            "empty_animation" => new AnimClip(key, float.Parse(new string(key.Where(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture) / 1000f),
            _ => Templates.GetValueOrDefault((cat, key)),
        };
        return LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(found is not null, found as T));
    }

    /// <summary>Registers the packed sample template <paramref name="name"/> of <paramref name="cat"/>.</summary>
    public ModelAssets Sample(string cat, string name)
    {
        var pack = SampleBattlePackage.Open(cat, name);
        // The category is lower-cased only in the asset path. The table key keeps its case, so
        // requests must spell the category as it was registered. Registering the same pair again
        // replaces the earlier template.
        Templates[(cat, name)] = (ObjectTemplate)pack.LoadAsset("assets/resources/" + cat.ToLowerInvariant() + "/" + name + ".tree.json", typeof(ObjectTemplate))!;
        return this;
    }
}

/// <summary>An enemy army of real model controllers: nearest living member by horizontal distance, and a death flag.</summary>
internal class FakeArmy : DispatchProxy
{
    public List<IBattleModelController> Members { get; } = [];

    /// <summary>
    /// The same holder is returned on each read, so a test can kill the army by setting its Value
    /// after controllers have picked it up.
    /// </summary>
    public DirtyCheckSetValue<bool> Dead { get; } = new() { Value = false };

    /// <summary>
    /// Counts searches even when no living member is found, which lets a test check how often a
    /// model looks for a target.
    /// </summary>
    public int Searches { get; private set; }

    public IBattleArrayModelController Self { get; private set; } = null!;

    public static FakeArmy Make(params IBattleModelController[] members)
    {
        var proxy = Create<IBattleArrayModelController, FakeArmy>();
        var army = (FakeArmy)(object)proxy;
        army.Self = proxy;
        army.Members.AddRange(members);
        return army;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        switch (targetMethod?.Name)
        {
            case "get_dead":
                return Dead;
            case nameof(IBattleArrayModelController.findNestest):
                Searches++;
                var from = ((IBattleModelController)args![0]!).transform.Position;
                // A member whose dead holder is null is left out, just like a dead one. Sorting is
                // stable, so equal distances go to the member listed first, and the result is null
                // when nobody qualifies.
                return Members.Where(m => m.dead is { Value: false })
                    .OrderBy(m => BattleModelConBase.Get2DDistance(m.transform.Position, from)).FirstOrDefault();
            default:
                throw new NotSupportedException(targetMethod?.Name);
        }
    }
}
