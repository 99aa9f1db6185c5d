using System.Text.RegularExpressions;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Assets;

/// <summary>
/// The game's one asset manager: it builds the catalogue, the facade with its UI loader, the two bundle download
/// queues and the atlas hooks, fills the catalogue from the package, saved and online lists, loads the atlases
/// images and UI templates need before them, preloads the icon categories and asks before large downloads.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class GameAssetBundleManager : Singleton<GameAssetBundleManager>, IUIResGeter, IGameLoadingMethods
{
    /// <summary>The download queue of UI and script bundles.</summary>
    public const int UiQueue = 10;

    /// <summary>The download queue of every other bundle.</summary>
    public const int OtherQueue = 0;

    internal const string NoCleanUpText = "GCIfNeed: no clean-up installed";
    internal const string PreloadTag = "GABM:PreloadHold";

    /// <summary>The icon categories kept in memory after login, in this order.</summary>
    public static readonly IReadOnlyList<string> preloadingToMemSet =
    [
        AssetBundleConst.Instance.ClaniconTextureCatName,
        AssetBundleConst.Instance.CharactorIconBundleCatName,
        AssetBundleConst.Instance.FormationIconBundleCatName,
        AssetBundleConst.Instance.QuestIconBundleCatName,
        AssetBundleConst.Instance.SkillIconBundleCatName,
        AssetBundleConst.Instance.CharactorIconFrameBundleCatName,
        AssetBundleConst.Instance.EQIconBundleCatName,
        AssetBundleConst.Instance.StackItemIconBundleCatName,
        AssetBundleConst.Instance.SoldierPicBundleCatName,
    ];

    /// <summary>The facade.</summary>
    public CommonAssetBundle_UI_Manger mainABMan = null!;

    /// <summary>Raised once when the set-up at creation has finished: true when every step succeeded.</summary>
    public GroupedLinkCallbackTrigger<bool> onSetupFinishCB = null!;

    /// <summary>The two download executors.</summary>
    public readonly List<IMultiExecutor> mainABExecs = [];

    /// <summary>Lower-cased names of the UI atlas category, read on the first atlas request.</summary>
    public HashSet<string>? UIAtlasBundleCatNameMemo;

    /// <summary>Lower-cased names of the texture-atlas definition category, read on the first dependency query.</summary>
    public HashSet<string>? TexAtlasBundleCatNameMemo;

    /// <summary>The texture-atlas definitions by lower-case category.</summary>
    public GeneralCacher<string, TextureAtlasToAtlasMap?> textureADefMap = null!;

    /// <summary>The load methods of a category's definition load.</summary>
    public readonly Dictionary<string, IReadOnlyList<LoadMethod>> textureADefMapDLMethod = new(StringComparer.Ordinal);

    /// <summary>Dependencies found so far per (category, name).</summary>
    public readonly Dictionary<(string, string), HashSet<OneDependency>> dependenciesMemo = [];

    /// <summary>Holds the preloaded icons, or none.</summary>
    public CommonABAutoMReleaser? preloadingToMemSetMReleaser;

    /// <summary>A full memory clean-up is due.</summary>
    public bool needGC;

    /// <summary>Ends every bundle hold the start-up took; set by the start-up, none until then.</summary>
    public Action? releaseAllHolding;

    /// <summary>The full memory clean-up; set by the start-up, none until then.</summary>
    public Action? fullGC;

    private IAssetBundleConst consts = null!;
    private GameAssetBundle_UI ui = null!;

    /// <summary>Downloaded bundles may be used.</summary>
    public bool CanUseOnlineBundle { get; set; }

    /// <summary>The catalogue.</summary>
    public AssetBundleDNS DNS => mainABMan.mainDNS;

    /// <summary>The scheduler of both download queues.</summary>
    public MultiQueueTimeAscScheduler<Func<ILinkCallBack?>, (string, string)>? DownloadScheduler { get; private set; }

    /// <summary>The game's default load methods: with downloads once online bundles may be used.</summary>
    public IReadOnlyList<LoadMethod> defLoadingMethod => CanUseOnlineBundle ? AssetBundleDNS.Load_Method_DLoL_LLSA_LLR : AssetBundleDNS.Load_Method_LoL_LLSA_LLR;

    /// <summary>The queue of a download keyed (category, name): the UI, UI atlas and script categories, exactly written, go first.</summary>
    public static int QueueOf((string, string) key) => key.Item1 is "ui" or "atlasbundle/ui" or "lua" ? UiQueue : OtherQueue;

    /// <summary>The facade.</summary>
    public CommonAssetBundleManger getCABM() => mainABMan;

    /// <summary>A releaser owned by <paramref name="owner"/>: its uses end when the object is destroyed.</summary>
    public CommonABAutoMReleaser getCommonABAutoMReleaser(SceneObject owner) => CommonABAutoMReleaser.create(owner, string.Empty, mainABMan);

    /// <summary>The UI template <paramref name="name"/>, its atlases first.</summary>
    public LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser) => ui.UILoadByName(name, releaser);

    /// <inheritdoc/>
    public LinkCallBack<ObjectTemplate?> UIloadResource(string path, IResourceReleaser releaser) => ui.UIloadResource(path, releaser);

    /// <summary>The UI template of bundle name <paramref name="path"/>.</summary>
    public LinkCallBack<ObjectTemplate?> UILoadByBundleName(string path, IResourceReleaser releaser) => ui.UILoadByBundleName(path, releaser);

    /// <summary>A sprite through the sprite loader.</summary>
    public LinkCallBack<ResourcesResult<SpriteFrame>> LoadSprite(string cat, string name, IResourceReleaser releaser, Action<float, float>? progress = null) =>
        DorvaSpriteLoader.Instance?.LoadSprite(cat, name, releaser, progress) ?? LinkCallBack<ResourcesResult<SpriteFrame>>.DirectExec(new ResourcesResult<SpriteFrame>());

    /// <summary>(hash URL, list folder) of the chosen server group's online list.</summary>
    public (string HashUrl, string Folder) getPhpUrl() => OnlineCatalogueUrls.getPhpUrl();

    /// <summary>The set-up at creation: the package list and the packed scripts, after the saved online list.</summary>
    public LinkCallBack<List<object?>> setup()
    {
        var join = new GroupedLinkCallback();
        join.AddCB(LoadPackageList(string.Empty));
        join.AddCB(addAllLocalLua(true));
        byte[] saved = DNS.getDefJSONByCache();
        if (saved.Length > 0)
        {
            DNS.LoadDefProto(saved, merge: true, string.Empty, string.Empty);
        }

        return join.FinishAddCB();
    }

    /// <summary>Rebuilds the catalogue with the saved, package, script and online lists, then resets both loaders and allows downloads.</summary>
    public LinkCallBack<object> setupOnline(bool remainOld)
    {
        (string HashUrl, string Folder) urls;
        try
        {
            urls = getPhpUrl();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return LinkCallBack<object>.DirectExec(null!);
        }

        ui.simpleCacheOfUIPrefabToAtlasMap = null;
        reset(remainOld);
        byte[] saved = DNS.LoadAssetPathsCache();
        if (saved.Length > 0)
        {
            DNS.LoadDefProto(saved, merge: true, string.Empty, string.Empty);
        }

        var join = new GroupedLinkCallback();
        join.AddCB(LoadPackageList("localBundleRootPath"));
        join.AddCB(addAllLocalLua(true));
        join.AddCB(DNS.LoadDefProto(DNS.getDefJSONByHashCompressedURL(urls.HashUrl, OnlineCatalogueUrls.ListUrl(urls.Folder), false), true, string.Empty, "URL"));
        return join.FinishAddCB().SetCB(_ =>
        {
            releaseAllHolding?.Invoke();
            return mainABMan.ResetResourse().SetCB(_ => mainABMan.ResetBundle(true)).Select(x =>
            {
                CanUseOnlineBundle = true;
                return x;
            });
        });
    }

    /// <summary>Merges the packed scripts into the catalogue.</summary>
    public LinkCallBack<bool> addAllLocalLua(bool isMerge)
    {
        DNS.LoadDef(LuaABCommon.getAllLocalLuaDef(AssetBundleConst.Instance), isMerge, string.Empty);
        return LinkCallBack<bool>.DirectExec(true);
    }

    /// <summary>Starts the catalogue over and forgets the memos and the preloaded icons.</summary>
    public void reset(bool holdDef)
    {
        UIAtlasBundleCatNameMemo = null;
        DNS.ResetDef(holdDef);
        mainABMan.resetCache();
        preloadingToMemSetMReleaser?.Release();
        preloadingToMemSetMReleaser = null;
        TexAtlasBundleCatNameMemo = null;
        dependenciesMemo.Clear();
    }

    /// <summary>Loads every icon of the preloaded categories and holds them until low memory or a reset.</summary>
    public LinkCallBack<List<IResourcesResult?>> preloadAllMemSet(Action<float, float>? progress)
    {
        preloadingToMemSetMReleaser ??= CommonABAutoMReleaser.create(null, PreloadTag, mainABMan);
        var pairs = new List<(string, string)>();
        foreach (string cat in preloadingToMemSet)
        {
            foreach (string name in DNS.getAllNameByCat(cat))
            {
                pairs.Add((cat, name));
            }
        }

        return mainABMan.loadResources(pairs, 0, progress, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, preloadingToMemSetMReleaser);
    }

    /// <summary>Releases the preloaded icons once, then lets both loaders drop what they have parked.</summary>
    public void onMemLow()
    {
        if (preloadingToMemSetMReleaser is { released: false } holder)
        {
            holder.Release();
        }

        preloadingToMemSetMReleaser = null;
        mainABMan.onMemLow();
    }

    /// <summary>Asks for a full memory clean-up at the next <see cref="GCIfNeed"/>.</summary>
    public void ReqGC() => needGC = true;

    /// <summary>Runs the full clean-up once per request.</summary>
    public void GCIfNeed()
    {
        if (!needGC)
        {
            return;
        }

        needGC = false;
        if (fullGC is null)
        {
            Log.Error(NoCleanUpText);
            return;
        }

        fullGC();
    }

    /// <summary>Asks the player to confirm a download of <paramref name="sizeTotal"/> bytes; false at once for nothing to download.</summary>
    public LinkCallBack<bool> popDLMsg(long sizeTotal, bool canUseOnline)
    {
        if (sizeTotal < 1)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        var size = DataCommon.getFileSizeString(sizeTotal);
        string text = DataManager.getDescription("SYS_DL_MSG_0000", Math.Ceiling(size.Key).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + size.Value);
        if (!canUseOnline)
        {
            CanUseOnlineBundle = false;
        }

        bool confirmed = false;
        var box = new MessageBoxManager.MessageBoxPara
        {
            contentText = text,
            isConfirm = true,
            isCancel = true,
            confirmAction = () => confirmed = true,
            cancelAction = () => confirmed = false,
        };
        var shown = MessageBoxManager.Boxes?.ShowMsgbox(box) ?? LinkCallBack<bool>.DirectExec(false);
        return shown.Select(_ =>
        {
            if (!canUseOnline)
            {
                CanUseOnlineBundle = true;
            }

            return confirmed;
        });
    }

    /// <summary>The runtime's request for an atlas that is not loaded: a UI atlas, else a texture atlas named by its category.</summary>
    public void RequestAtlas(string tag, Action<SpriteSheet?> callback)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (BaseCommon.showBundleLog)
        {
            Log.Info("RequestAtlas:" + tag);
        }

        var releaser = mainABMan.getMReleaser("Atlas");
        var methods = Common.useOnlineUI ? defLoadingMethod : AssetBundleDNS.Load_Method_LLR;
        var uiCat = AssetBundleConst.Instance.UIAtlasBundleCatName;
        UIAtlasBundleCatNameMemo ??= [.. DNS.getAllNameByCat(uiCat).Select(static n => n.ToLowerInvariant())];
        string lower = tag.ToLowerInvariant();
        string cat;
        string name;
        if (lower.StartsWith("ui_", StringComparison.Ordinal) || UIAtlasBundleCatNameMemo.Contains(lower))
        {
            cat = uiCat;
            name = tag;
        }
        else
        {
            cat = AssetBundleConst.Instance.TextureAtlasBundleCatName;
            methods = AssetBundleDNS.Load_Method_DLoL_LLSA_LLR;
            var match = AtlasCategory().Match(tag);
            if (match.Success)
            {
                name = match.Groups[1].Value + "/" + tag;
            }
            else
            {
                Log.Error("atlas name not be formated");
                name = tag;
            }
        }

        mainABMan.loadResource<SpriteSheet>(cat, name, 0, null, methods, releaser).SetCB_End(result =>
        {
            callback(result.isSuccess ? result.Res : null);
            releaser.Release();
        });
    }

    /// <summary>The runtime's notice that an atlas was registered.</summary>
    public void AtlasRegistered(SpriteSheet atlas)
    {
        if (BaseCommon.showBundleLog)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Registered {0}.", atlas.Tag));
        }
    }

    /// <summary>The facade's dependency getter.</summary>
    public LinkCallBack<HashSet<OneDependency>?> DependenceResGetting(HashSet<(string, string)> pairs, int options, IReadOnlyList<LoadMethod> methods) =>
        getAtlasDependence(pairs, options, methods);

    /// <summary>The atlases the pairs need: texture atlases from their category's definition, UI atlases from the UI map; memoised with options 0.</summary>
    public LinkCallBack<HashSet<OneDependency>?> getAtlasDependence(HashSet<(string, string)> pairs, int options, IReadOnlyList<LoadMethod> methods)
    {
        var defCat = AssetBundleConst.Instance.TextureAtlasDefBundleCatName;
        TexAtlasBundleCatNameMemo ??= [.. DNS.getAllNameByCat(defCat).Select(static n => n.ToLowerInvariant())];
        var result = new HashSet<OneDependency>();
        var remaining = new List<(string Cat, string Name)>();
        foreach (var pair in pairs)
        {
            if (options == 0 && dependenciesMemo.TryGetValue(pair, out var known))
            {
                result.UnionWith(known);
            }
            else
            {
                remaining.Add(pair);
            }
        }

        if (remaining.Count == 0)
        {
            return LinkCallBack<HashSet<OneDependency>?>.DirectExec(result);
        }

        var definitions = new GroupedLinkCallback();
        var asked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (cat, _) in remaining)
        {
            string lower = cat?.ToLowerInvariant() ?? string.Empty;
            if (TexAtlasBundleCatNameMemo.Contains(lower) && asked.Add(lower))
            {
                textureADefMapDLMethod[lower] = methods;
                definitions.AddCB(textureADefMap.Get(lower, string.Empty));
            }
        }

        return definitions.FinishAddCB().SetCB(_ =>
        {
            AddTextureAtlases(remaining, result);
            var uiAnswers = new GroupedLinkCallback();
            foreach (var pair in remaining)
            {
                if (pair.Cat != AssetBundleConst.Instance.UIBundleCatName)
                {
                    continue;
                }

                uiAnswers.AddCB(ui.getUIAtlasDependence(pair.Name, options).Select(set =>
                {
                    var memo = MemoOf(pair);
                    if (set is not null)
                    {
                        result.UnionWith(set);
                        memo.UnionWith(set);
                    }

                    return (object?)null;
                }));
            }

            return uiAnswers.FinishAddCB().Select(_ => (HashSet<OneDependency>?)result);
        });
    }

    /// <summary>The loader of <see cref="textureADefMap"/>: the category's "textbundle/TextureAtlasDef" text read as a map.</summary>
    public LinkCallBack<Pair<TextureAtlasToAtlasMap?, bool>> getDependencyMapNonCache(string key)
    {
        var releaser = mainABMan.getMReleaser_Tag("atlasIns");
        var methods = textureADefMapDLMethod.GetValueOrDefault(key) ?? AssetBundleDNS.Load_Method_DLoL_LLSA_LLR;
        return mainABMan.loadResource<TextContent>(AssetBundleConst.Instance.TextureAtlasDefBundleCatName, key, 0, null, methods, releaser).Select(result =>
        {
            releaser.Release();
            if (!result.isSuccess)
            {
                return new Pair<TextureAtlasToAtlasMap?, bool>(null, false);
            }

            var map = CJSONConvet.DeserializeObject<TextureAtlasToAtlasMap>(result.Res?.Text);
            if (map is null)
            {
                Log.Error("TextureAtlasToAtlasMap de json fail|" + key);
                return new Pair<TextureAtlasToAtlasMap?, bool>(null, false);
            }

            map.mainMap ??= [];
            if (map.mainMap.Count == 0)
            {
                Log.Error("TextureAtlasToAtlasMap de json is 0|" + key);
            }

            return new Pair<TextureAtlasToAtlasMap?, bool>(map, true);
        });
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        onSetupFinishCB = new GroupedLinkCallbackTrigger<bool>();
        var resources = DorvaResourcesLoader.Instance!;
        var bundles = DorvaAssetBundleLoader.Instance!;
        consts = AssetBundleConst.Instance;
        var dns = new AssetBundleDNS(consts, new GameABLangProvider(), new AssetListSaveWork());
        ui = new GameAssetBundle_UI(this);
        mainABMan = new CommonAssetBundle_UI_Manger(resources, bundles, consts, dns, ui, AssetBundleConst.Instance);
        ui.Setup(mainABMan);
        resources.Cacher.maxPendingLimit = 30;
        resources.onAllPendingRemoved += () => needGC = true;
        setup().SetCB_End(results => onSetupFinishCB.Trigger(results.TrueForAll(static r => r is true)));
        DorvaSpriteLoader.Instance?.setCABManager(mainABMan);
        Atlases.Requested += RequestAtlas;
        Atlases.Registered += AtlasRegistered;
        textureADefMap = new GeneralCacher<string, TextureAtlasToAtlasMap?>(k => getDependencyMapNonCache(k.key));
        var queues = SystemExecutors.MakeBundleDownloads<(string, string)>(QueueOf);
        mainABExecs.Add(queues.UiExecutor);
        mainABExecs.Add(queues.Executor);
        DownloadScheduler = queues.Scheduler;
        bundles.dlExecutor = queues.Scheduler;
        mainABMan.dependenceResGet = DependenceResGetting;

        // The game data load their tables through this facade from now on.
        GameDataLinks.Current.Assets = mainABMan;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Atlases.Requested -= RequestAtlas;
        Atlases.Registered -= AtlasRegistered;
        base.OnDestroyed();
    }

    private LinkCallBack<bool> LoadPackageList(string debugTag)
    {
        string url = consts.localBundleRootPath + "/asset_bundle_all.php.proto";

        // The URL rules read a path without a head as package-relative, so the absolute bundle root is a file URL.
        if (!BundleSources.HasScheme(url))
        {
            url = AssetBundleDNS.PathHead_File + url;
        }

        return DNS.LoadDefProto(HttpCommon.getDataFromWebReq(url, 0, consts.ASSETBUNDLE_DL_TIMEOUT), true, AssetBundleDNS.PathHead_FileBundle, debugTag);
    }

    private HashSet<OneDependency> MemoOf((string, string) pair)
    {
        if (!dependenciesMemo.TryGetValue(pair, out var memo))
        {
            dependenciesMemo[pair] = memo = [];
        }

        return memo;
    }

    private void AddTextureAtlases(List<(string Cat, string Name)> remaining, HashSet<OneDependency> result)
    {
        string texCat = AssetBundleConst.Instance.TextureAtlasBundleCatName;
        foreach (var pair in remaining)
        {
            string lower = pair.Cat?.ToLowerInvariant() ?? string.Empty;
            if (!textureADefMap.isCached(lower))
            {
                continue;
            }

            var held = textureADefMap.GetSync(lower, null);
            if (held is null || !held.Value || held.Key is null)
            {
                Log.Error("textureADefMap not found:" + lower);
                continue;
            }

            if (pair.Cat is null || pair.Name is null)
            {
                Log.Error((pair.Cat is null ? "val.Item1 is null:" : "val.Item2 is null:") + CJSONConvet.SerializeObject(pair) + "|" + CJSONConvet.SerializeObject(remaining));
                continue;
            }

            if (held.Key.mainMap.TryGetValue(lower + "/" + pair.Name.ToLowerInvariant(), out var entry) && entry.atlasNames is { Count: > 0 })
            {
                var memo = MemoOf(pair);
                foreach (string atlas in entry.atlasNames)
                {
                    var dependency = new OneDependency(texCat, atlas.Length > texCat.Length + 1 ? atlas[(texCat.Length + 1)..] : string.Empty, typeof(SpriteSheet));
                    result.Add(dependency);
                    memo.Add(dependency);
                }
            }
        }
    }

    [GeneratedRegex(@"^([\S\s]+?)_[\w\d_]+$")]
    private static partial Regex AtlasCategory();
}
