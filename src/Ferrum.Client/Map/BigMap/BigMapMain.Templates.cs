using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>The city templates of a batch: the cities are built once every template of the batch has answered.</summary>
public sealed partial class BigMapMain
{
    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<int> answeredCount = new(0);

    /// <summary>Answers counted towards the current batch; reset whenever the cities are built.</summary>
    public static int dlCount
    {
        get => answeredCount.Value;
        set => answeredCount.Value = value;
    }

    /// <summary>Makes sure a template is cached, then builds the cities once <paramref name="totalCount"/> answers are in.</summary>
    public static void GenResObj(string modelName, int totalCount)
    {
        if (MabObjPreLoader.Has(modelName))
        {
            Answered(totalCount);
            return;
        }

        var map = instance;
        var releaser = map is null ? null : GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(map.Owner);
        var load = MabObjPreLoader.Loader(modelName, releaser);
        if (load is null)
        {
            Log.Error("loadResource fail:" + MabObjPreLoader.Category + "/" + modelName);
            Answered(totalCount);
            return;
        }

        load.SetCB_End(result =>
        {
            if (!result.isSuccess || result.Res is null)
            {
                Log.Error("loadResource fail:" + MabObjPreLoader.Category + "/" + modelName);
            }
            else if (!MabObjPreLoader.Has(modelName) && instance is { } live && SceneObject.IsAlive(live))
            {
                var template = SceneObject.Spawn(result.Res.Root, live.ResTransform);
                template.GetOrAdd<BigMapObject>();
                MabObjPreLoader.Put(modelName, template);
            }

            Answered(totalCount);
        });
    }

    private static void Answered(int totalCount)
    {
        dlCount++;
        if (dlCount >= totalCount)
        {
            // Each batch counts its own answers; a count left over would build the next batch before its loads.
            dlCount = 0;
            instance?.mapLua?.GenCity();
        }
    }
}
