using System.Collections;
using System.Globalization;
using System.Numerics;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using Script.Common.Lua.LuaCS;

namespace Ferrum.Client.Battle.Flow;

// The map of each wave, the environment it binds, and the camera effects it brings.
public abstract partial class BattleLogicController
{
    /// <summary>The setting holding how long, in seconds of real time, an environment object is waited for.</summary>
    public const string EnvSyncTimeoutSetting = "battle_env_sync_timeout_seconds";

    private static readonly float envSyncTimeoutSeconds = Math.Max(0.1f, FerrumSettings.Current.GetInt(EnvSyncTimeoutSetting, 30));

    /// <summary>The index of a wave's entry in a "|"-joined per-wave list of <paramref name="count"/> parts: the last serves later waves.</summary>
    public static int WaveIndex(int wave, int count) => Math.Min(Math.Max(0, wave - 1), count - 1);

    /// <summary>Loads the map of <paramref name="wave"/> (1 for the first); fires at once with null when there is none to load.</summary>
    public virtual LinkCallBack<AsyncOp?> LoadMap(int wave)
    {
        if (m_meta is null)
        {
            battleMain?.handleFatalError(NoMetaText, null);
            return LinkCallBack<AsyncOp?>.DirectExec(null);
        }

        var maps = m_meta.battleDetailDS?.BG3DID;
        if (string.IsNullOrWhiteSpace(maps))
        {
            return LinkCallBack<AsyncOp?>.DirectExec(null);
        }

        var parts = maps.Split('|');
        return LoadMap(parts[WaveIndex(wave, parts.Length)]);
    }

    /// <summary>
    /// Loads the map scene <paramref name="mapName"/> beside the battle, unloading the previous map first;
    /// fires at once with null when that map is loaded already.
    /// </summary>
    public virtual LinkCallBack<AsyncOp?> LoadMap(string mapName)
    {
        ArgumentNullException.ThrowIfNull(mapName);
        var scenes = MSceneMan ??= new GameMultiSceneManager();
        if (scenes.isSceneLoaded(mapName))
        {
            return LinkCallBack<AsyncOp?>.DirectExec(null);
        }

        var map = nowMap ??= new PreCheckValue<string>();
        if (map.setted)
        {
            return scenes.UnLoadScene(map.preVal).SetCB(_ =>
            {
                map.setValue(mapName);
                return Load(scenes, mapName);
            });
        }

        map.setValue(mapName);
        return Load(scenes, mapName);
    }

    private static LinkCallBack<AsyncOp?> Load(MultiSceneManager scenes, string mapName) => scenes.LoadScene(mapName, true, out _);

    /// <summary>
    /// Binds the environment link to "Env1", then to the environment of <paramref name="wave"/>: "Env" + wave (at most
    /// the map's <c>maxAnchor</c>), or "Env_CD" for a castle-door wave. An object that does not come within the
    /// time-out is a fatal error of the battle.
    /// </summary>
    public virtual IEnumerator SyncBattleEnv(int wave)
    {
        if (battleMain is not { } main || main.battleAnchor is not { } link)
        {
            battleMain?.handleFatalError("no environment link", null);
            yield break;
        }

        Log.Info("Wait:battleAnchorSum");
        var first = new EnvWait(main, link, "Env1");
        yield return first.Run();
        if (first.TimedOut)
        {
            yield break;
        }

        var w = Math.Min(wave, link.maxAnchor);
        if (w < 2)
        {
            w = 1;
        }

        var doorTag = string.Empty;
        if (m_meta?.battleDetailDS?.CastleDoor is { } doors && !string.IsNullOrWhiteSpace(doors))
        {
            var flags = doors.Split('|');
            doorTag = flags[WaveIndex(wave, flags.Length)] == "1" ? "CD" : string.Empty;
        }

        Log.Info("Wait:battleAnchor");
        yield return new EnvWait(main, link, doorTag.Length > 0 ? "Env_" + doorTag : "Env" + w.ToString(CultureInfo.InvariantCulture)).Run();
    }

    /// <summary>
    /// Moves the environment's camera objects under the camera anchor (replacing the last map's), and gives the main
    /// camera the environment's post-processing layer and lens flare, or neither; ends one frame later.
    /// </summary>
    public virtual IEnumerator SetupCameraEffect()
    {
        var main = battleMain;
        var link = main?.battleAnchor;
        if (main?.EnvCamObjectAnchor is { } anchor)
        {
            LuaCallCsharpUIHelper.RemoveAllChildren(anchor);
            foreach (var obj in link?.moveToCameraObj ?? [])
            {
                if (!SceneObject.IsAlive(obj))
                {
                    continue;
                }

                obj.Placement.Reparent(anchor.Placement, keepWorld: false);
                obj.Placement.LocalPosition = Vector3.Zero;
                obj.Placement.LocalRotation = Quaternion.Identity;
                obj.Placement.LocalScale = Vector3.One;
            }
        }

        if (main?.mainCamera is { } camera)
        {
            var owner = camera.Owner;
            foreach (var layer in owner.GetAll<PostLayer>())
            {
                SceneObject.DiscardNow(layer);
            }

            foreach (var flare in owner.GetAll<FlareEffect>())
            {
                SceneObject.DiscardNow(flare);
            }

            if (link?.ppLayer is { } source && SceneObject.IsAlive(source))
            {
                var layer = owner.Add<PostLayer>();
                layer.Init(main.postProcessResources);
                layer.VolumeTrigger = camera.Owner.Placement;
                layer.VolumeLayer = source.VolumeLayer;
            }

            if (link?.lensFlare is { } from && SceneObject.IsAlive(from))
            {
                var flare = owner.Add<FlareEffect>();
                flare.Kind = from.Kind;
                flare.Saturation = from.Saturation;
                flare.Threshold = from.Threshold;
                flare.FlareIntensity = from.FlareIntensity;
                flare.BloomIntensity = from.BloomIntensity;
                flare.Iterations = from.Iterations;
                flare.BlurSpread = from.BlurSpread;
                flare.Downsampling = from.Downsampling;
                flare.UsesDirt = from.UsesDirt;
                flare.DirtTexture = from.DirtTexture;
            }
        }

        yield return null;
    }

    /// <summary>The scene position of engine position <paramref name="corePos"/> in the frame of <paramref name="anchor"/>, at the configuration's scale.</summary>
    public virtual Vector3 CorePosition2VMPosition(Vector2 corePos, SceneObject? anchor)
    {
        var s = WorldScale;
        var local = new Vector3(corePos.X * s, 0f, corePos.Y * s);
        return anchor is null ? local : anchor.Placement.LocalToWorld(local);
    }

    /// <summary>Engine units to scene units.</summary>
    protected virtual float WorldScale => Config.LogicWorld2DorvaWorldScale;

    /// <summary>Runs just before the battle's loading panel closes; the base routine ends at once.</summary>
    public virtual IEnumerator preInBattleLoadingHide()
    {
        yield break;
    }

    // One environment sync, given up after the time-out in real time.
    private sealed class EnvWait(BattleManager main, BattleEnvSync link, string name)
    {
        public bool TimedOut { get; private set; }

        public IEnumerator Run()
        {
            var done = false;
            link.syncAs(name).SetCB_End(_ => done = true);
            var deadline = Clock.RealTime + envSyncTimeoutSeconds;
            while (!done)
            {
                if (Clock.RealTime >= deadline)
                {
                    TimedOut = true;
                    main.handleFatalError("environment object not found: " + name, null);
                    yield break;
                }

                yield return null;
            }
        }
    }
}
