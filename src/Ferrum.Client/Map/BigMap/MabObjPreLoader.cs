using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Templates;

/// <summary>
/// The cache of map-object templates that every spawning operation draws from, kept for the whole run under an
/// inactive holder so the templates themselves never show.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class MabObjPreLoader : Singleton<MabObjPreLoader>
{
    /// <summary>The bundle category of the map's templates.</summary>
    public const string Category = "mapObject";

    /// <summary>The march template, loaded before the table's models.</summary>
    public const string TeamTemplate = "map_Team_Obj";

    /// <summary>Loads a template of <see cref="Category"/>; replaced by tests. Null when no asset manager is up.</summary>
    public static Func<string, IResourceReleaser?, LinkCallBack<ResourcesResult<ObjectTemplate>>?> Loader { get; set; } = DefaultLoader;

    /// <summary>The inactive holder of the templates.</summary>
    public SceneObject? Res;

    /// <summary>Templates by name.</summary>
    public readonly Dictionary<string, SceneObject> templateDic = new(StringComparer.Ordinal);

    /// <summary>Loads the march template at once and then the table's models, one row per frame in table order.</summary>
    public static void PreLoadObj() => PreLoadRows(DataManager.GetWorldMapObjectDSList());

    /// <summary>As <see cref="PreLoadObj"/> over given rows.</summary>
    public static void PreLoadRows(IReadOnlyList<WorldMapObjectDS> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (Instance is not { } loader)
        {
            return;
        }

        SceneObject.KeepAcrossLoads(loader.Owner);
        loader.EnsureHolder();
        GenResObj(TeamTemplate);
        loader.StartRoutine(loader.LoadRows(rows));
    }

    /// <summary>Loads one template into the cache unless it is there.</summary>
    public static void GenResObj(string modelName)
    {
        if (Instance is not { } loader || string.IsNullOrEmpty(modelName) || loader.templateDic.ContainsKey(modelName))
        {
            return;
        }

        loader.EnsureHolder();
        var load = Loader(modelName, GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(loader.Owner));
        if (load is null)
        {
            Log.Error("loadResource fail:" + Category + "/" + modelName);
            return;
        }

        load.SetCB_End(result =>
        {
            if (!result.isSuccess || result.Res is null)
            {
                Log.Error("loadResource fail:" + Category + "/" + modelName);
                return;
            }

            if (SceneObject.IsAlive(loader) && !loader.templateDic.ContainsKey(modelName))
            {
                loader.templateDic[modelName] = loader.Adopt(SceneObject.Spawn(result.Res.Root, loader.Res!.Placement));
            }
        });
    }

    /// <summary>The cached template of that name, or none.</summary>
    public static SceneObject? Template(string name) =>
        Instance is { } loader && loader.templateDic.TryGetValue(name, out var template) ? template : null;

    /// <summary>Caches a template made elsewhere (the controller's own loads) as it is, unless the name is taken.</summary>
    public static bool Put(string name, SceneObject template) =>
        Instance is { } loader && loader.templateDic.TryAdd(name, template);

    /// <summary>Whether the cache holds a template of that name.</summary>
    public static bool Has(string name) => Instance is { } loader && loader.templateDic.ContainsKey(name);

    private static LinkCallBack<ResourcesResult<ObjectTemplate>>? DefaultLoader(string name, IResourceReleaser? releaser) =>
        GameAssetBundleManager.Instance?.mainABMan?.loadResource<ObjectTemplate>(Category, name, releaser);

    private SceneObject Adopt(SceneObject template)
    {
        template.GetOrAdd<BigMapObject>();
        if (template.FindInChildren<BoxShape>(includeInactive: true) is { } box)
        {
            box.IsTrigger = true;
        }

        return template;
    }

    private void EnsureHolder()
    {
        if (Res is null || !SceneObject.IsAlive(Res))
        {
            Res = new SceneObject("Res");
            Res.Placement.Reparent(Placement, keepWorld: false);
            Res.SetSelfActive(false);
        }
    }

    private IEnumerator LoadRows(IReadOnlyList<WorldMapObjectDS> rows)
    {
        foreach (var row in rows)
        {
            if (row.Model is { Length: > 0 } model)
            {
                GenResObj(model);
            }

            yield return null;
        }
    }
}
