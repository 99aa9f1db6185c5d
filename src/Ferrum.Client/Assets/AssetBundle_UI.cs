using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Assets;

/// <summary>
/// Loads UI templates by name and tells which sprite atlases a template needs, from the "UIToPrefab" map of the UI
/// definition category, read at most once per <see cref="reset"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class AssetBundle_UI
{
    /// <summary>The name of the template-to-atlas map asset.</summary>
    public const string MapAssetName = "UIToPrefab";

    /// <summary>The UI facade.</summary>
    public CommonAssetBundle_UI_Manger? mainABMan;

    /// <summary>The template-to-atlas map once read.</summary>
    public UIPrefabToAtlasMap? simpleCacheOfUIPrefabToAtlasMap;

    /// <summary>Joins concurrent reads of a map asset.</summary>
    public GeneralCacher<string, UIPrefabToAtlasMap?> textureADefMap;

    /// <summary>The load methods of a map asset's next fetch.</summary>
    public readonly Dictionary<string, IReadOnlyList<LoadMethod>> textureADefMapDLMethod = new(StringComparer.Ordinal);

    /// <summary>The options of a map asset's next fetch.</summary>
    public readonly Dictionary<string, int> textureADefMapOptions = new(StringComparer.Ordinal);

    /// <summary>Makes the loader; <see cref="Setup"/> gives it the facade.</summary>
    protected AssetBundle_UI()
    {
        textureADefMap = new GeneralCacher<string, UIPrefabToAtlasMap?>(FetchMap);
    }

    /// <summary>Whether UI may come from downloaded bundles.</summary>
    public abstract bool useOnlineUI { get; }

    /// <summary>The load-method list of UI assets.</summary>
    public abstract IReadOnlyList<LoadMethod> defUILoadingMethod();

    /// <summary>Forgets the map, so the next dependency query reads it again.</summary>
    public virtual void reset()
    {
        simpleCacheOfUIPrefabToAtlasMap = null;
        textureADefMap.Reset();
        textureADefMapOptions.Clear();
        textureADefMapDLMethod.Clear();
    }

    /// <summary>Stores the UI facade.</summary>
    public void Setup(CommonAssetBundle_UI_Manger facade) => mainABMan = facade;

    /// <summary>The UI template <paramref name="name"/>, its atlases first; null when it does not load.</summary>
    public LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser)
    {
        var facade = Facade();
        return facade.loadResource<ObjectTemplate>(facade.BundleConst.UIBundleCatName, name, 0, null, defUILoadingMethod(), releaser).Select(static r => r.Res);
    }

    /// <summary>The UI template of bundle name <paramref name="bundleName"/>.</summary>
    public LinkCallBack<ObjectTemplate?> UILoadByBundleName(string bundleName, IResourceReleaser releaser)
    {
        var facade = Facade();
        return UILoadByName(facade.mainDNS.BundleName2Name(bundleName, facade.BundleConst.UIBundleCatName), releaser);
    }

    /// <summary>The same as <see cref="UILoadByBundleName"/>.</summary>
    public LinkCallBack<ObjectTemplate?> UIloadResource(string bundleName, IResourceReleaser releaser) => UILoadByBundleName(bundleName, releaser);

    /// <summary>The sprite atlases template <paramref name="name"/> needs, or none.</summary>
    public LinkCallBack<HashSet<OneDependency>?> getUIAtlasDependence(string name, int options)
    {
        var facade = Facade();
        var methods = defUILoadingMethod();
        string key = (facade.BundleConst.UIBundleCatName + "/" + name).ToLowerInvariant();
        if (!useOnlineUI || simpleCacheOfUIPrefabToAtlasMap is not null)
        {
            return LinkCallBack<HashSet<OneDependency>?>.DirectExec(Dependencies(simpleCacheOfUIPrefabToAtlasMap, key));
        }

        textureADefMapOptions[MapAssetName] = options;
        textureADefMapDLMethod[MapAssetName] = methods;
        return textureADefMap.Get(MapAssetName, string.Empty).Select(p => Dependencies(p.Value ? p.Key : null, key));
    }

    private CommonAssetBundle_UI_Manger Facade() =>
        mainABMan ?? throw new InvalidOperationException("the UI loader has no facade: call Setup first");

    private HashSet<OneDependency>? Dependencies(UIPrefabToAtlasMap? map, string key)
    {
        if (map is null || !map.mainMap.TryGetValue(key, out var entry))
        {
            return null;
        }

        string atlasCat = Facade().uiBundleConst.UIAtlasBundleCatName;
        string head = atlasCat.ToLowerInvariant() + "/";
        var set = new HashSet<OneDependency>();
        foreach (string atlas in entry.usedAtlas ?? [])
        {
            string lower = atlas.ToLowerInvariant();
            int at = lower.IndexOf(head, StringComparison.Ordinal);
            set.Add(new OneDependency(atlasCat, at < 0 ? lower : lower[(at + head.Length)..], typeof(SpriteSheet)));
        }

        return set;
    }

    private LinkCallBack<Pair<UIPrefabToAtlasMap?, bool>>? FetchMap(GeneralCacherResKey<string> key)
    {
        var facade = Facade();
        string asset = key.key;
        var releaser = facade.getMReleaser_Tag("UIToPrefabLoader");
        int options = textureADefMapOptions.GetValueOrDefault(asset);
        var methods = textureADefMapDLMethod.GetValueOrDefault(asset) ?? AssetBundleDNS.Load_Method_DLoL_LLSA_LLR;
        return facade.loadResource<TextContent>(facade.uiBundleConst.UIDefBundleCatName, asset, options, null, methods, releaser).Select(result =>
        {
            if (!result.isSuccess)
            {
                return new Pair<UIPrefabToAtlasMap?, bool>(null, false);
            }

            // An empty text or JSON null reads as no map: a failed fetch, so the next query tries again.
            var map = string.IsNullOrWhiteSpace(result.Res?.Text) ? null : CJSONConvet.DeserializeObject<UIPrefabToAtlasMap>(result.Res.Text);
            if (map is null)
            {
                Log.Error("UIToPrefab read as no map: " + asset);
                return new Pair<UIPrefabToAtlasMap?, bool>(null, false);
            }

            var lowered = new Dictionary<string, UIPrefabToAtlas>(StringComparer.Ordinal);
            foreach (var (template, atlases) in map.mainMap ?? [])
            {
                lowered[template.ToLowerInvariant()] = atlases;
            }

            map.mainMap = lowered;
            simpleCacheOfUIPrefabToAtlasMap = map;
            releaser.Release();
            return new Pair<UIPrefabToAtlasMap?, bool>(map, true);
        });
    }
}

/// <summary>Anything that gives the game's default load-method list (the game asset manager).</summary>
public interface IGameLoadingMethods
{
    /// <summary>The game's default load-method list now.</summary>
    IReadOnlyList<LoadMethod> defLoadingMethod { get; }
}

/// <summary>The game's UI loader: online or packaged UI by the start-up switches.</summary>
public sealed class GameAssetBundle_UI(IGameLoadingMethods gameMainAB) : AssetBundle_UI
{
    /// <summary>The game asset manager.</summary>
    public readonly IGameLoadingMethods gameMainAB = gameMainAB;

    /// <inheritdoc/>
    public override bool useOnlineUI => Common.useOnlineUI;

    /// <summary>Built-in resources only with online UI off or local UI kept; else the game's default list.</summary>
    public override IReadOnlyList<LoadMethod> defUILoadingMethod() =>
        !Common.useOnlineUI || Common.keepUseLocalUI ? AssetBundleDNS.Load_Method_LLR : gameMainAB.defLoadingMethod;
}

/// <summary>The asset manager facade with the UI loader and the UI category names.</summary>
public class CommonAssetBundle_UI_Manger : CommonAssetBundleManger
{
    /// <summary>The UI loader.</summary>
    public AssetBundle_UI mainABUI;

    /// <summary>The UI category names.</summary>
    public IUIAssetBundleConst uiBundleConst;

    /// <summary>The facade over the four, with the UI loader and its constants.</summary>
    public CommonAssetBundle_UI_Manger(IResourcesLoader resLoader, IAssetBundleLoader abLoader, IAssetBundleConst iconst, AssetBundleDNS dns, AssetBundle_UI ui, IUIAssetBundleConst uiConst)
        : base(resLoader, abLoader, iconst, dns)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(uiConst);
        mainABUI = ui;
        uiBundleConst = uiConst;
    }

    /// <summary>Resets the UI loader.</summary>
    public void resetCache() => mainABUI.reset();
}

/// <summary>The template-to-atlas map ("UIToPrefab"): template path ("ui/" + name) to its atlases.</summary>
public sealed class UIPrefabToAtlasMap
{
    /// <summary>One entry per UI template.</summary>
    public Dictionary<string, UIPrefabToAtlas> mainMap = [];
}

/// <summary>The atlases of one UI template.</summary>
public sealed class UIPrefabToAtlas
{
    /// <summary>The template's resource name (not read).</summary>
    public string? uiResName;

    /// <summary>The atlas asset paths, "atlasbundle/ui/" + name, in any letter case.</summary>
    public HashSet<string> usedAtlas = [];
}

/// <summary>The texture-to-atlas map of an image category: image path (lower case) to its atlases.</summary>
public sealed class TextureAtlasToAtlasMap
{
    /// <summary>One entry per image.</summary>
    public Dictionary<string, TextureAtlasToAtlas> mainMap = [];
}

/// <summary>The atlases that hold one image.</summary>
public sealed class TextureAtlasToAtlas
{
    /// <summary>The image's resource name (not read).</summary>
    public string? resName;

    /// <summary>The atlases, the texture atlas category + "/" + name.</summary>
    public HashSet<string> atlasNames = [];
}

/// <summary>The UI definition record "UIInfo"; nothing reads it.</summary>
public sealed class UIInfo
{
    /// <summary>When the UI was last built.</summary>
    public long lastUpdateTime;
}
