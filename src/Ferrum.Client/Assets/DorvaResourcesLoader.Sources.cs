/*
 * Loads a resource from a bundle, from the built-in resources or from a file or web address, and
 * answers in one result type. The bundle path borrows the pack from mainLoader under a usage tag,
 * finds the stored asset name, loads the asset through CResourceCommon, gives the pack back and
 * checks a template's integrity, reloading a bounded number of times when that fails. Bundle and
 * built-in loads wait in Completed, while file loads send their own HttpOp; both keep a getter in
 * progressCBMap while they run. Made builds the results, and the callers then add origin and retry
 * flags.
 */
using System.Runtime.CompilerServices;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Web;

namespace Ferrum.Client.Assets;

public sealed partial class DorvaResourcesLoader
{
    internal const string MissingResourceText = "not such resource in the resource path(From Resources)";
    internal const string NullBundleText = "Bundle File is null";

    // Lower-case names without extension to stored names, built once per open pack.
    private static readonly ConditionalWeakTable<AssetPack, Dictionary<string, string>> nameMaps = new();

    /// <summary>
    /// The full name of bundle <paramref name="bundleName"/>'s asset inside <paramref name="bundle"/>: the first of
    /// the bundle name, then per project folder of its category the language copy and the plain path, that the
    /// pack holds; the bundle name itself when none does.
    /// </summary>
    public string resolveFullAssetBundleResPath(AssetPack? bundle, string bundleName)
    {
        // A missing pack is logged and the bundle name handed back, so callers get a usable string
        // in this case too.
        if (bundle is null)
        {
            Log.Error("AsyncLoading_Bundle bundle is null:" + bundleName);
            return bundleName;
        }

        // The category comes first because the short name is derived from it. Without a DNS both
        // are empty and only the bundle name itself is tried.
        string cat = mainDNS?.BundleName2Cat(bundleName) ?? string.Empty;
        string name = mainDNS?.BundleName2Name(bundleName, cat) ?? string.Empty;
        var map = nameMaps.GetValue(bundle, MakeNameMap);
        // List order is priority: the first candidate found in the pack wins. Candidates are
        // lower-cased because the map's keys are, and the map compares ordinally.
        var candidates = new List<string> { bundleName.ToLowerInvariant() };
        foreach (string folder in mainDNS?.BundleCat2BundleProjectPreDirs(cat) ?? [])
        {
            // An empty folder is only logged; its two candidates are still added and tried.
            if (string.IsNullOrEmpty(folder))
            {
                Log.Error("resolveFullAssetBundleResPath: def of bundleName:" + bundleName + " not found!");
            }

            // The language copy goes in ahead of the plain path, so a localised asset wins when
            // the pack holds both.
            candidates.Add("assets/" + (mainDNS?.getLangedPath(cat, name, folder) ?? string.Empty).ToLowerInvariant());
            candidates.Add("assets/" + FileHelper.pathMerge(folder, name).ToLowerInvariant());
        }

        // Only the bundle name is in the list, so the category gave no project folder. The lookup
        // still goes on with that one name.
        if (candidates.Count == 1)
        {
            Log.Error("resolveFullAssetBundleResPath: def of bundleName:" + bundleName + " not found2!|cb2cat:" + cat + "|cat size:" + (mainDNS?.CatCount ?? 0));
        }

        foreach (string candidate in candidates)
        {
            if (map.TryGetValue(candidate, out string? stored))
            {
                return stored;
            }
        }

        Log.Error("FullAssetBundleResPath not exist:" + CJSONConvet.SerializeObject(candidates) + " in " + CJSONConvet.SerializeObject(map));
        return bundleName;
    }

    /// <summary>Whether <paramref name="payload"/> passes the template integrity check; anything but a template passes.</summary>
    public static bool SerializationCheck(object? payload)
    {
        var root = payload switch
        {
            ObjectTemplate template => template.Root,
            SceneObject obj => obj,
            _ => null,
        };
        // Null stands for a payload without an object root, such as text or bytes, or no payload
        // at all; there is nothing to check, so it passes.
        if (root is null)
        {
            return true;
        }

        var marker = root.Get<ABSerializationINTChk>();
        // An object without the marker is logged yet passes, so only a marker that reports failure
        // makes the check fail.
        if (marker is null)
        {
            Log.Error("Found GO AB is not protected by ABSerializationINTChk:" + root.Name);
            return true;
        }

        return marker.isSerializationSuccess();
    }

    /// <summary>
    /// Called by nameMaps on the first lookup in a pack. Stored names keep their case as values,
    /// since the engine is asked for the stored form.
    /// </summary>
    private static Dictionary<string, string> MakeNameMap(AssetPack pack)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string stored in pack.AssetNames)
        {
            string lower = stored.ToLowerInvariant();
            // The first stored name wins: if "a/icon.png" comes before "a/icon.txt", the key
            // "a/icon" leads to the png.
            map.TryAdd(FileHelper.removeExtension(lower) ?? lower, stored);

            // Kinds with two-part suffixes (".tree.json", ".atlas.json") are also found without the whole suffix.
            string longest = string.Empty;
            foreach (var kind in AssetKinds.ForFile(lower))
            {
                foreach (string suffix in kind.Suffixes)
                {
                    // Keeps the longest matching suffix, because a shorter one such as ".json" may
                    // also fit and would leave part of the ending in the key.
                    if (suffix.Length > longest.Length && lower.EndsWith(suffix, StringComparison.Ordinal))
                    {
                        longest = suffix;
                    }
                }
            }

            if (longest.Length > 0)
            {
                // For "ui/main.tree.json" the suffix ".tree.json" has 10 of the 17 characters,
                // which leaves the key "ui/main". With a one-part suffix the key is usually there
                // already, and TryAdd changes nothing.
                map.TryAdd(lower[..^longest.Length], stored);
            }
        }

        return map;
    }

    private static ResourcesResultCore Made(Type type, string? path, string? bundleName, bool success, string? err)
    {
        var result = new ResourcesResultCore(type) { path = path, bundleName = bundleName, isSuccess = success, err = err };
        return result;
    }

    /// <summary>
    /// The attempts object is shared by the first load and its reloads, so its count bounds the
    /// whole series and not a single call.
    /// </summary>
    private LinkCallBack<IResourcesResult> LoadAsync_Bundle(string path, string? bundleName, Action<float, float>? progress, int options, (string, string) callerInfo, Type type, Attempts attempts)
    {
        string tag = BundleLoadingTag(bundleName);
        var answer = new LinkCallBack<IResourcesResult>(true);
        if (mainLoader is not { } loader)
        {
            answer.Trigger(Made(type, path, bundleName, false, "no bundle loader"));
            return answer;
        }

        // Noted before the load starts and taken out on release; what stays in the collection is a
        // pack still held under its tag.
        holdingBundleHandle.Add((path, tag));
        // The pack fills the first half of the progress and the asset the second: half done is
        // reported as 0.25 in one and 0.75 in the other. A total of 0 gives the start of the half
        // instead of a division by zero.
        Action<float, float>? firstHalf = progress is null ? null : (done, total) => progress(total > 0 ? done / total * 0.5f : 0f, 1f);
        Action<float, float>? secondHalf = progress is null ? null : (done, total) => progress(0.5f + (total > 0 ? done / total * 0.5f : 0f), 1f);
        loader.LoadBundleAsync(path, firstHalf, ResourcesLoadOption2AssetBundleLoadOption(options), tag, callerInfo).SafeSetCB(this, bundle =>
        {
            if (!bundle.isSuccess)
            {
                var failed = Made(type, path, bundleName, false, bundle.err);
                // The loader has already used up its own retries, so its verdict is passed on to
                // this result.
                failed.canNotBeRetry = bundle.nonRetryable;
                failed.isFromBundle = true;
                return LinkCallBack<IResourcesResult>.DirectExec(failed);
            }

            return LoadAsync_FromBundle(bundle.bundle, path, bundleName, secondHalf, options, type);
        }).SafeSetCBEnd(this, x =>
        {
            // The pack is given back once the asset is out, and after a failure too. Scene packs
            // stay held because their scenes are still to be loaded from them, and
            // KeepBundleWithRes leaves the release to a later step.
            if (x.OriginPath != SceneBundleOrigin && (options & (int)ResourcesLoadOption.KeepBundleWithRes) == 0)
            {
                loader.ReleaseUseofBundle(path, tag);
                holdingBundleHandle.Remove((path, tag));
            }

            // Only successful results are checked, and only when the caller has not opted out with
            // NoINTCheck.
            if (x.isSuccess && (options & (int)ResourcesLoadOption.NoINTCheck) == 0 && !SerializationCheck((x as ResourcesResultCore)?.RawRes))
            {
                string text = "LoadAsync_Bundle(RES) Serialization fail:" + path + "|" + bundleName;
                Log.Error(text);
                // With NoRetry a failed check is logged and the result goes out as it is.
                if ((options & (int)ResourcesLoadOption.NoRetry) == 0)
                {
                    if (attempts.Spent)
                    {
                        // The bound on reloads: the last one answers a failure that is not retried.
                        var failed = Made(type, path, bundleName, false, "SerializationFail:" + path + "|" + bundleName);
                        failed.canNotBeRetry = true;
                        failed.isFromBundle = x.isFromBundle;
                        answer.Trigger(failed);
                        return;
                    }

                    // Counted before the reload starts, so the nested call sees the new figure
                    // when it tests Spent.
                    attempts.used++;
                    // The reload triggers this answer itself; the return below keeps the old
                    // result from triggering it as well.
                    LoadAsync_Bundle(path, bundleName, progress, options, callerInfo, type, attempts).SafeSetCBEnd(this, answer.Trigger);
                    return;
                }
            }

            answer.Trigger(x);
        });
        return answer;
    }

    private LinkCallBack<IResourcesResult> LoadAsync_FromBundle(AssetPack? bundle, string path, string? bundleName, Action<float, float>? progress, int options, Type type)
    {
        if (BaseCommon.showBundleLog)
        {
            Log.Info("LoadAsync_FromBundle:" + bundleName);
        }

        if (bundle is null)
        {
            Log.Error("AsyncLoading_Bundle bundle is null:" + bundleName);
            return LinkCallBack<IResourcesResult>.DirectExec(Made(type, null, null, false, NullBundleText));
        }

        // A scene pack has no single asset to load, so the answer is a success without a payload.
        // The origin marker tells LoadAsync_Bundle to keep the pack held.
        if (bundle.HoldsScenes)
        {
            var scenes = Made(type, path, bundleName, true, null);
            scenes.OriginPath = SceneBundleOrigin;
            scenes.isFromBundle = true;
            return LinkCallBack<IResourcesResult>.DirectExec(scenes);
        }

        // With NoResolveFullPath the bundle name is used as the asset name unchanged; a null name
        // becomes an empty string.
        string name = (options & (int)ResourcesLoadOption.NoResolveFullPath) != 0 || bundleName is null
            ? bundleName ?? string.Empty
            : resolveFullAssetBundleResPath(bundle, bundleName);
        if (CResourceCommon.Instance is not { } engine)
        {
            return LinkCallBack<IResourcesResult>.DirectExec(Made(type, path, bundleName, false, NullBundleText));
        }

        // The scale of 0.9 holds back the last step until the asset is really there: behind
        // secondHalf a progress of 1 reads 0.5 + 0.45 = 0.95, and completion then reports 1.
        return engine.bundleLoadAsyn(bundle, name, type).SafeSetCB(this, op => Completed(op, progress, 0.9f)).SafeSetCB(this, op =>
        {
            var result = Made(type, path, bundleName, op.Asset is not null, op.Asset is null ? "RCReq.asset is null|" + name : string.Empty);
            result.OriginPath = name;
            result.isFromBundle = true;
            // An asset missing from a pack that did load is final for other types; a missing
            // template may still be retried.
            result.canNotBeRetry = op.Asset is null && type != typeof(ObjectTemplate);
            result.setRes(op.Asset);
            return LinkCallBack<IResourcesResult>.DirectExec(result);
        });
    }

    private LinkCallBack<IResourcesResult> LoadAsync_Resources(string path, string? bundleName, Action<float, float>? progress, Type type)
    {
        var trace = new CodeUseTimeCounter();
        if (CResourceCommon.Instance is not { } engine)
        {
            return LinkCallBack<IResourcesResult>.DirectExec(Made(type, path, bundleName, false, MissingResourceText));
        }

        return engine.LoadAsync(path, type).SafeSetCB(this, op => Completed(op, progress, 1f)).SafeSetCB(this, op =>
        {
            bool found = op.Asset is not null;
            var result = Made(type, path, bundleName, found, found ? string.Empty : MissingResourceText);
            result.OriginPath = path;
            // Set for found and missing alike, since asking the built-in resources again would
            // give the same answer.
            result.canNotBeRetry = true;
            result.setRes(op.Asset);
            if (BaseCommon.showBundleLog)
            {
                trace.printIfTimeNot0("load local res fin:" + path + "|" + result.err);
            }

            return LinkCallBack<IResourcesResult>.DirectExec(result);
        });
    }

    private LinkCallBack<IResourcesResult> LoadAsync_File(string path, string? bundleName, Action<float, float>? progress, Type type)
    {
        // A path without one of the four known heads is taken as a file path and gets the file
        // head, so that the URL check below can handle it.
        if (!path.StartsWith(BaseCommon.PathHead_Http, StringComparison.Ordinal)
            && !path.StartsWith(BaseCommon.PathHead_Https, StringComparison.Ordinal)
            && !path.StartsWith(AssetBundleDNS.PathHead_File, StringComparison.Ordinal)
            && !path.StartsWith(AssetBundleDNS.PathHead_JarFile, StringComparison.Ordinal))
        {
            path = AssetBundleDNS.PathHead_File + path;
        }

        // File and web paths obey the same URL rules as every other request; a refusal never changes.
        if (HttpUrlRules.Resolve(path, out string refusal) is not { } url)
        {
            Log.Error("LoadAsync_File refused:" + path + ":" + refusal);
            var refused = Made(type, path, bundleName, false, refusal);
            refused.OriginPath = path;
            refused.canNotBeRetry = true;
            return LinkCallBack<IResourcesResult>.DirectExec(refused);
        }

        var trace = new CodeUseTimeCounter();
        var request = HttpOp.Get(url);
        // Sent before the getter is registered, so the progress being polled is that of a running
        // request.
        var sent = request.Send();
        if (progress is not null)
        {
            progressCBMap[progress] = () => request.Progress;
        }

        return LinkCallBack<AsyncOp>.FromAsynOp(sent).SafeSetCB(this, _ =>
        {
            if (progress is not null)
            {
                // The getter reads the request, which is disposed further down, so it must be gone
                // by then.
                progressCBMap.Remove(progress);
                progress(1f, 1f);
            }

            bool ok = !request.FailedStatus && !request.FailedTransport;
            var result = Made(type, path, bundleName, ok, request.Error);
            result.OriginPath = path;
            if (ok)
            {
                // The requested type picks the form: string gives the decoded text, TextContent
                // wraps the bytes under the file's name, and other types get the raw bytes.
                object payload = type == typeof(string) ? request.Text
                    : type == typeof(TextContent) ? new TextContent(request.Bytes, FileHelper.getFileName(path, "/"))
                    : request.Bytes;
                result.setRes(payload);
            }

            // Comes after the payload and the error have been read, because both are taken from
            // the request.
            request.Dispose();
            if (BaseCommon.showBundleLog)
            {
                trace.printIfTimeNot0("LoadAsync_File ed:" + path);
            }

            return LinkCallBack<IResourcesResult>.DirectExec(result);
        });
    }

    /// <summary>Registers the request's progress, scaled, until it completes; answers the completed request.</summary>
    private LinkCallBack<AssetLoad> Completed(AssetLoad op, Action<float, float>? progress, float scale)
    {
        if (progress is not null)
        {
            // The scale applies only while the load runs; the final report below is a full 1
            // whatever the scale.
            progressCBMap[progress] = () => op.Progress * scale;
        }

        return LinkCallBack<AsyncOp>.FromAsynOp(op).SafeSetCB(this, _ =>
        {
            if (progress is not null)
            {
                // Taken out before the final report, so a later poll cannot send a lower value
                // after the 1.
                progressCBMap.Remove(progress);
                progress(1f, 1f);
            }

            // Hands on the same operation, now completed, so that the next step in the chain can
            // read its Asset.
            return LinkCallBack<AssetLoad>.DirectExec(op);
        });
    }
}
