/*
 * Gives the animation controllers of a loaded soldier or horse their own override graph and notes
 * how long the placed clips last. setupAnimators gathers the reference clips and the definition's
 * record, then picks a path by definition type; the two-dimensional path turns sheet lengths into
 * empty clips and joins the common path in SetupAnimator. There the clips named in the record are
 * loaded, and FillOverride matches them to the base graph's clips once the loads have answered.
 * The refClips dictionary, keyed by lower-case name, travels through this chain and grows on the
 * way, so controllers set up later can reuse earlier loads.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using static Ferrum.Client.Battle.View.BattleEnum;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Models;

public abstract partial class BattleModelConBase
{
    internal const string BaseGraphFolder = "BattleAnimatorControler/";
    internal const string NoBaseGraphText = "localAnimatorOC is null";
    internal const string NoAnimationText = "no animaition for:";

    /// <summary>
    /// Built once for the type and only read afterwards. FillOverride indexes it directly, so a
    /// probe-list key that is not a name in Animation_Names throws there.
    /// </summary>
    private static readonly Dictionary<string, Regex> KeyPatterns = BuildKeyPatterns();

    private static readonly (string DefKey, string Clip)[] Sheet2DClips =
    [
        ("attackAnimationName", "attack"),
        ("attackAnimationName_h", "attack_h"),
        ("idleAnimationName", "idle"),
        ("idleAnimationName_h", "idle_h"),
        ("runAnimationName", "run"),
        ("runAnimationName_h", "run_h"),
    ];

    /// <summary>
    /// Fits every animation controller of <paramref name="ins"/> with an override of its base graph filled
    /// with the clips its definition names, recording the placed clips' lengths when asked.
    /// </summary>
    /// <remarks>Set-ups that cannot go on complete at once after their error line, so a model load never hangs on them.</remarks>
    public virtual LinkCallBack<object> setupAnimators(SceneObject ins, SceneObject? refObj, bool ishorse, bool needCountAnimationLength, Dictionary<string, string>? overridedAniMap)
    {
        if (ins.Get<BattleBundleModel>() is not { } bundle)
        {
            Log.Error(NoBundleModelText + " setupAnimators:");
            return LinkCallBack<object>.DirectExec(null!);
        }

        // A model without controllers is accepted without an error line: there is nothing to set
        // up, so the callback completes at once.
        var players = bundle.animater?.animators;
        if (players is not { Count: > 0 })
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        // Keys are lower-cased on every write and lookup here, because the comparer itself is
        // ordinal and would tell "Idle" from "idle".
        var refClips = new Dictionary<string, AnimClip>(StringComparer.Ordinal);
        if (refObj is not null && refObj.FindInChildren<AnimGraphPlayer>(includeInactive: true) is { } refPlayer)
        {
            foreach (var clip in refPlayer.Clips)
            {
                refClips[clip.Name.ToLowerInvariant()] = clip;
            }
        }

        if (bundle.animationDef is not { } def)
        {
            Log.Error("animationDef is null!!!!" + ins.Name);
            return LinkCallBack<object>.DirectExec(null!);
        }

        var record = def.getBaseCon();
        if (overridedAniMap is not null)
        {
            // The caller's entries win over the definition's: an existing key gets the new clip
            // name, an unknown key is added. This has to happen before any path reads the record.
            foreach (var (key, clip) in overridedAniMap)
            {
                record.aniDefMap[key] = clip;
            }
        }

        var first = players[0];
        LinkCallBack<object> firstDone;
        // The definition type matters only without a reference object; with one, every definition
        // takes the common path in the last branch.
        if (refObj is null && def is BattleAnimationDefine)
        {
            Log.Error("MeshAnimator is not supported");
            return LinkCallBack<object>.DirectExec(null!);
        }
        else if (refObj is null && def is Battle2DAnimationDefine)
        {
            // A two-dimensional definition that names no base graph keeps the graph it came with
            // and has its own clips measured; one that names a graph gets empty clips of matching
            // length.
            firstDone = string.IsNullOrEmpty(record.localAnimatorName)
                ? SetupAnimatorU2D(first, needCountAnimationLength)
                : SetupAnimator2D(first, ins.Get<BattlePPTSAniDefine>(), refClips, record, ishorse, needCountAnimationLength);
        }
        else
        {
            firstDone = SetupAnimator(first, refClips, record, isHorse, needCountAnimationLength);
        }

        if (players.Count == 1)
        {
            return firstDone;
        }

        // The other controllers wait for the first, since its FillOverride adds the clips it
        // loaded to refClips and they are then found there instead of being requested again. The
        // returned callback fires after the whole group is done.
        return firstDone.SetCB(_ =>
        {
            var rest = new GroupedLinkCallback();
            for (int i = 1; i < players.Count; i++)
            {
                rest.AddCB(SetupAnimator(players[i], refClips, record, ishorse, needCountAnimationLength));
            }

            return rest.FinishAddCB().Select(static _ => (object)null!);
        });
    }

    /// <summary>Builds an override of the base graph the record names, fills it with the record's clips and gives it to <paramref name="animator"/>.</summary>
    public virtual LinkCallBack<object> SetupAnimator(AnimGraphPlayer animator, Dictionary<string, AnimClip> refClips, BattleBaseAnimationDefine_M record, bool ishorse, bool needCountAnimationLength)
    {
        var baseOC = BuiltIn.Load<AnimGraphOverride>(BaseGraphFolder + record.localAnimatorName);
        if (baseOC is null)
        {
            Log.Error(NoBaseGraphText);
            return LinkCallBack<object>.DirectExec(null!);
        }

        // A new override is made on the same base graph and the existing pairs are copied into it,
        // so the clips placed for this model do not change the loaded asset that other models may
        // share.
        var oc = new AnimGraphOverride(baseOC.BaseGraph, baseOC.Name);
        for (int i = 0; i < baseOC.Count; i++)
        {
            oc[baseOC[i].BaseClip] = baseOC[i].OverrideClip;
        }

        oc.Apply();
        animator.Graph = oc;

        // Several definition keys may name one clip, so names are collected without repeats and
        // each is requested once. Empty names are left out.
        var names = new List<string>();
        foreach (string? name in record.aniDefMap.Values)
        {
            if (!string.IsNullOrEmpty(name) && !names.Contains(name))
            {
                names.Add(name);
            }
        }

        // One slot per name, so FillOverride can pair results[i] with names[i] whatever order the
        // loads finish in.
        var results = new ResourcesResult<AnimClip>?[names.Count];
        var loads = new GroupedLinkCallback();
        var source = AssetSource;
        for (int i = 0; i < names.Count; i++)
        {
            // A copy for the closure: the callback may run after the loop has moved on, and the
            // loop variable itself would then hold a later index.
            int slot = i;
            string name = names[i];
            LinkCallBack<ResourcesResult<AnimClip>> load;
            if (refClips.TryGetValue(name.ToLowerInvariant(), out var known))
            {
                // A clip already at hand is wrapped as a finished load. The "#" marks the bundle
                // name as a plain clip name, which ClipName turns back by dropping that sign.
                load = LinkCallBack<ResourcesResult<AnimClip>>.DirectExec(new ResourcesResult<AnimClip>(true, known) { bundleName = "#" + name });
            }
            else
            {
                load = source.loadResource<AnimClip>(AssetBundleConst.Instance.AnimationBundleCatName, name, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, assetBundleHolder);
            }

            loads.AddCB(load.Select(r =>
            {
                results[slot] = r;
                return (object)null!;
            }));
        }

        // Guarded by the model object: if it is gone when the loads end, the override is not
        // filled and this callback does not fire. Otherwise the trigger follows the filling, so a
        // listener sees the finished graph.
        var done = new LinkCallBack<object>(true);
        loads.FinishAddCB().SafeSetCBEnd(ModelObject, _ =>
        {
            FillOverride(animator, oc, baseOC, names, results, refClips, record, needCountAnimationLength);
            done.Trigger(null!);
        });
        return done;
    }

    /// <summary>The first candidate clip that loaded, or the default with false.</summary>
    internal (AnimClip? Clip, bool Found) getProperAnimation(List<string> names, Dictionary<string, AnimClip?> loaded, AnimClip? def)
    {
        // Candidate order is priority. A name absent from the loaded map is passed over, so with
        // candidates a and b and only b loaded, b is returned with true.
        foreach (string name in names)
        {
            if (!loaded.TryGetValue(name, out var clip))
            {
                continue;
            }

            // A present name with a null clip means the load reported success but delivered
            // nothing. The search ends here with the default, and later candidates are not tried.
            if (clip is null)
            {
                var instances = (m_modelGos ?? []).Select(p => p.Value.Name).ToList();
                Log.Error("no animation null:" + CJSONConvet.SerializeObject_Row(instances) + "." + def?.Name + " in " + CJSONConvet.SerializeObject_Row(names));
                return (def, false);
            }

            return (clip, true);
        }

        return (def, false);
    }

    /// <summary>The two-dimensional path: empty clips of the sheet lengths stand for the six clips.</summary>
    public virtual LinkCallBack<object> SetupAnimator2D(AnimGraphPlayer animator, BattlePPTSAniDefine? lengths, Dictionary<string, AnimClip> refClips, BattleBaseAnimationDefine_M record, bool ishorse, bool needCountAnimationLength)
    {
        // Works on a clone because the clip map is replaced next, and the caller goes on using its
        // own record for the remaining controllers.
        var copy = record.clone().killAnimationPathParent();
        copy.aniDefMap = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (defKey, clip) in Sheet2DClips)
        {
            copy.aniDefMap[defKey] = clip;
        }

        // The length becomes part of the clip name, in invariant digits so the culture cannot
        // alter it: an attack length of 800 asks for "Default800", an idle length of 1200 for
        // "Loop1200". Without a length component the number is 0. The "_h" variants share the clip
        // of their plain form.
        string attack = "Default" + (lengths?.attackAniLength ?? 0).ToString(CultureInfo.InvariantCulture);
        string idle = "Loop" + (lengths?.idleAniLength ?? 0).ToString(CultureInfo.InvariantCulture);
        string run = "Loop" + (lengths?.runAniLength ?? 0).ToString(CultureInfo.InvariantCulture);
        var empties = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["attack"] = attack,
            ["attack_h"] = attack,
            ["idle"] = idle,
            ["idle_h"] = idle,
            ["run"] = run,
            ["run_h"] = run,
        };
        return SetupEmptyAnimator(animator, empties, refClips, copy, ishorse, needCountAnimationLength);
    }

    /// <summary>Loads the empty clips, puts each under its clip name among the reference clips and sets up the override.</summary>
    public virtual LinkCallBack<object> SetupEmptyAnimator(AnimGraphPlayer animator, Dictionary<string, string> clipToEmpty, Dictionary<string, AnimClip> refClips, BattleBaseAnimationDefine_M record, bool ishorse, bool needCountAnimationLength)
    {
        var loaded = new Dictionary<string, AnimClip>(StringComparer.Ordinal);
        var loads = new GroupedLinkCallback();
        var source = AssetSource;
        var guard = ModelObject;
        // Distinct saves requests: if idle and run both last 1000, "Loop1000" is loaded once and
        // serves four clip names.
        foreach (string empty in clipToEmpty.Values.Distinct(StringComparer.Ordinal))
        {
            loads.AddCB(source.loadResource<AnimClip>(AssetBundleConst.Instance.EmptyAnimationBundleCatName, empty, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, assetBundleHolder)
                .SafeSetCB(guard, r =>
                {
                    // A failed load is left out here and reported in the next stage, by empty clip
                    // name, so the group still finishes.
                    if (r.isSuccess && r.Res is { } clip)
                    {
                        loaded[empty] = clip;
                    }

                    return LinkCallBack<object>.DirectExec(null!);
                }));
        }

        return loads.FinishAddCB().SafeSetCB(guard, _ =>
        {
            foreach (var (clip, empty) in clipToEmpty)
            {
                if (loaded.TryGetValue(empty, out var emptyClip))
                {
                    refClips[clip.ToLowerInvariant()] = emptyClip;
                }
                else
                {
                    Log.Error("SetupAnimatorMesh:loadEaniFail2:" + empty);
                }
            }

            return SetupAnimator(animator, refClips, record.clone().killAnimationPathParent(), ishorse, needCountAnimationLength);
        });
    }

    /// <summary>Records the lengths of a two-dimensional model's own lettered clips under their keys.</summary>
    public virtual LinkCallBack<object> SetupAnimatorU2D(AnimGraphPlayer animator, bool needCountAnimationLength)
    {
        if (needCountAnimationLength)
        {
            foreach (var clip in animator.Clips)
            {
                // The first group of the match is the key the length is stored under; clips whose
                // names do not match are not measured.
                var match = u2dAnimateMap.Match(clip.Name);
                if (match.Success)
                {
                    setupAnimationLengthInfo(match.Groups[1].Value, clip.Length);
                }
            }
        }

        return LinkCallBack<object>.DirectExec(null!);
    }

    /// <summary>Records <paramref name="length"/> under <paramref name="key"/>, making its info on first use.</summary>
    public void setupAnimationLengthInfo(string key, float length)
    {
        var infos = allAnimationLengthInfos;
        if (!infos.TryGetValue(key, out var info))
        {
            info = new AnimationLengthInfo();
            // The new info is tied to the shared dirty bridge once, when it is made, so later
            // lengths under the same key need no further linking.
            info.dirtyBridge.addSubDirty(allAnimationLengthInfosDirtyBridge);
            infos[key] = info;
        }

        info.addLength(length);
    }

    /// <summary>Records each pair's override length under its base clip's name.</summary>
    public void setupAllAnimationLengthInfo(List<ClipPair> pairs)
    {
        foreach (var pair in pairs)
        {
            if (pair.OverrideClip is { } clip)
            {
                // The key is the base clip's name and the length is the override's: a base clip
                // "idle" replaced by a clip of 1.2 is stored as 1.2 under "idle".
                setupAnimationLengthInfo(pair.BaseClip.Name, clip.Length);
            }
            else
            {
                Log.Error("ani len:" + pair.BaseClip.Name + " is null");
            }
        }
    }

    /// <summary>Records every current pair of <paramref name="oc"/>.</summary>
    public void setupAllAnimationLengthInfo(AnimGraphOverride oc) => setupAllAnimationLengthInfo(oc.Pairs());

    /// <summary>Records the pairs of every animation controller of <paramref name="ins"/>.</summary>
    public void initAnimationLengthByGo(SceneObject ins)
    {
        if (ins.Get<BattleBundleModel>() is not { } bundle)
        {
            Log.Error(NoBundleModelText);
            return;
        }

        foreach (var player in bundle.animater?.animators ?? [])
        {
            // Controllers that are missing or whose graph is not an override are passed over, as
            // they have no pairs to measure.
            if (player?.Graph is AnimGraphOverride oc)
            {
                setupAllAnimationLengthInfo(oc);
            }
        }
    }

    /// <summary>
    /// Places the loaded clips in the override once the loads have answered. Results are first
    /// sorted into a name map, then each animation key picks a clip through getProperAnimation and
    /// writes it to the first base clip whose name matches; lengths are noted last.
    /// </summary>
    private void FillOverride(AnimGraphPlayer animator, AnimGraphOverride oc, AnimGraphOverride baseOC, List<string> names, ResourcesResult<AnimClip>?[] results, Dictionary<string, AnimClip> refClips, BattleBaseAnimationDefine_M record, bool needCountAnimationLength)
    {
        var loaded = new Dictionary<string, AnimClip?>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            var r = results[i];
            // A failed load is logged and kept out of the map, so getProperAnimation moves on to
            // the next candidate instead of stopping at it.
            if (r is not { isSuccess: true })
            {
                Log.Error("fail to Load Resource:" + CJSONConvet.SerializeObject_Row(new { names = names[i], r?.err, r?.path, r?.bundleName }));
                continue;
            }

            string name = ClipName(r, names[i]);
            if (r.Res is { } clip)
            {
                refClips[name.ToLowerInvariant()] = clip;
            }

            // Stored even when the clip is null, which getProperAnimation treats as an error and
            // not as a missing name.
            loaded[name] = r.Res;
        }

        var pairs = oc.Pairs();
        if (pairs.Count == 0)
        {
            Log.Error("animatorOverrideController.overridesCount == 0||" + baseOC.Name + ":" + baseOC.Count + "|" + oc.Name + ":" + oc.Count);
        }

        var noted = new List<ClipPair>();
        foreach (var (key, probes) in BattleCommon.Animation_NamesAniProbeList)
        {
            var candidates = new List<string>();
            foreach (string probe in probes)
            {
                // Probes are definition keys in order of preference; those the record lacks are
                // dropped, which leaves clip names in the same order.
                if (record.aniDefMap.TryGetValue(probe, out var clipName) && clipName is not null)
                {
                    candidates.Add(clipName);
                }
            }

            // The fallback is the override already held for the key, or else the base graph's own
            // clip of exactly that name. If neither exists it is null, and null may then be
            // written to the pair.
            var fallback = oc[key] ?? BaseClip(oc, key);
            var (chosen, found) = getProperAnimation(candidates, loaded, fallback);
            var pattern = KeyPatterns[key];
            foreach (var pair in pairs)
            {
                // The pattern accepts the key alone or behind a prefix: for a key X, both X and
                // a_X match. The break leaves further matches untouched, so the order of the pairs
                // decides which base clip is replaced.
                if (pattern.IsMatch(pair.BaseClip.Name))
                {
                    oc[pair.BaseClip] = chosen;
                    // Fallback clips are placed but not noted, so only lengths of clips the
                    // definition itself supplied are recorded.
                    if (found && chosen is not null)
                    {
                        noted.Add(new ClipPair(pair.BaseClip, chosen));
                    }

                    break;
                }
            }
        }

        oc.Apply();
        if (needCountAnimationLength)
        {
            setupAllAnimationLengthInfo(noted);
        }

        var after = oc.Pairs();
        // Also true for an empty list, so an override without pairs logs this line after the one
        // above.
        if (after.All(p => p.OverrideClip is null))
        {
            Log.Error(NoAnimationText + BaseCommon.GetGameObjectPath(animator.Owner)
                + "|" + CJSONConvet.SerializeObject_Row(after.Select(p => new[] { p.BaseClip.Name, p.OverrideClip?.Name }).ToList())
                + "|" + CJSONConvet.SerializeObject_Row(record)
                + "|" + CJSONConvet.SerializeObject_Row(refClips.ToDictionary(p => p.Key, p => p.Value.Name)));
        }
    }

    private static AnimClip? BaseClip(AnimGraphOverride oc, string name)
    {
        foreach (var clip in oc.BaseGraph.Clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives the name under which a result enters the loaded map. It has to equal the clip name in
    /// the record, because candidates are looked up by exact spelling. "#run" gives "run", a real
    /// bundle name is translated by the asset name service, and without either the requested name
    /// stands.
    /// </summary>
    private static string ClipName(ResourcesResult<AnimClip> r, string requested)
    {
        if (r.bundleName is { } bundle)
        {
            if (bundle.StartsWith('#'))
            {
                return bundle[1..];
            }

            if (GameAssetBundleManager.Instance?.mainABMan?.mainDNS is { } dns)
            {
                return dns.BundleName2Name(bundle);
            }
        }

        return requested;
    }

    private static Dictionary<string, Regex> BuildKeyPatterns()
    {
        var patterns = new Dictionary<string, Regex>(StringComparer.Ordinal);
        foreach (string key in Enum.GetNames<Animation_Names>())
        {
            // The key goes into the pattern unescaped, which works because enum member names
            // contain no regex signs. The "$" ties the key to the end of the clip name.
            patterns[key] = new Regex(@"([\w\d_]+_)?" + key + "$", RegexOptions.CultureInvariant);
        }

        return patterns;
    }
}
