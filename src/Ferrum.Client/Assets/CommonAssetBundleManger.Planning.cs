/*
 * Plans and carries out bundle work ahead of use, on top of the catalogue (mainDNS) and the bundle
 * loader. A check turns (category, name) pairs into candidate paths, drops those the package
 * already covers, then tests the rest against the pack cache in a routine; the resulting map of
 * path to needing pairs feeds the pair queries and the size total. The fetching methods start a
 * load per item, join the answers into one list and release their temporary handles, or use no tag
 * at all. Pinning hands its handles to the caller, and the clean-up trims old versions from the
 * pack cache by catalogue entry.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;

namespace Ferrum.Client.Assets;

public partial class CommonAssetBundleManger
{
    /// <summary>Cache checks made per frame by <see cref="getAllNonDLedBundle"/>.</summary>
    public const int ChecksPerFrame = 20;

    internal const string NoHostText = "getAllNonDLedBundle: no routine host";

    /// <summary>
    /// The web bundles the pairs need that are not in the pack cache, path to the pairs needing it; a bundle whose
    /// package copy has the same file name is never missing. The cache is checked 20 paths a frame on
    /// <paramref name="host"/>, on the bundle loader when that host cannot run routines.
    /// </summary>
    public LinkCallBack<Dictionary<string, HashSet<(string, string)>>> getAllNonDLedBundle(IEnumerable<(string Cat, string Name)> pairs, Action<float, float>? progress, ICorouteStarter? host)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var needed = new Dictionary<string, HashSet<(string, string)>>(StringComparer.Ordinal);
        foreach (var (cat, rawName) in pairs)
        {
            string name = rawName?.Trim() ?? string.Empty;
            var candidates = mainDNS.get_probe_List(cat, name, AssetBundleDNS.Load_Method_DLo_LLSA);
            // These sets hold bare file names, because a package copy and a web copy of one bundle
            // sit under different paths and can be matched only by their last segment.
            var local = new HashSet<string>(StringComparer.Ordinal);
            var web = new HashSet<string>(StringComparer.Ordinal);
            foreach (var candidate in candidates)
            {
                (candidate.method == LoadMethod.LoadLocalSAIfDownloadHasTheSameHash ? local : candidate.method == LoadMethod.Download ? web : null)
                    ?.Add(FileHelper.getFileName(candidate.path, "/"));
            }

            // A package file a_1 cancels a web file a_1, while a web file a_2 stays because its
            // name differs. The cancelling is per pair, so a package copy listed for one pair does
            // not cover another.
            web.ExceptWith(local);
            // A pair with no candidates, or with package copies for all its web files, adds
            // nothing to the map, so getAllDLedResource counts it as ready.
            if (web.Count == 0)
            {
                continue;
            }

            foreach (var candidate in candidates)
            {
                // The second pass is needed because the sets kept file names, while the cache
                // check, the size lookup and the loader work on full candidate paths.
                if (candidate.method != LoadMethod.LoadLocalSAIfDownloadHasTheSameHash && web.Contains(FileHelper.getFileName(candidate.path, "/")))
                {
                    if (!needed.TryGetValue(candidate.path, out var users))
                    {
                        needed[candidate.path] = users = [];
                    }

                    // The name goes in as the caller wrote it, untrimmed, although the lookup used
                    // the trimmed one. getAllDLedResource subtracts these pairs from the asked
                    // ones, and a trimmed " a " would no longer match and would be reported as
                    // ready.
                    users.Add((cat, rawName!));
                }
            }
        }

        // Gives the caller the number of paths to check before the routine starts, even when it is
        // zero.
        progress?.Invoke(0, needed.Count);
        var missing = new Dictionary<string, HashSet<(string, string)>>(StringComparer.Ordinal);

        // A host that cannot run routines would answer "nothing missing" at once: the bundle loader's own host runs the check then.
        if (host is not null && !host.CanStartRoutine())
        {
            host = mainABLoader as ICorouteStarter;
            if (host is null || !host.CanStartRoutine())
            {
                Log.Error(NoHostText);
                return LinkCallBack<Dictionary<string, HashSet<(string, string)>>>.DirectExec(missing);
            }
        }

        // CheckCache fills the missing map while it runs, and Select hands out that same instance
        // once the routine has ended. Reading it earlier would show a partial result.
        return LinkCallBack<object>.FromYield(CheckCache(needed, missing, progress), host).Select(_ => missing);
    }

    /// <summary>The pairs that need at least one missing bundle.</summary>
    public LinkCallBack<HashSet<(string, string)>> getAllNonDLedResource(IEnumerable<(string Cat, string Name)> pairs, Action<float, float>? progress, ICorouteStarter? host) =>
        getAllNonDLedBundle(pairs, progress, host).Select(static map => NeedingPairs(map));

    /// <summary>The asked pairs that need no missing bundle.</summary>
    public LinkCallBack<HashSet<(string, string)>> getAllDLedResource(IEnumerable<(string Cat, string Name)> pairs, Action<float, float>? progress, ICorouteStarter? host)
    {
        // Copied to a list because the pairs are walked twice, once by the check and again in the
        // later callback; a one-shot sequence would be spent by then.
        var asked = pairs.Select(static p => (p.Cat, p.Name)).ToList();
        return getAllNonDLedBundle(asked, progress, host).Select(map =>
        {
            var ready = new HashSet<(string, string)>(asked);
            ready.ExceptWith(NeedingPairs(map));
            return ready;
        });
    }

    /// <summary>The download size of the missing bundles, in bytes.</summary>
    public long getTotalSizeByNonDownloadDict(Dictionary<string, HashSet<(string, string)>> missing)
    {
        ArgumentNullException.ThrowIfNull(missing);
        // Paths are the map's keys, so a bundle needed by several pairs is counted once: two pairs
        // sharing a 5 MB bundle add 5 MB, not 10.
        long total = 0;
        foreach (string path in missing.Keys)
        {
            total += mainDNS.getBundleSize(path, true);
        }

        return total;
    }

    /// <summary>Fetches each (path, category, name) without keeping it in use; progress weighs each bundle by its size.</summary>
    public LinkCallBack<List<BundleResult?>> loadBundles_NonCache(IEnumerable<(string Path, string Cat, string Name)> triples, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod>? methods)
    {
        ArgumentNullException.ThrowIfNull(triples);
        var join = new GroupedLinkCallback();
        var combiner = new ActionCombinerProgressNormalizeWithWeight(progress);
        foreach (var (path, cat, name) in triples)
        {
            // Each load gets its own handle, so releasing one when its answer arrives leaves the
            // other loads' tags alone.
            var handle = getMReleaser_Tag("loadBundles_NonCache_ins");
            // Starts again from the caller's options for each bundle, so the NonCompressed bit set
            // for one category does not leak into the next.
            int withMode = options;
            // The category is looked up in lower case, and the break makes the first definition
            // decide; a category without a definition keeps the options unchanged.
            foreach (var def in mainDNS.mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat.ToLowerInvariant()))
            {
                if (def.isNonCompressBundle)
                {
                    withMode |= (int)BundleLoadingOption.NonCompressed;
                }

                break;
            }

            var part = combiner.getCB(mainDNS.getBundleSize(path, false));
            join.AddCB(NoHold(mainABLoader?.LoadBundleAsync(path, part, withMode, handle.tag, (cat, name?.Trim()!)), path, handle));
        }

        // Closes the set of progress parts, so it comes after the loop has taken a part for every
        // bundle.
        combiner.FinishGetCB();
        return join.FinishAddCB().Select(static list => list.Select(static o => o as BundleResult).ToList());
    }

    /// <summary>Fetches the bundle of each (category, name) through <see cref="loadBundle"/> without keeping it in use.</summary>
    public LinkCallBack<List<BundleResult?>> loadBundles_NonCache(IEnumerable<(string Cat, string Name)> pairs, int options, Action<float, float>? progress, IReadOnlyList<LoadMethod> methods)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var join = new GroupedLinkCallback();
        var combiner = progress is null ? null : new ActionCombinerProgressNormalize(progress);
        foreach (var (cat, name) in pairs)
        {
            var handle = getMReleaser_Tag("loadBundles_NonCache_ins");
            join.AddCB(NoHold(loadBundle(cat, name?.Trim(), options, combiner?.getCB(), methods, handle), "Raw://" + cat + "/" + name, handle));
        }

        combiner?.FinishGetCB();
        return join.FinishAddCB().Select(static list => list.Select(static o => o as BundleResult).ToList());
    }

    /// <summary>Fetches the web bundles of the pairs and of their dependencies ahead of use, under no usage tag.</summary>
    public LinkCallBack<List<BundleResult?>> prepareResources(IEnumerable<(string Cat, string Name)> pairs, Action<float, float>? progress, int options, IReadOnlyList<LoadMethod> methods)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        // The set folds duplicate pairs and keeps a copy for the callback, which runs after the
        // dependency answer and must not depend on the caller's sequence.
        var asked = new HashSet<(string, string)>(pairs.Select(static p => (p.Cat, p.Name)));
        // The caller's methods shape the dependency query alone; the bundles themselves are looked
        // up below with Load_Method_DLo.
        var dependencies = dependenceResGet is { } getter
            ? getter(asked, options, methods)
            : LinkCallBack<HashSet<OneDependency>?>.DirectExec(null);
        return dependencies.SetCB(set =>
        {
            var all = new List<(string Cat, string Name)>(asked);
            foreach (var dependency in set ?? [])
            {
                all.Add((dependency.cat, dependency.name?.Trim()!));
            }

            // Keyed by path so that a bundle shared by several pairs is loaded once. The last pair
            // to name it is passed to the loader as the caller.
            var callers = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
            foreach (var (cat, rawName) in all)
            {
                string name = rawName?.Trim() ?? string.Empty;
                if (doLog)
                {
                    usageLog.Add((cat, name));
                }

                var candidates = mainDNS.get_probe_List(cat, name, AssetBundleDNS.Load_Method_DLo);
                // One bad pair is logged and skipped, and the rest are still fetched; it gets no
                // entry in the answer list.
                if (name.Length == 0 || candidates.Count == 0)
                {
                    Log.Error("cat/name not found:" + cat + "/" + name);
                    continue;
                }

                // Takes every candidate, unlike loadBundle, which stops at the first that
                // succeeds.
                foreach (var candidate in candidates)
                {
                    callers[candidate.path] = (cat, name);
                }
            }

            var join = new GroupedLinkCallback();
            var combiner = progress is null ? null : new ActionCombinerProgressNormalize(progress);
            foreach (var (path, caller) in callers)
            {
                join.AddCB(mainABLoader?.LoadBundleAsync(path, combiner?.getCB(), options, null, caller)
                    ?? LinkCallBack<BundleResult>.DirectExec(new BundleResult(false, null, path, "no bundle loader", true)));
            }

            combiner?.FinishGetCB();
            return join.FinishAddCB().Select(static list => list.Select(static o => o as BundleResult).ToList());
        });
    }

    /// <summary>Pins every bundle of <paramref name="cat"/> in memory; the caller keeps the handles.</summary>
    public List<GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle> holdAllBundleOfCat(string cat)
    {
        // An empty list can mean that there is no bundle loader or that the catalogue lists no
        // paths for the category.
        var handles = new List<GeneralUseOrderedRemoveCacher<DorvaAssetBundleKey, BundleResult, long>.SpecHolderHandle>();
        if (mainABLoader is not { } loader)
        {
            return handles;
        }

        foreach (string path in mainDNS.getAllPathByCat(cat, AssetBundleDNS.Load_Method_DLo_LLSA))
        {
            handles.Add(loader.HoldASpecialAsset(path));
        }

        return handles;
    }

    /// <summary>Deletes from the pack cache every version of each web bundle but the one its catalogue path names.</summary>
    public void removeNonUsedBundleFile()
    {
        // The cached locations are read for the log alone. Deletion below goes by catalogue
        // entries, so a cached location does not trigger one by itself.
        var locations = PackCache.Locations;
        Log.Info("CachedCnt:" + locations.Count);
        foreach (string location in locations)
        {
            Log.Info("Cache:" + CJSONConvet.SerializeObject(location));
        }

        foreach (var entry in mainDNS.getAllInfo())
        {
            if (entry.resTP != ResSrcType.Web_URL)
            {
                continue;
            }

            // A missing path becomes an empty name, which cannot match, so that entry deletes
            // nothing.
            var match = VersionTail().Match(FileHelper.getFileName(entry.bundle_path ?? string.Empty, "/"));

            // A tail that is no version text would read as version 0 and delete every copy, the current one too.
            if (match.Success && PackVersion.TryParse(match.Groups[2].Value, out var keep))
            {
                PackCache.DeleteOtherVersions(match.Groups[1].Value, keep);
            }
        }
    }

    /// <summary>
    /// Merges the user sets into a new one, so a pair that needs two missing bundles appears once
    /// and the map's own sets stay unchanged.
    /// </summary>
    private static HashSet<(string, string)> NeedingPairs(Dictionary<string, HashSet<(string, string)>> missing)
    {
        var union = new HashSet<(string, string)>();
        foreach (var users in missing.Values)
        {
            union.UnionWith(users);
        }

        return union;
    }

    /// <summary>
    /// Ties a temporary handle to one load: it is released when the load answers, successful or
    /// not, or at once when there was no loader to start it. The release comes before the result is
    /// passed on, so a receiver must not count on this handle to keep the bundle in use.
    /// </summary>
    private static LinkCallBack<BundleResult> NoHold(LinkCallBack<BundleResult>? load, string path, CommonABAutoMReleaser handle)
    {
        if (load is null)
        {
            handle.Release();
            return LinkCallBack<BundleResult>.DirectExec(new BundleResult(false, null, path, "no bundle loader", true));
        }

        return load.Select(result =>
        {
            handle.Release();
            return result;
        });
    }

    /// <summary>
    /// Runs as a routine that pauses after every ChecksPerFrame paths to spread the cache checks
    /// over frames: 45 paths pause after 20 and 40, and fewer than 20 finish without a pause. The
    /// user sets are shared between both maps, not copied.
    /// </summary>
    private IEnumerator CheckCache(Dictionary<string, HashSet<(string, string)>> needed, Dictionary<string, HashSet<(string, string)>> missing, Action<float, float>? progress)
    {
        int i = 0;
        foreach (var (path, users) in needed)
        {
            if (mainABLoader is { } loader && !loader.isCachedInFile(path))
            {
                missing[path] = users;
            }

            progress?.Invoke(i, needed.Count);
            i++;
            if (i % ChecksPerFrame == 0)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Splits a file name at its last underscore: ui_main_12ab gives ui_main and 12ab. The tail
    /// must be lower-case letters and digits up to the end, so a name ending in an extension or
    /// holding capitals after that underscore does not match and its cached versions are left
    /// alone.
    /// </summary>
    [GeneratedRegex(@"([\S\s]+)_([a-z0-9]+?)$")]
    private static partial Regex VersionTail();
}
