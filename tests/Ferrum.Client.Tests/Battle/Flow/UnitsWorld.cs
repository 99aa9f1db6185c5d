using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using ZorBattle.Formation;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;
using BattleSampleTests = Ferrum.Client.Tests.Battle.View.BattleSampleTests;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// A battle scene headless on the battle view's kit, over the game asset manager serving the sample content and
/// the generated sample models: the environment's three anchors, a known configuration, formations that record
/// the cell each army asks for, and a battle of two waves.
/// </summary>
internal sealed class UnitsWorld : IDisposable
{
    /// <summary>Soldiers and shield-bearers of group 1 (three each), riders of group 2 (two each).</summary>
    public const int ShieldGroup = 1, RiderGroup = 2, NoFormationGroup = 9;

    public static readonly Quaternion AnchorTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

    private readonly AssetWorld world;

    public UnitsWorld(SampleBattlePackage samples, BattleMetaData? meta = null, Action<BattleConfig>? config = null, bool luaTest = false)
    {
        world = new AssetWorld(package: w =>
        {
            BattleSampleTests.CopyInto(Path.GetDirectoryName(Path.GetDirectoryName(SampleBattlePackage.Bundles))!, w.Package);
            BattleSampleTests.CopyInto(Path.Combine(samples.Package, "resources"), Path.Combine(w.Package, "resources"));
        });
        ChainPlatform.Current = new RuntimeChainPlatform();
        var assets = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(assets.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        Log = new LogCapture();

        Config = new BattleConfig
        {
            UnitScale = 1f,
            MainCharScale = 1f,
            LogicWorld2DorvaWorldScale = 0.01f,
            // As the sample configuration: with 0 a soldier within a rounding error of its slot never arrives.
            MinAutoMoveDist = 0.3f,
            unitPadding = [0.2f, 0.5f, 0.1f],
            MainCamMinDist = 40,
            cameraZoomFactor = 1,
        };
        config?.Invoke(Config);
        BattleCommon.LBattleConfig.setValue(Config);
        BattleCommon.ArmVMDef.setValue(new()
        {
            [ShieldGroup] = new(3, Formation(ShieldGroup, 3)),
            [RiderGroup] = new(2, Formation(RiderGroup, 2)),
        });

        BattleManager.battleOnBlock = true;
        Manager = new SceneObject("BattleScene").Add<BattleManager>();
        Manager.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
        Manager.LuaTest = luaTest;
        Manager.battleMainABHolder = assets.getCommonABAutoMReleaser(Manager.Owner);
        Manager.battleAnchor = Anchors();
        Controller = new UnitsController(Manager);
        Manager.mainlogicController = Controller;
        Manager.mainBattleGOFactory?.OnBattleFinalize();
        Manager.mainBattleGOFactory = new BattleGOFactory(Manager, GameBattleAssetSource.Instance);
        Controller.m_meta = meta ?? TwoWaves();
    }

    public LogCapture Log { get; }

    public BattleConfig Config { get; }

    public BattleManager Manager { get; }

    public UnitsController Controller { get; }

    public TestHost Host => world.Test;

    /// <summary>The cell sizes the formations were asked for, by group, in order.</summary>
    public List<(int Group, Vector3 Cell)> Cells { get; } = [];

    public SceneObject BattleAnchor => Manager.battleAnchor!.battleAnchor!;

    public SceneObject PlayerAnchor => Manager.battleAnchor!.playerAnchor!;

    public SceneObject EnemyAnchor => Manager.battleAnchor!.enemyAnchor!;

    /// <summary>
    /// Wave 1: a side-1 shield army (1), a side-2 rider army led by a rider (2), a side-2 shield army (3) and a side-2
    /// army of a group without formation (5); wave 2: a side-2 rider army (4).
    /// </summary>
    public static BattleMetaData TwoWaves() => new()
    {
        Units = DependencyFixture.Map(
            (1, Unit(1, side: 1, wave: 1, charId: 1, armyId: 10, x: 120, y: 80)),
            (2, Unit(2, side: 2, wave: 1, charId: 2, armyId: 11, x: 480, y: 40)),
            (3, Unit(3, side: 2, wave: 1, charId: 3, armyId: 10, x: 520, y: -60)),
            (4, Unit(4, side: 2, wave: 2, charId: 2, armyId: 11, x: 450, y: 0)),
            (5, Unit(5, side: 2, wave: 1, charId: 3, armyId: 12, x: 600, y: 0))),
        ArmsDSs = DependencyFixture.Map(
            (10, new ArmyDS { ID = 10, GroupID = ShieldGroup, Soldier3DID = "soldier_shield", Horse3DID = "", MoveSpeed = 1 }),
            (11, new ArmyDS { ID = 11, GroupID = RiderGroup, Soldier3DID = "soldier_rider", Horse3DID = "horse0001", MoveSpeed = 2 }),
            (12, new ArmyDS { ID = 12, GroupID = NoFormationGroup, Soldier3DID = "soldier_lancer", MoveSpeed = 1 })),
        CharDSs = DependencyFixture.Map(
            (1, new CharacterDS { ID = 1, ModuleName = "mech_knight", WeaponModuleName = "wpn_sword_a" }),
            (2, new CharacterDS { ID = 2, ModuleName = "mech_vanguard", WeaponModuleName = "wpn_spear_a" }),
            (3, new CharacterDS { ID = 3, ModuleName = "mech_knight", WeaponModuleName = "wpn_bow_a" })),
    };

    public static BattleUnit Unit(int uid, int side, int wave, int charId, int armyId, int x, int y) =>
        new() { UID = uid, side = side, wave = wave, positionX = x, positionY = y, charIns = new() { CharID = charId, ArmyID = armyId } };

    /// <summary>The army of unit <paramref name="uid"/>.</summary>
    public ICharBattleArrayModelController Army(int uid) => (ICharBattleArrayModelController)Controller.allUnit[uid].arrayCon!;

    /// <summary>Runs <paramref name="routine"/> on the manager until it ends, letting loads on other threads finish; answers the frames it took.</summary>
    public int Run(IEnumerator routine)
    {
        var running = Manager.StartRoutine(routine) ?? throw new InvalidOperationException("the manager cannot run routines");
        int frames = 0;
        Host.StepUntil(() =>
        {
            frames++;
            return running.Ended;
        }, TimeSpan.FromSeconds(20));
        return frames - 1;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Until(Func<bool> condition) => world.Until(condition);

    public void Dispose()
    {
        BattleManager.instance = null;
        Log.Dispose();
        world.Dispose();
    }

    private Func<Vector3, BattleArmsDef> Formation(int group, int count) => cell =>
    {
        Cells.Add((group, cell));
        return new BattleArmsDef { form = new MainTableFormation(new Vector3(cell.X, 0, 0), new Vector3(0, 0, cell.Z), Enumerable.Range(1, count).Select(size => new List<float> { size }).ToList()) };
    };

    // The battle anchor turned about the vertical, the player's anchor behind it and the enemy's 10 units ahead.
    private static BattleEnvSync Anchors()
    {
        var obj = new SceneObject("Env1");
        obj.SetSelfActive(false);
        var link = obj.Add<BattleEnvSync>();
        link.name = "Env1";
        link.battleAnchor = new SceneObject("battleAnchor");
        link.battleAnchor.Placement.Position = new Vector3(4f, 0f, -2f);
        link.battleAnchor.Placement.Rotation = AnchorTurn;
        link.playerAnchor = new SceneObject("playerAnchor");
        link.playerAnchor.Placement.Position = new Vector3(1f, 0f, -2f);
        link.playerAnchor.Placement.Rotation = AnchorTurn;
        link.enemyAnchor = new SceneObject("enemyAnchor");
        link.enemyAnchor.Placement.Position = new Vector3(4f, 0f, 8f);
        link.enemyAnchor.Placement.Rotation = AnchorTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        obj.SetSelfActive(true);
        return link;
    }
}

/// <summary>A controller on the real unit loading and movers whose mode steps do nothing.</summary>
internal sealed class UnitsController(BattleManager main) : QuietModeController(main)
{
    /// <summary>Set to answer the template loads itself; null loads them from the asset manager.</summary>
    public Func<string, LinkCallBack<ResourcesResult<Ferrum.Runtime.Templates.ObjectTemplate>>?>? Templates { get; set; }

    protected override LinkCallBack<ResourcesResult<Ferrum.Runtime.Templates.ObjectTemplate>> LoadBattleTemplate(string name) =>
        Templates?.Invoke(name) ?? base.LoadBattleTemplate(name);
}
