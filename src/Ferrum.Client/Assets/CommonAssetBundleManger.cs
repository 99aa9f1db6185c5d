using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Assets;

/// <summary>
/// The one door for asset loads: a (category, name) becomes the catalogue's ordered candidates, tried one after
/// another on the resource loader (or, for a whole bundle, the bundle loader) until one succeeds, after the
/// asset's dependencies. Every load is counted under its releaser's tag, which the releaser hands back.
/// </summary>
/// <remarks>Main thread only; loader answers arrive there too. Loads never throw: failures are results.</remarks>
public partial class CommonAssetBundleManger : ITextAssetLoader
{
    /// <summary>The catalogue.</summary>
    public AssetBundleDNS mainDNS;

    /// <summary>The bundle loader.</summary>
    public IAssetBundleLoader? mainABLoader;

    /// <summary>The resource loader.</summary>
    public IResourcesLoader? mainResLoader;

    /// <summary>The dependency getter; without one no asset has dependencies.</summary>
    public Func<HashSet<(string, string)>, int, IReadOnlyList<LoadMethod>, LinkCallBack<HashSet<OneDependency>?>>? dependenceResGet;

    /// <summary>The catalogue constants.</summary>
    public IAssetBundleConst BundleConst;

    /// <summary>Diagnostic logging and usage recording.</summary>
    public bool doLog;

    /// <summary>Every (category, name) asked for through the single-asset path while <see cref="doLog"/> is on.</summary>
    public HashSet<(string, string)> usageLog;

    /// <summary>The load-method order of the short load call.</summary>
    public IReadOnlyList<LoadMethod> defLoadingMethod;

    private static readonly Dictionary<string, IReadOnlyList<LoadMethod>> namedOrders = new(StringComparer.Ordinal)
    {
        [nameof(AssetBundleDNS.Load_Method_DLo)] = AssetBundleDNS.Load_Method_DLo,
        [nameof(AssetBundleDNS.Load_Method_DLo_LLSA)] = AssetBundleDNS.Load_Method_DLo_LLSA,
        [nameof(AssetBundleDNS.Load_Method_DLoL_LLSA_LLR)] = AssetBundleDNS.Load_Method_DLoL_LLSA_LLR,
        [nameof(AssetBundleDNS.Load_Method_LLR_DLoL)] = AssetBundleDNS.Load_Method_LLR_DLoL,
        [nameof(AssetBundleDNS.Load_Method_LoL_LLSA_LLR)] = AssetBundleDNS.Load_Method_LoL_LLSA_LLR,
        [nameof(AssetBundleDNS.Load_Method_LLSAFile)] = AssetBundleDNS.Load_Method_LLSAFile,
        [nameof(AssetBundleDNS.Load_Method_LLSA_LLR)] = AssetBundleDNS.Load_Method_LLSA_LLR,
        [nameof(AssetBundleDNS.Load_Method_LLR)] = AssetBundleDNS.Load_Method_LLR,
    };

    /// <summary>Wires both loaders to the constants and the catalogue, then initialises the catalogue.</summary>
    public CommonAssetBundleManger(IResourcesLoader resLoader, IAssetBundleLoader abLoader, IAssetBundleConst iconst, AssetBundleDNS dns)
    {
        ArgumentNullException.ThrowIfNull(resLoader);
        ArgumentNullException.ThrowIfNull(abLoader);
        ArgumentNullException.ThrowIfNull(iconst);
        ArgumentNullException.ThrowIfNull(dns);
        doLog = BaseCommon.showBundleLog;
        usageLog = [];
        defLoadingMethod = AssetBundleDNS.Load_Method_DLoL_LLSA_LLR;
        mainResLoader = resLoader;
        mainABLoader = abLoader;
        BundleConst = iconst;
        mainDNS = dns;
        abLoader.setConst(iconst);
        abLoader.setDNS(dns);
        resLoader.setConst(iconst);
        resLoader.mainLoader = abLoader;
        resLoader.SetupDNS(dns);
        dns.Init();
    }

    /// <summary>A new handle with <paramref name="prefix"/>, bound to no scene object.</summary>
    public CommonABAutoMReleaser getMReleaser_Tag(string? prefix) => CommonABAutoMReleaser.create(null, prefix, this);

    /// <summary>A new handle released when <paramref name="owner"/> is destroyed.</summary>
    public CommonABAutoMReleaser getMReleaser_GO(SceneObject owner) => CommonABAutoMReleaser.create(owner, string.Empty, this);

    /// <summary>The same as <see cref="getMReleaser_Tag"/>.</summary>
    public CommonABAutoMReleaser getMReleaser(string? prefix) => getMReleaser_Tag(prefix);

    /// <summary>The same as <see cref="getMReleaser_GO"/>.</summary>
    public CommonABAutoMReleaser getMReleaser(SceneObject owner) => getMReleaser_GO(owner);

    /// <summary>Loads a <typeparamref name="T"/> with no options or progress, in <see cref="defLoadingMethod"/> order.</summary>
    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IResourceReleaser? releaser)
        where T : class => loadResource<T>(cat, name, 0, null, defLoadingMethod, releaser);

    /// <summary>The same as the six-argument <c>loadResource</c>, for scripts.</summary>
    public LinkCallBack<ResourcesResult<T>> loadResource_LongForLua<T>(string cat, string? name, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class => loadResource<T>(cat, name, options, progress, methods, releaser);

    /// <summary>
    /// Loads a <typeparamref name="T"/>: first its dependencies (their failures are ignored), then the asset, with
    /// one combined progress in which the asset holds the first part.
    /// </summary>
    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class
    {
        var dependencies = dependenceResGet is { } getter
            ? getter([(cat, name!)], options, methods)
            : LinkCallBack<HashSet<OneDependency>?>.DirectExec(null);
        var combiner = progress is null ? null : new ActionCombinerProgressNormalize(progress);
        var own = combiner?.getCB();
        var answer = new LinkCallBack<ResourcesResult<T>>(true);
        dependencies.SetCB_End(set =>
        {
            if (doLog)
            {
                Log.Info("loadResource:dependenceResGetLCB:" + cat + "|" + name + "|dep:" + CJSONConvet.SerializeObject(set?.Select(static d => d.cat + "/" + d.name + ":" + d.tp.Name)));
            }

            LinkCallBack<object> ready;
            if (set is null)
            {
                combiner?.FinishGetCB();
                ready = LinkCallBack<object>.DirectExec(null!);
            }
            else
            {
                var join = new GroupedLinkCallback();
                foreach (var dependency in set)
                {
                    join.AddCB(loadResource_i(dependency.cat, dependency.name, options, combiner?.getCB(), methods, releaser, dependency.tp));
                }

                combiner?.FinishGetCB();
                ready = join.FinishAddCB().Select(static _ => (object)null!);
            }

            ready.SetCB_End(_ => loadResource_i(cat, name, options, own, methods, releaser, typeof(T))
                .SetCB_End(result => answer.Trigger(new ResourcesResult<T>().fromIResourcesResult(result))));
        });
        return answer;
    }

    /// <summary>Loads one asset of <paramref name="kind"/>, no dependencies: the candidates in order until one succeeds.</summary>
    public LinkCallBack<IResourcesResult> loadResource_i(string cat, string? name, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser, Type kind)
    {
        ArgumentNullException.ThrowIfNull(cat);
        ArgumentNullException.ThrowIfNull(methods);
        ArgumentNullException.ThrowIfNull(kind);
        if (doLog)
        {
            usageLog.Add((cat, name!));
        }

        name = name?.Trim();
        if (ReferenceEquals(methods, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR) && BundleConst.EditorLocalFirstCat.Contains(cat))
        {
            methods = AssetBundleDNS.Load_Method_LLR_DLoL;
        }

        if (BaseCommon.showBundleLog)
        {
            Log.Info("loadResource_i:" + cat + "|" + name + "|" + options.ToString(CultureInfo.InvariantCulture));
        }

        // The caller's letter case, as the category map is keyed: categories written with capitals get no bits.
        foreach (var def in mainDNS.mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat))
        {
            if (def.isStreamingBundle)
            {
                options |= (int)ResourcesLoadOption.KeepBundleWithRes;
            }

            if (def.isNonCompressBundle)
            {
                options |= (int)ResourcesLoadOption.NonCompressed;
            }

            break;
        }

        var candidates = mainDNS.get_probe_List(cat, name, methods);
        if (name is { Length: 0 } || candidates.Count == 0)
        {
            Log.Error("cat/name not found:" + cat + "/" + name);
        }

        if (doLog)
        {
            Log.Info("loadList:" + CJSONConvet.SerializeObject(candidates));
        }

        var loop = new CandidateLoop(this, cat, name, options, progress, methods, releaser?.tag, kind, candidates);
        loop.Step(0, null);
        return loop.Answer;
    }

    /// <summary>Loads every (category, name): sprites for sprite categories, any asset otherwise; answers in start order.</summary>
    public LinkCallBack<List<IResourcesResult?>> loadResources(IEnumerable<(string Cat, string Name)> pairs, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var timer = new CodeUseTimeCounter();
        timer.printIfTime("loadResources st");
        var combiner = progress is null ? null : new ActionCombinerProgressNormalize(progress);
        var join = new GroupedLinkCallback();
        foreach (var (cat, name) in pairs)
        {
            bool sprite = false;
            foreach (var def in mainDNS.mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat.ToLowerInvariant()))
            {
                sprite = def.isSprite;
                break;
            }

            string trimmed = name?.Trim() ?? string.Empty;
            var part = combiner?.getCB();
            join.AddCB(sprite
                ? loadResource<Ferrum.Runtime.Imaging.SpriteFrame>(cat, trimmed, options, part, methods, releaser)
                : loadResource<IAsset>(cat, trimmed, options, part, methods, releaser));
        }

        combiner?.FinishGetCB();
        timer.printIfTime("loadResources sted");
        return join.FinishAddCB().Select(list =>
        {
            timer.printIfTime("loadResources fin");
            return list.Select(static o => o as IResourcesResult).ToList();
        });
    }

    /// <summary>
    /// <see cref="loadResources(IEnumerable{ValueTuple{string, string}}, int, Action{float, float}?, IReadOnlyList{LoadMethod}, IResourceReleaser?)"/>
    /// over a JSON array of {"Item1": category, "Item2": name}; text that does not parse answers an empty list at once.
    /// </summary>
    public LinkCallBack<List<IResourcesResult?>> loadResources(string json, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
    {
        var pairs = CJSONConvet.DeserializeObject<List<(string, string)>>(json, out bool parsed);
        if (!parsed || pairs is null)
        {
            return LinkCallBack<List<IResourcesResult?>>.DirectExec([]);
        }

        return loadResources(pairs, options, progress, methods, releaser);
    }

    /// <summary>Loads a whole bundle: the candidates in order until one succeeds; an unknown bundle fails at once.</summary>
    public LinkCallBack<BundleResult> loadBundle(string cat, string? name, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
    {
        ArgumentNullException.ThrowIfNull(cat);
        name = name?.Trim();
        var candidates = mainDNS.get_probe_List(cat, name, methods);
        var failure = new BundleResult(false, null, "Raw://" + cat + "/" + name, "no loadMethods adapt", false);
        if (candidates.Count == 0)
        {
            failure.err = "|unkonwn bundle with option:" + options.ToString(CultureInfo.InvariantCulture) + "|loadMethods:" + CJSONConvet.SerializeObject(methods);
            failure.nonRetryable = true;
            Log.Error("loadBundle fail:" + failure.err + "|" + cat + "/" + name);
            return LinkCallBack<BundleResult>.DirectExec(failure);
        }

        var answer = new LinkCallBack<BundleResult>(true);
        void Step(int k, BundleResult? prev)
        {
            if (prev is { isSuccess: true })
            {
                answer.Trigger(prev);
                return;
            }

            if (k >= candidates.Count || mainABLoader is null)
            {
                Log.Error("loadBundle fail:" + CJSONConvet.SerializeObject(candidates) + "|" + failure.err + "|" + cat + "/" + name);
                answer.Trigger(failure);
                return;
            }

            var candidate = candidates[k];
            int withDownload = candidate.mayDownload ? options : options | (int)BundleLoadingOption.NoDownload;
            mainABLoader.LoadBundleAsync(candidate.path, progress, withDownload, releaser?.tag, (cat, name!)).SetCB_End(x => Step(k + 1, x));
        }

        Step(0, null);
        return answer;
    }

    /// <summary>Loads every bundle of the pairs; answers in start order.</summary>
    public LinkCallBack<List<BundleResult?>> loadBundles(IEnumerable<(string Cat, string Name)> pairs, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var combiner = progress is null ? null : new ActionCombinerProgressNormalize(progress);
        var join = new GroupedLinkCallback();
        foreach (var (cat, name) in pairs)
        {
            join.AddCB(loadBundle(cat, name?.Trim(), options, combiner?.getCB(), methods, releaser));
        }

        combiner?.FinishGetCB();
        return join.FinishAddCB().Select(static list => list.Select(static o => o as BundleResult).ToList());
    }

    /// <summary>The bundle loader drops every use of the releaser's tag.</summary>
    public void ReleaseBundle(IResourceReleaser? releaser)
    {
        if (releaser?.tag is { } tag)
        {
            mainABLoader?.ReleaseUseofBundle(tag);
        }
    }

    /// <summary>The bundle loader drops the releaser's use of one bundle.</summary>
    public void ReleaseBundle(string path, IResourceReleaser? releaser)
    {
        if (releaser?.tag is { } tag)
        {
            mainABLoader?.ReleaseUseofBundle(path, tag);
        }
    }

    /// <summary>The bundle loader drops every use.</summary>
    public void ReleaseBundle() => mainABLoader?.ReleaseUseofBundle();

    /// <summary>The resource loader drops every use of the releaser's tag.</summary>
    public void ReleaseResourse(IResourceReleaser? releaser)
    {
        if (releaser?.tag is { } tag)
        {
            mainResLoader?.ReleaseUse(tag);
        }
    }

    /// <summary>The resource loader drops the releaser's uses of one entry.</summary>
    public void ReleaseResourse(string path, string? bundleName, IResourceReleaser? releaser)
    {
        if (releaser?.tag is { } tag)
        {
            mainResLoader?.ReleaseUse(path, bundleName?.Trim(), tag);
        }
    }

    /// <summary>The resource loader drops every use.</summary>
    public void ReleaseResourse() => mainResLoader?.ReleaseUse();

    /// <summary>Resets the bundle loader; answers when it has.</summary>
    public LinkCallBack<object> ResetBundle(bool keepHoldingMap)
    {
        if (mainABLoader is null)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        Log.Info("************ResetBundle*********** st");
        return mainABLoader.Reset(keepHoldingMap).Select(x =>
        {
            Log.Info("************ResetBundle*********** ed");
            return x;
        });
    }

    /// <summary>Resets the resource loader; answers when it has.</summary>
    public LinkCallBack<object> ResetResourse()
    {
        if (mainResLoader is null)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        Log.Info("************ReleaseResourse*********** st");
        return mainResLoader.Reset().Select(x =>
        {
            Log.Info("************ReleaseResourse*********** ed");
            return x;
        });
    }

    /// <summary>Both loaders evict what they have parked.</summary>
    public void onMemLow()
    {
        mainABLoader?.clearPendingRes();
        mainResLoader?.clearPendingRes();
    }

    /// <summary>Whether a downloadable candidate of (category, name) is in the pack cache.</summary>
    public bool isResourceCached(string cat, string name) => mainResLoader?.isResourceCached(cat, name) ?? false;

    /// <inheritdoc/>
    public ITextAssetReleaser GetReleaser(object owner) => owner switch
    {
        SceneObject obj => getMReleaser_GO(obj),
        string prefix => getMReleaser_Tag(prefix),
        _ => CommonABAutoMReleaser.create(owner, string.Empty, this),
    };

    /// <inheritdoc/>
    public LinkCallBack<TextContent?> LoadText(string category, string name, ITextAssetReleaser releaser, string? loadOrder = null)
    {
        var methods = defLoadingMethod;
        if (loadOrder is not null && !namedOrders.TryGetValue(loadOrder, out methods!))
        {
            Log.Error("LoadText: unknown load order " + loadOrder);
            methods = defLoadingMethod;
        }

        return loadResource<TextContent>(category, name, 0, null, methods, releaser as IResourceReleaser).Select(static r => r.isSuccess ? r.Res : null);
    }

    /// <summary>One single-asset load: the candidate loop with its logging state and accumulated failure.</summary>
    private sealed class CandidateLoop(
        CommonAssetBundleManger facade,
        string cat,
        string? name,
        int options,
        Action<float, float>? progress,
        IReadOnlyList<LoadMethod> methods,
        string? tag,
        Type kind,
        List<ProbeEntry> candidates)
    {
        private readonly IResourcesResult accumulated = ResourcesResult.create(kind);
        private bool errored;
        private bool msfUseLog;
        private LoadMethod lastLoadMethod = LoadMethod.None;

        public LinkCallBack<IResourcesResult> Answer { get; } = new LinkCallBack<IResourcesResult>(true).SetTriggerOnceOnly(true);

        public void Step(int k, IResourcesResult? prev)
        {
            var dns = facade.mainDNS;
            if (k == 0)
            {
                accumulated.err = string.Empty;
            }

            string method = lastLoadMethod.ToString();
            if (prev is { isSuccess: true })
            {
                if (dns.successPopMsgLoadMethod.Contains(lastLoadMethod))
                {
                    Log.Info(method + "|msm:" + Four(prev));
                }

                if (errored)
                {
                    string line = method + "|msF:" + "\t(" + prev.path + "|" + cat + "|" + name + ")\n";
                    if (msfUseLog)
                    {
                        Log.Info(line);
                    }
                    else
                    {
                        Log.Error(line);
                    }
                }

                End(prev);
                return;
            }

            if (prev is not null)
            {
                if (dns.mustPopErrLoadMethod.Contains(lastLoadMethod))
                {
                    Log.Error(method + "|mse:" + Four(prev));
                    errored = true;
                    msfUseLog = false;
                }

                if (dns.mustPopMsgLoadMethod.Contains(lastLoadMethod))
                {
                    Log.Info(method + "|mse:" + Four(prev));
                    errored = true;
                    msfUseLog = true;
                }
            }

            if (k >= candidates.Count || facade.mainResLoader is not { } loader)
            {
                End(accumulated);
                return;
            }

            if (prev is not null && !string.IsNullOrEmpty(prev.err))
            {
                accumulated.err += "\t(" + prev.err + "|" + prev.path + ")\n";
            }

            var candidate = candidates[k];
            lastLoadMethod = candidate.method;
            int withDownload = candidate.mayDownload ? options : options | (int)ResourcesLoadOption.NoDownload;
            loader.LoadAsync(candidate.path, candidate.bundle, progress, withDownload, tag, (cat, name!), kind).SetCB_End(x => Step(k + 1, x));
        }

        private string Four(IResourcesResult prev) => "\t(" + prev.err + "|" + prev.path + "|" + cat + "|" + name + ")\n";

        private void End(IResourcesResult result)
        {
            if (!result.isSuccess)
            {
                string text = "cat/name not found:" + cat + "/" + name;
                if (name is not ("UIToPrefab" or "UIInfo"))
                {
                    text += "|loadList:" + CJSONConvet.SerializeObject(candidates) + "|Error:" + result.err + "|loadMethod:" + CJSONConvet.SerializeObject(methods);
                }

                Log.Error(text);
            }

            Answer.Trigger(result);
        }
    }
}
