/*
 * Tests how a wave gets its surroundings: LoadMap picks and swaps the map scene, SyncBattleEnv
 * brings the wave's environment into the manager's battleAnchor link, and SetupCameraEffect
 * carries that link's effects and objects to the main camera. The steps build on each other in
 * that order, which the sample map test runs in full. Meta supplies the map and door lists, Env
 * makes environment links, and FlowStepRig runs the routines. Fired asks whether a chain answers
 * without a frame step, whereas Watch follows one while frames are stepped.
 */
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;
using ZorBattle.Controller;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleMapTests
{
    private const string WaitPrefix = "CSSMBB:waitGetInsByName: WAIT ";

    /// <summary>
    /// Both lists are separated by bars and read by wave, starting at wave 1. A null door list
    /// leaves the choice of environment to the wave number alone.
    /// </summary>
    private static BattleMetaData Meta(string maps = "mapA|mapB", string? doors = null) =>
        new() { battleDetailDS = new BattleDetailDS { BG3DID = maps, CastleDoor = doors } };

    /// <summary>An environment link named <paramref name="name"/>, registered as it is made.</summary>
    internal static BattleEnvSync Env(string name, Action<BattleEnvSync>? setup = null)
    {
        var obj = new SceneObject(name);
        // The object stays inactive until the name, the anchor and the values from setup are in
        // place, so nothing that runs on activation sees a half-filled link.
        obj.SetSelfActive(false);
        var link = obj.Add<BattleEnvSync>();
        link.name = name;
        link.battleAnchor = new SceneObject("anchor-" + name);
        setup?.Invoke(link);
        obj.SetSelfActive(true);
        return link;
    }

    /// <summary>
    /// Subscribes and reads at once, so it is true only if the chain had already fired or fires on
    /// subscription. A chain that needs frames has to be followed with Watch.
    /// </summary>
    private static bool Fired<T>(LinkCallBack<T> chain) => Watch(chain)();

    // Watches a chain once; the answer says whether it has fired.
    private static Func<bool> Watch<T>(LinkCallBack<T> chain)
    {
        var fired = false;
        chain.SetCB_End(_ => fired = true);
        return () => fired;
    }

    [Fact]
    public void LoadMap_TakesTheWavesPartOfTheList_KeepsALoadedMap_AndUnloadsTheOldMapBeforeTheNew()
    {
        using var rig = new FlowStepRig(Meta());
        Scenes.Register("mapA", _ => new SceneObject("groundA"));
        Scenes.Register("mapB", _ => new SceneObject("groundB"));
        var controller = rig.Controller;
        var host = rig.F.Host;
        // Counts only scenes whose names start with "map", so any other loaded scene does not
        // disturb the comparison.
        string[] Loaded() => Scenes.LoadedScenes.Select(s => s.Name).Where(n => n.StartsWith("map", StringComparison.Ordinal)).ToArray();

        var first = Watch(controller.LoadMap(1));
        host.StepUntil(first, Fixtures.Bound);
        Assert.Equal(["mapA"], Loaded());

        // Wave 0 and the loaded map answer at once and change nothing.
        Assert.True(Fired(controller.LoadMap(0)));
        Assert.True(Fired(controller.LoadMap("mapA")));
        Assert.Equal(["mapA"], Loaded());

        var change = Watch(controller.LoadMap(2));
        // The request alone does not switch nowMap; the old name stands until frames run.
        Assert.Equal("mapA", controller.nowMap!.preVal);
        var order = new List<string>();
        // Scenes events are static, so the handlers are removed in the finally block; otherwise a
        // failing wait would leave them attached for later tests.
        Scenes.Unloaded += OnUnloaded;
        Scenes.Loaded += OnLoaded;
        try
        {
            host.StepUntil(change, Fixtures.Bound);
        }
        finally
        {
            Scenes.Unloaded -= OnUnloaded;
            Scenes.Loaded -= OnLoaded;
        }

        Assert.Equal(["unloaded mapA", "loaded mapB"], order);
        Assert.Equal("mapB", controller.nowMap.preVal);
        Assert.Equal(["mapB"], Loaded());
        // Waves past the end of the list stay on the last map. Wrapping round the two entries
        // would have picked mapA for both 3 and 7.
        foreach (var wave in new[] { 3, 7 })
        {
            Assert.True(Fired(controller.LoadMap(wave)));
            Assert.Equal(["mapB"], Loaded());
        }

        // Appends " late" if nowMap has already left mapA when the unload is announced, so the
        // order check also pins that the name changes only after the old scene is gone.
        void OnUnloaded(Scene s) => order.Add("unloaded " + s.Name + (controller.nowMap.preVal == "mapA" ? "" : " late"));
        void OnLoaded(Scene s, LoadMode _) => order.Add("loaded " + s.Name);
    }

    [Fact]
    public void LoadMap_WithoutAnInputOrMaps_AnswersAtOnce_TheFormerAsAFatalError()
    {
        using var rig = new FlowStepRig(null);
        var fatal = new List<string>();
        var chain = new LinkCallBack<BattleError>(false);
        chain.SetCB_End(e => fatal.Add(e.msg ?? ""));
        rig.Manager.OnFatalError!.AddCB(chain);

        Assert.True(Fired(rig.Controller.LoadMap(1)));
        // A blank map list also answers at once, but it is no error: the list of fatal errors
        // keeps its single entry from the missing input, and nowMap stays unset.
        rig.Controller.m_meta = Meta(" ");
        Assert.True(Fired(rig.Controller.LoadMap(1)));
        Assert.Equal(["no m_meta!!!"], fatal);
        Assert.False(rig.Controller.nowMap!.setted);
    }

    /// <summary>
    /// Env1 is awaited first in each case, and its maxAnchor limits the wave number: with 3, wave 5
    /// gets Env3. A door entry of 1 replaces the numbered environment with Env_CD. Wave 4 lies past
    /// the end of "0|1" and takes the last entry, so it gets Env_CD as well.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "Env1 Env1")]
    [InlineData(null, 2, "Env1 Env2")]
    [InlineData(null, 5, "Env1 Env3")]
    [InlineData("0|1", 1, "Env1 Env1")]
    [InlineData("0|1", 2, "Env1 Env_CD")]
    [InlineData("0|1", 4, "Env1 Env_CD")]
    public void SyncBattleEnv_BindsEnv1_ThenTheWavesEnvironment(string? doors, int wave, string expected)
    {
        using var rig = new FlowStepRig(Meta("mapA", doors));
        rig.Manager.battleAnchor = Env("BattleEnv");
        Env("Env1", l => l.maxAnchor = 3);
        Env("Env2");
        Env("Env3");
        Env("Env_CD");
        using var log = new LogCapture();

        rig.Run(rig.Controller.SyncBattleEnv(wave));

        // The log tells which environments were awaited and in what order; the name is the first
        // word after the prefix.
        var waits = log.Lines.Select(l => l.Text).Where(t => t.StartsWith(WaitPrefix, StringComparison.Ordinal)).Select(t => t[WaitPrefix.Length..].Split(' ')[0]);
        Assert.Equal(expected, string.Join(" ", waits));
        // The second name in expected is the wave's own environment, and its anchor must have
        // ended up in the manager's link.
        Assert.Equal("anchor-" + expected.Split(' ')[1], rig.Manager.battleAnchor.battleAnchor!.Name);
    }

    [Fact]
    public void SyncBattleEnv_WithoutEnv1_GivesTheFatalErrorAfterTheBound()
    {
        using var rig = new FlowStepRig(Meta("mapA"));
        rig.Manager.battleAnchor = Env("BattleEnv");
        var fatal = new List<string>();
        var chain = new LinkCallBack<BattleError>(false);
        chain.SetCB_End(e => fatal.Add(e.msg ?? ""));
        rig.Manager.OnFatalError!.AddCB(chain);
        var running = rig.Manager.StartRoutine(rig.Controller.SyncBattleEnv(1))!;

        // Five steps of 5 leave the wait open and two more end it, so the bound lies between 25
        // and 35 on the frame clock. The error may come only when the routine ends, not before.
        rig.F.Host.StepFrames(5, 5f);
        Assert.False(running.Ended);
        Assert.Empty(fatal);
        rig.F.Host.StepFrames(2, 5f);

        Assert.True(running.Ended);
        Assert.Equal(["environment object not found: Env1"], fatal);
    }

    [Fact]
    public void SetupCameraEffect_MovesTheCameraObjects_AndGivesTheMainCameraTheEnvironmentsEffectsOrNone()
    {
        using var rig = new FlowStepRig(Meta("mapA"));
        var manager = rig.Manager;
        var camera = new SceneObject("MainCamera").Add<ViewCamera>();
        manager.mainCamera = camera;
        manager.EnvCamObjectAnchor = new SceneObject("EnvCamObjectAnchor");
        manager.postProcessResources = new object();
        // Stands for something left under the camera anchor by an earlier map; the step must
        // destroy it before the new objects count.
        var stale = new SceneObject("stale");
        stale.Placement.Reparent(manager.EnvCamObjectAnchor.Placement);
        var dirt = new ImageTexture(4, 4, "dirt");
        var carried = new SceneObject("fog");
        carried.Placement.LocalPosition = new Vector3(4, 5, 6);
        carried.Placement.LocalScale = new Vector3(2, 2, 2);
        var env = new SceneObject("Env2");
        var layer = env.Add<PostLayer>();
        layer.VolumeLayer = 5;
        // The fields get values that are easy to tell apart, so one left out or swapped in copying
        // shows up in the comparison below.
        var flare = env.Add<FlareEffect>();
        (flare.Kind, flare.Saturation, flare.Threshold, flare.FlareIntensity, flare.BloomIntensity) = (FlareKind.Bloom + 1, 0.1f, 0.2f, 0.3f, 0.4f);
        (flare.Iterations, flare.BlurSpread, flare.Downsampling, flare.UsesDirt, flare.DirtTexture) = (7, 0.5f, 3, true, dirt);
        var link = Env("BattleEnv", l => (l.ppLayer, l.lensFlare, l.moveToCameraObj) = (layer, flare, [carried]));
        manager.battleAnchor = link;

        rig.Run(rig.Controller.SetupCameraEffect());

        Assert.False(SceneObject.IsAlive(stale));
        Assert.Same(manager.EnvCamObjectAnchor.Placement, carried.Placement.Parent);
        // The move drops the object's own offset (4, 5, 6) and its scale of 2, leaving it at the
        // anchor's origin with scale one.
        Assert.Equal((Vector3.Zero, Vector3.One), (carried.Placement.LocalPosition, carried.Placement.LocalScale));
        var added = Assert.Single(camera.Owner.GetAll<PostLayer>());
        // The camera's layer draws on three sources: the resources come from the manager, the
        // trigger is the camera's own placement, and the volume layer, 5, comes from the
        // environment.
        Assert.Equal((true, manager.postProcessResources, camera.Owner.Placement, 5), (added.IsInitialised, added.Resources, added.VolumeTrigger, added.VolumeLayer));
        var copy = Assert.Single(camera.Owner.GetAll<FlareEffect>());
        Assert.Equal((flare.Kind, 0.1f, 0.2f, 0.3f, 0.4f), (copy.Kind, copy.Saturation, copy.Threshold, copy.FlareIntensity, copy.BloomIntensity));
        Assert.Equal((7, 0.5f, 3, true, dirt), (copy.Iterations, copy.BlurSpread, copy.Downsampling, copy.UsesDirt, copy.DirtTexture));

        (link.ppLayer, link.lensFlare, link.moveToCameraObj) = (null, null, null);
        // With nothing in the link, a second run has to undo the first. The fog object now hangs
        // under the camera anchor, so it is cleared away just as the stale one was.
        rig.Run(rig.Controller.SetupCameraEffect());

        Assert.Empty(camera.Owner.GetAll<PostLayer>());
        Assert.Empty(camera.Owner.GetAll<FlareEffect>());
        Assert.False(SceneObject.IsAlive(carried));
    }

    [Fact]
    public void TheSampleMaps_LoadByWave_BindTheirEnvironments_AndCarryTheSecondMapsEffectsToTheCamera()
    {
        using var rig = new FlowStepRig(Meta("battlefield_env01|battlefield_env02"));
        SampleBattlePackage.Open("mapbundle/battlefield_env01", "battlefield_env01");
        SampleBattlePackage.Open("mapbundle/battlefield_env02", "battlefield_env02");
        var (manager, controller, host) = (rig.Manager, rig.Controller, rig.F.Host);
        var camera = new SceneObject("MainCamera").Add<ViewCamera>();
        (manager.mainCamera, manager.EnvCamObjectAnchor, manager.battleAnchor) = (camera, new SceneObject("EnvCamObjectAnchor"), Env("BattleEnv"));
        using var log = new LogCapture();

        // The map has to be loaded before SyncBattleEnv, which waits for environments by name, and
        // the sync has to finish before the camera step, which reads the link it fills.
        host.StepUntil(Watch(controller.LoadMap(2)), Fixtures.Bound);
        rig.Run(controller.SyncBattleEnv(2));
        rig.Run(controller.SetupCameraEffect());

        var link = manager.battleAnchor;
        // One link object serves both maps and is filled anew by each sync: maxAnchor reads 2 here
        // and 1 after the change of map.
        Assert.Equal((2, -10f, -12f), (link.maxAnchor, link.battleAnchor!.Placement.Position.Z, link.playerAnchor!.Placement.LocalPosition.X));
        Assert.Equal(8, Assert.Single(camera.Owner.GetAll<PostLayer>()).VolumeLayer);
        var flare = Assert.Single(camera.Owner.GetAll<FlareEffect>());
        Assert.Equal((FlareKind.Anamorphic, 0.6f, 0.4f, 1.3f, 0.8f), (flare.Kind, flare.Saturation, flare.Threshold, flare.FlareIntensity, flare.BloomIntensity));
        Assert.Equal((3, 0.7f, 2, true, 64), (flare.Iterations, flare.BlurSpread, flare.Downsampling, flare.UsesDirt, flare.DirtTexture?.Width));
        Assert.Equal(["CameraDust"], manager.EnvCamObjectAnchor.Placement.Children.Select(c => c.Owner.Name));

        // The first map brings no camera effects, so going back to it shows that leftovers are
        // removed: the layer, the flare and CameraDust must all be gone.
        host.StepUntil(Watch(controller.LoadMap(1)), Fixtures.Bound);
        rig.Run(controller.SyncBattleEnv(1));
        rig.Run(controller.SetupCameraEffect());

        Assert.Equal(["battlefield_env01"], Scenes.LoadedScenes.Select(s => s.Name).Where(n => n.StartsWith("battlefield", StringComparison.Ordinal)));
        Assert.Equal(1, link.maxAnchor);
        Assert.Empty(camera.Owner.GetAll<PostLayer>());
        Assert.Empty(camera.Owner.GetAll<FlareEffect>());
        Assert.Empty(manager.EnvCamObjectAnchor.Placement.Children);
        // The asset manager's web texts have no server here; nothing else may fail.
        var faults = log.Lines.Where(l => l.Kind is LogKind.Warning or LogKind.Error).Select(l => l.Text)
            .Where(t => !t.Contains("getTextFromWebReq", StringComparison.Ordinal)).ToList();
        // The fault texts are joined into the failure message, so a failing run shows what was
        // logged and not just a count.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void CorePosition2VMPosition_ScalesIntoTheAnchorsFrame()
    {
        using var rig = new FlowStepRig(null);
        rig.Controller.Scale = 0.5f;
        var origin = new SceneObject("origin");
        var moved = new SceneObject("moved");
        moved.Placement.LocalPosition = new Vector3(10, 0, 0);
        moved.Placement.LocalScale = new Vector3(2, 2, 2);

        // Core x and y become X and Z, multiplied by Scale, with height 0: (2, 3) at 0.5 gives (1,
        // 0, 1.5). The second anchor then applies its own frame, doubling that and shifting X by
        // 10: 10 + 2 × 1 = 12 and 2 × 1.5 = 3.
        Assert.Equal(new Vector3(1, 0, 1.5f), rig.Controller.CorePosition2VMPosition(new Vector2(2, 3), origin));
        Assert.Equal(new Vector3(12, 0, 3), rig.Controller.CorePosition2VMPosition(new Vector2(2, 3), moved));
    }
}
