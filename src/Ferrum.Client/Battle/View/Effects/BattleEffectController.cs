using System.Collections;
using System.Globalization;
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>
/// Shows every battle effect: copies templates from the object factory, places, turns and speeds
/// them by the clock they run on, wires their shake and follow target, plays their sound, times
/// them out per clock and removes them when stopped, when the battle stops or when it ends.
/// </summary>
/// <remarks>
/// Main thread only. Every continuation after an asynchronous step is guarded by the battle
/// manager's object, and every wait runs as a routine on the battle manager.
/// </remarks>
public partial class BattleEffectController : BattleControllerBase, IBattleEffectView
{
    internal const string NoBattleEffectText = "BattleEffect not found in effect:";
    internal const string NoBattleEffectTail = " may caused by misusing projectile in normal effect!!";
    internal const string CreateFailText = "CreateEffect fail:";
    internal const string ForcedRemoveText = "removeEffect force:";
    internal const string NoAnchorMapText = "getCenterOfVector3sByAnchorType: no anchor map";
    private const float CheckSeconds = 0.01f;

    /// <summary>Next id of a timed removal.</summary>
    public long createdEffectAI;

    /// <summary>Timed removals per clock, ordered by end time.</summary>
    public Dictionary<ITimeGetter, GeneralOrderedCacher<double, SceneObject, long>>? createdEffect = [];

    /// <summary>The clock of each timed effect.</summary>
    public Dictionary<SceneObject, ITimeGetter>? createdEffect2ITimeGetter = [];

    /// <summary>Every effect tracked, timed ones and loops.</summary>
    public HashSet<SceneObject>? createdEffectHS = [];

    /// <summary>Id of the expiry interval.</summary>
    public long effectInterval = -1;

    /// <summary>Receives the effects' camera shakes.</summary>
    public IBattleShake? shaker;

    /// <summary>Raised by <see cref="invalidate"/>; waits begun under an older version end.</summary>
    public int globalEffectVersion;

    private readonly List<ITimeGetter> emptiedClocks = [];

    // Copies of each template handed out again once their time is over: shots and sparks come by the hundred.
    private readonly Dictionary<SceneObject, CopyPool> pools = new(ReferenceEqualityComparer.Instance);
    private readonly object? guard;

    /// <summary>Starts the expiry check, bound to the battle manager's object, and makes the projectile cache.</summary>
    public BattleEffectController(BattleManager? pBattleMain, IBattleShake? pShaker)
        : base(pBattleMain)
    {
        shaker = pShaker;
        guard = pBattleMain?.Owner;
        battleBattleProjectileCache = new GeneralCacher<string, BattleProjectileFastCache?>(getBattleProjectile_i)
        {
            OnResUnCache = battleBattleProjectileCacheUnCache,
        };
        effectInterval = HelpDelayer.Instance?.SetTimeInterval_Safe(CheckSeconds, guard, onEffectCheckInterval, ignoreTimeScale: true) ?? -1;
    }

    private BattleGOFactory? Factory => battleMain?.mainBattleGOFactory as BattleGOFactory;

    /// <summary>Ends every trigger and loop wait begun before; removes nothing by itself.</summary>
    public void invalidate() => globalEffectVersion++;

    /// <summary>Destroys every tracked effect and clears the tables.</summary>
    public void removeAllEffect()
    {
        Log.Info("removeAllEffect");
        if (createdEffectHS is { } all)
        {
            foreach (var effect in all)
            {
                SceneObject.Discard(effect);
            }

            all.Clear();
        }

        createdEffect2ITimeGetter?.Clear();
        createdEffect?.Clear();
        foreach (var pool in pools.Values)
        {
            pool.Close();
        }

        pools.Clear();
    }

    /// <inheritdoc/>
    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        HelpDelayer.Instance?.StopTimeInterval(effectInterval);
        removeAllEffect();
        shaker = null;
        createdEffect = null;
        createdEffect2ITimeGetter = null;
        createdEffectHS = null;
        battleBattleProjectileCache?.Reset();
        battleBattleProjectileCache = null;
    }

    /// <summary>The expiry check: removes the expired front of each clock's list, then drops emptied lists.</summary>
    public void onEffectCheckInterval()
    {
        if (createdEffect is not { } lists)
        {
            return;
        }

        foreach (var (clock, list) in lists)
        {
            var due = list.deleteCacheToKey_non_alloc(clock.Now());
            if (due is not null)
            {
                foreach (var entry in due)
                {
                    Expire(entry.Value);
                }
            }

            if (list.Count == 0)
            {
                emptiedClocks.Add(clock);
            }
        }

        foreach (var clock in emptiedClocks)
        {
            lists.Remove(clock);
        }

        emptiedClocks.Clear();
    }

    private void Expire(SceneObject effect)
    {
        createdEffectHS?.Remove(effect);
        createdEffect2ITimeGetter?.Remove(effect);
        if (!SceneObject.IsAlive(effect))
        {
            return;
        }

        if (CopyPool.Of(effect) is { } pool)
        {
            pool.Return(effect);
        }
        else
        {
            SceneObject.Discard(effect);
        }
    }

    /// <summary>Tracks <paramref name="effect"/> and, unless <paramref name="endTime"/> is exactly 0, removes it once its clock reaches that time.</summary>
    public void addEffectToPendingRemoveList(double endTime, ITimeGetter clock, SceneObject effect)
    {
        createdEffectHS?.Add(effect);
        if (endTime == 0d || createdEffect is not { } lists)
        {
            return;
        }

        if (!lists.TryGetValue(clock, out var list))
        {
            list = new GeneralOrderedCacher<double, SceneObject, long>(static (a, b) => a.CompareTo(b));
            lists[clock] = list;
        }

        createdEffect2ITimeGetter![effect] = clock;
        list.addCache(endTime, effect, createdEffectAI++);
    }

    /// <summary>Removes <paramref name="effect"/> now, out of every table; logs it unless it is an arrow.</summary>
    public void removeEffect(SceneObject? effect)
    {
        if (!SceneObject.IsAlive(effect))
        {
            return;
        }

        createdEffectHS?.Remove(effect!);
        if (createdEffect2ITimeGetter is { } clocks && clocks.Remove(effect!, out var clock) && createdEffect!.TryGetValue(clock, out var list))
        {
            list.deleteCacheByValue(effect!);
        }

        if (effect!.Name != "arrow")
        {
            Log.Info(ForcedRemoveText + effect.Name + "|" + Clock.GameTime.ToString(CultureInfo.InvariantCulture));
        }

        SceneObject.Discard(effect);
    }

    /// <summary>Sets the playback speed factor of one effect object.</summary>
    public virtual void SetDorvaElementSpeed(SceneObject? effect, float speed) => TimeScaleCommon.SetDorvaElementSpeed(effect, speed);

    /// <summary>Sets the playback speed factor of every tracked effect.</summary>
    public virtual void SetDorvaElementSpeed(float speed)
    {
        foreach (var effect in createdEffectHS ?? [])
        {
            SetDorvaElementSpeed(effect, speed);
        }
    }

    /// <summary>The template of <paramref name="name"/>, or none.</summary>
    public LinkCallBack<SceneObject?> GetEffectPrefab(string? name)
    {
        if (string.IsNullOrEmpty(name) || Factory?.battleEffectCache is not { } cache)
        {
            return LinkCallBack<SceneObject?>.DirectExec(null);
        }

        return cache.Get(name, string.Empty).Select(result => result.Value ? result.Key : null);
    }

    /// <summary>A copy of the template named <paramref name="effectName"/>; the pair holds the id (the name for an empty id) and the copy, or none.</summary>
    public LinkCallBack<Pair<string, SceneObject?>> CreateEffect(string? effectName, Placement? parent, int layer, BattleEffectAnchorPosMap? anchors, Dictionary<RotationFollowingType, Quaternion>? rotations, ITimeGetter? clock, Placement? followTarget, string uniqueId)
    {
        var key = uniqueId.Length == 0 ? effectName ?? string.Empty : uniqueId;
        if (string.IsNullOrEmpty(effectName))
        {
            return LinkCallBack<Pair<string, SceneObject?>>.DirectExec(new Pair<string, SceneObject?>(key, null));
        }

        return GetEffectPrefab(effectName).SafeSetCB(guard, template =>
        {
            if (template is null)
            {
                Log.Error(CreateFailText + effectName);
                return LinkCallBack<Pair<string, SceneObject?>>.DirectExec(new Pair<string, SceneObject?>(key, null));
            }

            return CreateEffect(template, parent, layer, anchors, rotations, clock, followTarget, key);
        });
    }

    /// <summary>How many copies of each effect the loading makes ready: about as many as a fight's first volleys take at once.</summary>
    public static int CopiesPreparedPerEffect { get; set; } = 48;

    /// <summary>Makes <see cref="CopiesPreparedPerEffect"/> copies of <paramref name="template"/> wait in its pool, with no call made and nothing shown.</summary>
    public void PrepareCopies(SceneObject? template)
    {
        if (template is not null && SceneObject.IsAlive(template))
        {
            PoolOf(template).Prepare(CopiesPreparedPerEffect);
        }
    }

    private CopyPool PoolOf(SceneObject template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new CopyPool(template);
            pools[template] = pool;
        }

        return pool;
    }

    /// <summary>A copy of <paramref name="template"/>, made at once.</summary>
    public LinkCallBack<Pair<string, SceneObject?>> CreateEffect(SceneObject? template, Placement? parent, int layer, BattleEffectAnchorPosMap? anchors, Dictionary<RotationFollowingType, Quaternion>? rotations, ITimeGetter? clock, Placement? followTarget, string uniqueId)
    {
        if (template is null)
        {
            return LinkCallBack<Pair<string, SceneObject?>>.DirectExec(new Pair<string, SceneObject?>(uniqueId, null));
        }

        var copy = PoolOf(template).Spawn(Vector3.Zero, Quaternion.Identity, parent);
        copy.SetSelfActive(true);
        SetDorvaElementSpeed(copy, clock?.Speed() ?? 1f);
        if (copy.Layer == 0)
        {
            copy.SetLayerRecursively(layer);
        }

        var effect = copy.Get<BattleEffect>();
        var placement = copy.Placement;
        placement.Position = anchors is null ? Vector3.UnitZ : anchors.getPosByType(effect?.AnchorType ?? AttachAnchorType.Center, Vector3.Zero);
        if (effect is { } e && (e.rotateAsProjectDirectionX || e.rotateAsProjectDirectionY || e.rotateAsProjectDirectionZ))
        {
            var angles = rotations is null
                ? Vector3.UnitZ
                : rotations.TryGetValue(e.rotAsType, out var offered) ? Rotations.ToEuler(offered) : Vector3.Zero;
            var current = placement.EulerDegrees;
            placement.EulerDegrees = new Vector3(
                e.rotateAsProjectDirectionX ? angles.X : current.X,
                e.rotateAsProjectDirectionY ? angles.Y : current.Y,
                e.rotateAsProjectDirectionZ ? angles.Z : current.Z);
        }

        if (copy.Get<BattleShake>() is { } shake && clock is not null)
        {
            var start = clock.Now();
            shake.timegetter = new GeneralITimeGetter(() => (clock.Now() - start) / 1000f, clock.Speed);
            shake.onShakeDo = data => shaker?.shake(data);
        }

        if (copy.Get<FollowTransform>() is { } follow)
        {
            follow.target = followTarget;
        }

        return LinkCallBack<Pair<string, SceneObject?>>.DirectExec(new Pair<string, SceneObject?>(uniqueId, copy));
    }

    /// <summary>Completes once <paramref name="effect"/> has triggered on <paramref name="clock"/>, the stopper fired or the effects were invalidated.</summary>
    public LinkCallBack<object> waitBattleEffectTrigger(BattleEffect effect, ITimeGetter? clock, LinkCallBack<object>? stopper)
    {
        var start = clock?.Now() ?? 0f;
        var version = globalEffectVersion;
        var stop = new StopFlag(stopper);
        return LinkCallBack<object>.FromYield(TriggerWait(effect, clock, start, version, stop), battleMain);
    }

    private IEnumerator TriggerWait(BattleEffect effect, ITimeGetter? clock, float start, int version, StopFlag stop)
    {
        while (!stop.set && effect.triggerTime > (clock?.Now() ?? 0f) - start && version == globalEffectVersion)
        {
            yield return null;
        }
    }

    /// <summary>Shows one effect; completes once it is created (or triggered, when asked), and for a stoppable loop once it is stopped or invalidated.</summary>
    public LinkCallBack<object> ShowEffect(EffectParam para, int modelLayer, ITimeGetter? clock, LinkCallBack<object>? stopper)
    {
        var effectClock = para.overrideTimeGetter ?? clock;
        var stopEvent = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var stop = new StopFlag(stopEvent?.GetCB(true));
        if (para.layer < 0)
        {
            para.layer = modelLayer;
        }

        var shown = new List<SceneObject>(1);
        BattleEffect? effect = null;
        return CreateEffect(para.mainEffectName, battleMain?.SkillEffectParent?.Placement, para.layer, para.attachPos, para.rotP, effectClock, para.followTarget, string.Empty)
            .SafeSetCB(guard, made =>
            {
                var wait = Created(made.Value, para, effectClock, stopEvent, shown, out effect);
                return wait.SafeSetCB(guard, _ => effect?.effType == EffectType.Loop && stopEvent is not null
                    ? LinkCallBack<object>.FromYield(LoopWait(stop, globalEffectVersion), battleMain).SafeSetCB(guard, _ =>
                    {
                        if (stop.set)
                        {
                            foreach (var obj in shown)
                            {
                                removeEffect(obj);
                            }
                        }

                        return LinkCallBack<object>.DirectExec(null!);
                    })
                    : LinkCallBack<object>.DirectExec(null!));
            });
    }

    private LinkCallBack<object> Created(SceneObject? obj, EffectParam para, ITimeGetter? clock, GroupedLinkCallbackTrigger<object>? stopEvent, List<SceneObject> shown, out BattleEffect? effect)
    {
        effect = null;
        if (obj is null)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        shown.Add(obj);
        effect = obj.Get<BattleEffect>();
        if (effect is { } e)
        {
            if (para.mustNotBeLoopEffect)
            {
                e.effType = EffectType.Once;
            }

            if (e.effType == EffectType.Loop || clock is null)
            {
                createdEffectHS?.Add(obj);
            }
            else
            {
                addEffectToPendingRemoveList(clock.Now() + e.EndTime, clock, obj);
            }
        }
        else
        {
            Log.Error(NoBattleEffectText + para.mainEffectName + NoBattleEffectTail);
        }

        if (!string.IsNullOrEmpty(para.soundEffectName))
        {
            SoundManager.Instance?.PlaySE_Simple(SeCategory, para.soundEffectName, Factory?.assetBundleHolder);
        }

        return effect is not null && para.waitStartEffect
            ? waitBattleEffectTrigger(effect, clock, stopEvent?.GetCB(true))
            : LinkCallBack<object>.DirectExec(null!);
    }

    private static string SeCategory => AssetBundleConst.Instance?.seBundleCatName ?? "soundbundle/se";

    private IEnumerator LoopWait(StopFlag stop, int version)
    {
        while (!stop.set && version == globalEffectVersion)
        {
            yield return null;
        }
    }

    /// <summary>Shows the effect once per target, or once at the targets' centre, by its "beff" row; completes at once.</summary>
    public LinkCallBack<List<object>> ShowEffect(EffectParam para, List<ICharBattleArrayModelController>? targets, ITimeGetter? clock, LinkCallBack<object>? stopper)
    {
        var done = LinkCallBack<List<object>>.DirectExec(null!);
        if (targets is null || targets.Count == 0 || Factory?.battleEffDefMap is not { } defs)
        {
            return done;
        }

        var stopEvent = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        defs.Value.SafeSetCBEnd(guard, map =>
        {
            if (map is null || para.mainEffectName is not { } name || !map.TryGetValue(name, out var row))
            {
                return;
            }

            var record = new EffectParam
            {
                layer = ZorBattle.BattleCommon.modelLayer.Value,
                rotP = para.rotP,
                attachPos = para.attachPos,
                mainEffectName = name,
                soundEffectName = para.soundEffectName,
                waitStartEffect = true,
                overrideTimeGetter = clock,
            };
            if (row.attachType == AttachType.Single)
            {
                foreach (var target in targets)
                {
                    ShowEffect(record, target.transform.Owner.Layer, clock, stopEvent?.GetCB(true));
                }

                return;
            }

            record.attachPos.AddPosFunc(AttachAnchorType.Center, () => MeanAnchor(targets, AttachAnchorType.Center));
            record.attachPos.AddPosFunc(AttachAnchorType.Bottom, () => MeanAnchor(targets, AttachAnchorType.Bottom));
            ShowEffect(record, targets[0].transform.Owner.Layer, clock, stopEvent?.GetCB(true));
        });
        return done;
    }

    private Vector3 MeanAnchor(List<ICharBattleArrayModelController> targets, AttachAnchorType type)
    {
        var maps = new List<BattleEffectAnchorPosMap>(targets.Count);
        foreach (var target in targets)
        {
            if (target.mainMCon is { } main)
            {
                maps.Add(main.getEffectAnchorPos());
            }
        }

        return getCenterOfVector3sByAnchorType(maps, type);
    }

    /// <summary>The mean of the maps' positions of <paramref name="type"/>; zero, with an error, for no map.</summary>
    public Vector3 getCenterOfVector3sByAnchorType(List<BattleEffectAnchorPosMap> maps, AttachAnchorType type)
    {
        if (maps.Count == 0)
        {
            Log.Error(NoAnchorMapText);
            return Vector3.Zero;
        }

        var sum = Vector3.Zero;
        foreach (var map in maps)
        {
            sum += map.getPosByType(type, Vector3.Zero);
        }

        return sum / maps.Count;
    }

    /// <summary>A stop flag set by a once-only follower of a stop event.</summary>
    private sealed class StopFlag
    {
        public bool set;

        public StopFlag(LinkCallBack<object>? follower)
        {
            follower?.SetCB_End(_ => set = true);
        }
    }
}
