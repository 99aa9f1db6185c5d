/*
 * Supplies what the battle flow tests need to run a battle without real content. BattleFixture
 * sets the chain platform, opens a service scope with two Lua modules and builds a scene root with
 * recording view and start-up parts. TestBattleController stands in for a game mode: its steps
 * finish at once and most write to Calls, so a test can read the order in which the flow ran them.
 * The main loop alone keeps running until EndBattle is set, and the fixture must be disposed
 * because it touches static battle state.
 */
using System.Collections;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Tests.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;

namespace Ferrum.Client.Tests.Battle;

/// <summary>A mode controller whose later steps record their calls; the game loop ends the battle when told.</summary>
internal sealed class TestBattleController : BattleLogicController
{
    public TestBattleController(BattleManager main)
        : base(main)
    {
    }

    public Recorder Calls { get; } = new();

    /// <summary>
    /// Read once a frame by mainGameLoop, so the battle ends on the loop's next turn after it is
    /// set.
    /// </summary>
    public bool EndBattle { get; set; }

    /// <summary>
    /// A factory and not a finished enumerator, because an enumerator runs only once; a test may
    /// put in its own steps or one that returns null.
    /// </summary>
    public Func<IEnumerator?> Quit { get; set; } = static () => Empty();

    public Func<IEnumerator?> Restart { get; set; } = static () => Empty();

    public override LinkCallBack<List<object?>?> prepareDependency(Action<float, float>? progressCB)
    {
        Calls.Add("prepareDependency");
        // Two reports, 1 of 2 and then 2 of 2, arrive before the chain is returned, so a progress
        // display sees a half and a whole.
        progressCB?.Invoke(1, 2);
        progressCB?.Invoke(2, 2);
        return LinkCallBack<List<object?>?>.DirectExec([]);
    }

    public override LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?> LoadMap(int wave)
    {
        Calls.Add("LoadMap " + wave);
        return LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?>.DirectExec(null);
    }

    public override IEnumerator SyncBattleEnv(int wave)
    {
        yield break;
    }

    public override IEnumerator createUI()
    {
        yield break;
    }

    public override IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
    {
        Calls.Add("LoadUnits " + wave);
        // Reports 1 of 4 and then ends, so the flow sees a unit step that finishes without ever
        // reporting its total.
        progressCB?.Invoke(1, 4);
        yield break;
    }

    public override IEnumerator mainGameLoop()
    {
        Calls.Add("mainGameLoop");
        while (!EndBattle)
        {
            yield return null;
        }

        // Triggering the chain is what tells the flow that the battle is over; without a listener
        // chain the loop just ends.
        gameEndLCB?.Trigger(null);
    }

    public override LinkCallBack<object?> switchCameraController(Ferrum.Client.Battle.View.IBattleCameraController? next)
    {
        Calls.Add("switchCamera");
        return LinkCallBack<object?>.DirectExec(null);
    }

    public override IEnumerator removeAllUnit()
    {
        Calls.Add("removeAllUnit");
        yield break;
    }

    public override void initBattleCore() => Calls.Add("initBattleCore");

    public override IEnumerator prepareWaveLoad(bool showHideFadeout)
    {
        Calls.Add("prepareWaveLoad " + showHideFadeout);
        yield break;
    }

    public override IEnumerator OnGameEndDo()
    {
        yield break;
    }

    /// <summary>
    /// The result may be null when a test sets such a factory; the operator only quiets the
    /// compiler and checks nothing.
    /// </summary>
    public override IEnumerator OnGameQuitDo(bool isForce) => Quit()!;

    public override IEnumerator OnGameRestartDo() => Restart()!;

    private static IEnumerator Empty()
    {
        yield break;
    }
}

/// <summary>A headless host with a Lua VM carrying the battle configuration and sound modules, and a battle scene built in code.</summary>
internal sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// Fixed camera and army values in the form the Lua side returns them, so tests can compare
    /// against known numbers.
    /// </summary>
    public const string Config = """
        require_once(nil, 'lib/class')
        local C = class('BattleConfig')
        function C.GetConfig() return { MainCamMinDist = 40, MainCamRot = { 30, 45, 0 }, followOffset3D = { 1, 2, 3 },
          followOffset = { 0.1, 0.2, 0.3, 0.4 }, cameraZoomFactor = 1.5, armyGroupRestrictionThershold = 1 } end
        return C
        """;

    /// <summary>
    /// Sound names and preference keys; the default float is 0.25 for whatever key is asked.
    /// </summary>
    public const string GameCommon = """
        require_once(nil, 'lib/class')
        local C = class('Common')
        function C.getBattleSoundDef() return { BGM = 'battle_bgm', Move = 'move_loop', Hurt = 'hurt' } end
        function C.getPlayerPrefKeyMap()
          return { SoundManager_Prefix = 'Ferrum_Sound_', SoundManager_BGM = 'BGM', SoundManager_SE = 'SE', SoundManager_CV = 'CV' }
        end
        function C.getPlayerPrefKeyDefFloat(key) return 0.25 end
        return C
        """;

    public BattleFixture()
    {
        // The platform is set before the scope and the managers, so chains made from here on run
        // on the runtime's one.
        ChainPlatform.Current = new RuntimeChainPlatform();
        Scope = new ServiceScope();
        Scope.Module("Battle/CS/BattleConfig", Config);
        Scope.Module("GameCommon/Common", GameCommon);
        BattleManager.battleOnBlock = true;
    }

    public ServiceScope Scope { get; }

    public TestHost Host => Scope.Test;

    public RecordingViewKit Kit { get; } = new();

    public RecordingStartup Startup { get; } = new();

    /// <summary>A battle scene root whose routine starts at the next frame.</summary>
    public BattleManager Manager(string name = "BattleScene")
    {
        // The parts are assigned after Add, which works because the manager's routine waits for
        // the next frame; do not step between these lines.
        var manager = new SceneObject(name).Add<BattleManager>();
        manager.ViewKit = Kit;
        manager.Startup = Startup;
        return manager;
    }

    /// <summary>A manager with a test controller installed, as a launcher would leave it; its own set-up routine never gets past the login step.</summary>
    public (BattleManager Manager, TestBattleController Controller) Battle()
    {
        // A login chain that the test already put in is kept; otherwise a fresh one is used that
        // nothing here triggers.
        Startup.Login ??= new LinkCallBack<object?>(true);
        var manager = Manager();
        var controller = new TestBattleController(manager);
        manager.mainlogicController = controller;
        return (manager, controller);
    }

    public void Dispose()
    {
        // The static instance is cleared before the host goes, so the next test does not find this
        // battle's manager.
        BattleManager.instance = null;
        Scope.Dispose();
    }
}
