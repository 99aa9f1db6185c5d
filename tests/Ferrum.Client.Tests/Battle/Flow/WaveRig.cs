using System.Collections;
using System.Numerics;
using System.Reflection;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using BattleConfig = LuaInterface.BattleConfig;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// A controller on the real wave, camera and mover steps whose neighbours (map, environment, unit loading, UI,
/// transition panel) record into <see cref="Calls"/> and answer at once.
/// </summary>
internal sealed class WaveController(BattleManager main) : QuietModeController(main)
{
    public const string EndWaveClip = "end_wave";

    public const string EndWaveTag = "Battle_edWave";

    public const string WaveRunTag = "Battle_ah";

    /// <summary>The calls of the view kit, its views and the neighbours, in one order.</summary>
    public Recorder Calls { get; } = ((RecordingViewKit)main.ViewKit).Calls;

    /// <summary>The views <see cref="LoadUnits"/> puts on the field, by wave and UID.</summary>
    public Dictionary<int, Dictionary<int, IBattleUnitView>> WaveViews { get; } = [];

    /// <summary>The cameras the steps made, in order.</summary>
    public List<BattleNormalCameraController> Cameras { get; } = [];

    /// <summary>The real time at each cover of the transition panel.</summary>
    public List<float> CoveredAt { get; } = [];

    protected override BattleConfig ReadConfig() => new()
    {
        MainCamMinDist = 40,
        MainCamMaxDist = 60,
        MainCamRot = [0, 90, 0],
        followOffset3D = [1, 2, 3],
        followOffset = [0.1f, 0.2f, 0.3f, 0.4f],
        cameraZoomFactor = 1.5f,
        startZoomInTime = 500,
        LogicWorld2DorvaWorldScale = 0.01f,
    };

    protected override Dictionary<string, string>? BattleSoundTable() => new() { ["EndWave"] = EndWaveClip };

    public override LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?> LoadMap(int wave)
    {
        Calls.Add("map " + wave);
        return LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?>.DirectExec(null);
    }

    public override IEnumerator SyncBattleEnv(int wave)
    {
        Calls.Add("env " + wave);
        yield break;
    }

    public override IEnumerator SetupCameraEffect()
    {
        Calls.Add("camera effect");
        yield break;
    }

    public override IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
    {
        Calls.Add("units " + wave);
        foreach (var (uid, view) in WaveViews.GetValueOrDefault(wave) ?? [])
        {
            allUnit[uid] = view;
        }

        yield break;
    }

    public override LinkCallBack<object?> createUIWave(int wave, int waveCount)
    {
        Calls.Add("ui wave " + wave + "/" + waveCount);
        return LinkCallBack<object?>.DirectExec(null);
    }

    public override LinkCallBack<object?> postLogicUISetup()
    {
        Calls.Add("ui setup");
        return LinkCallBack<object?>.DirectExec(null);
    }

    protected override void ShowWaveOnPanel(int wave) => Calls.Add("panel wave " + wave);

    protected override LinkCallBack<bool>? FadeWavePanel(bool cover)
    {
        Calls.Add((cover ? "cover" : "uncover") + (Playing(EndWaveTag) ? ", end-of-wave sound on" : "") + (Playing(WaveRunTag) ? ", wave sound on" : ""));
        if (cover)
        {
            CoveredAt.Add(Clock.RealTime);
        }

        return LinkCallBack<bool>.DirectExec(cover);
    }

    protected override BattleStartCameraController CreateOpeningCamera(BattleManager? main)
    {
        var cam = base.CreateOpeningCamera(main);
        Cameras.Add(cam);
        return cam;
    }

    protected override BattleNormalCameraController CreateNormalCamera(BattleManager? main)
    {
        var cam = base.CreateNormalCamera(main);
        Cameras.Add(cam);
        return cam;
    }

    public static bool Playing(string tag) => SoundFixture.Tagged.getPlayingSEResourceByTag(tag).Count > 0;
}

/// <summary>An army whose only answer is its camera focus objects; every other member answers its default.</summary>
internal class FocusArmy : DispatchProxy
{
    public List<IBattleModelController> Focus { get; } = [];

    public static (ICharBattleArrayModelController Army, FocusArmy Fake) Make()
    {
        var proxy = Create<ICharBattleArrayModelController, FocusArmy>();
        return (proxy, (FocusArmy)(object)proxy);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod?.Name == nameof(IBattleArrayModelController.getCameraFocusObjects) ? Focus : Default(targetMethod?.ReturnType);

    internal static object? Default(Type? type) => type is { IsValueType: true } && type != typeof(void) ? Activator.CreateInstance(type) : null;
}

/// <summary>A model that counts for the camera at a position of its own, one unit in size.</summary>
internal class FocusModel : DispatchProxy
{
    public Placement Where { get; private set; } = null!;

    public static IBattleModelController At(Vector3 position)
    {
        var proxy = Create<IBattleModelController, FocusModel>();
        var fake = (FocusModel)(object)proxy;
        fake.Where = new SceneObject("focus").Placement;
        fake.Where.Position = position;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
    {
        "shouldCountAsCenter" => true,
        "get_transform" => Where,
        "getSize" => Vector3.One,
        _ => FocusArmy.Default(targetMethod?.ReturnType),
    };
}

/// <summary>
/// A battle scene root with a <see cref="WaveController"/>, a camera direction object, a main camera placement
/// and the sound manager with the end-of-wave clip; routines run on the manager frame by frame.
/// </summary>
internal sealed class WaveRig : IDisposable
{
    public WaveRig(BattleMetaData? meta = null)
    {
        new SceneObject("ears").Add<SoundListener>();
        var sound = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        assets.Clips[WaveController.EndWaveClip] = SoundFixture.Tone(440, 5);
        sound.Assets = assets;
        sound.KeyMap = new StubKeyMap();
        sound.UpdateVolume();
        F.Startup.Login = new LinkCallBack<object?>(true);
        Manager = F.Manager();
        Manager.mainCamDirPara = new SceneObject("camDir").Placement;
        Manager.mainCamTrans = new SceneObject("mainCam").Placement;
        Controller = new WaveController(Manager);
        Manager.mainlogicController = Controller;
        Controller.m_meta = meta ?? new BattleMetaData();
    }

    public BattleFixture F { get; } = new();

    public BattleManager Manager { get; }

    public WaveController Controller { get; }

    public Recorder Calls => Controller.Calls;

    /// <summary>Starts <paramref name="routine"/> on the manager.</summary>
    public Ferrum.Runtime.Routines.Routine Start(IEnumerator routine) =>
        Manager.StartRoutine(routine) ?? throw new InvalidOperationException("the manager cannot run routines");

    /// <summary>Runs <paramref name="routine"/> on the manager, stepping frames until it ends.</summary>
    public void Run(IEnumerator routine, int maxFrames = 600)
    {
        var running = Start(routine);
        Step(() => running.Ended, maxFrames);
        Assert.True(running.Ended, "the routine did not end");
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run.</summary>
    public void Step(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            F.Host.Step();
        }
    }

    public void Dispose() => F.Dispose();
}
