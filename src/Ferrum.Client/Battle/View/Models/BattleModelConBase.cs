using System.Numerics;
using System.Text.RegularExpressions;
using System.Runtime.CompilerServices;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Media.Animation;
using Ferrum.Client.Media.Tween;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Script.CommonLib.Animation;
using static Ferrum.Client.Battle.View.BattleEnum;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>
/// The base of every model controller: one model of the battle (a soldier, a character, a rider on its
/// horse, or a whole army acting as one) that loads its instances, drives their animation parameters by
/// counted holders, places and turns itself, dies into a fading copy and comes back.
/// </summary>
/// <remarks>Main thread only. Runs, tracing and delayed animations belong to the derived controllers.</remarks>
public abstract partial class BattleModelConBase : BattleControllerBase, IBattleModelController
{
    internal const string NoTemplateText = "postLoadModelArmy:insGoSrc is null";
    internal const string NoBundleModelText = "BattleBundleModel not attacked in model";
    internal const string NoRideText = "rider: hey! there is not way to ride";
    internal const string NoBipText = "rider: no Bip001";
    internal const string RunningLayerName = "BattleRunningModel";
    internal const string ModelLayerName = "Model";

    private static readonly Func<Vector3> ZeroGetter = static () => Vector3.Zero;

    /// <summary>Every active collider under the model object, gathered on first use and kept.</summary>
    public DirtyCheckGetValue<HashSet<CollisionShape>>? allCollider;

    /// <summary>The controllers that decide which action plays: the army instances' groups.</summary>
    public AnimatorSync_C? actionDetermineAnimator;

    /// <summary>The death copy's fade, from 1 to 0.</summary>
    public IGOTweenFloat? deadParentTween;

    /// <summary>The holder "deadParent" of the death copies; made once.</summary>
    public SceneObject? deadParent;

    /// <summary>The first animation controller of each death copy.</summary>
    public HashSet<AnimGraphPlayer>? deadAnimators;

    public SceneObject? effectParent;
    public IBattleShake? shaker;

    /// <summary>This model's clock (the battle view clock).</summary>
    public ITimeGetter? timeGetter;

    /// <summary>How many holders want each animation parameter on.</summary>
    public MapedCounter<Animation_Para>? activingAnimation;

    /// <summary>The last value written for each animation parameter.</summary>
    public Dictionary<Animation_Para, bool>? animationParaCache;

    public int uid;

    /// <summary>The usage of every asset this model loaded; released at finalisation.</summary>
    public CommonABAutoMReleaser? assetBundleHolder;

    protected DirtyBridge? m_allAnimationLengthInfosDirtyBridge;
    protected IBattleModelController? m_parentModelCon;
    protected BattleModel? m_model;
    protected Dictionary<string, AnimationLengthInfo>? m_allAnimationLengthInfos;
    protected RuntimeMove? m_current_running;
    protected DirtyCheckSetValue<bool>? m_dead;

    /// <summary>The model's size, computed on first request and kept.</summary>
    public DirtyCheckGetValue<Vector3>? _size;

    protected BattleModelTracingState? m_current_tracing;
    protected IBattleModelController? m_preAssign_Target;
    protected List<Pair<bool, SceneObject>>? m_modelGos;
    protected bool m_isHorse;
    protected int m_teamID;
    protected Func<Vector3>? m_getFormPos;

    /// <summary>The shared surface each instance's first target renderer came with.</summary>
    public Dictionary<SceneObject, Surface>? orgMat;

    /// <summary>A copy of that surface, named after it plus "clone".</summary>
    public Dictionary<SceneObject, Surface>? clonedMat;

    /// <summary>The render layer the model hierarchy is on now.</summary>
    public int nowLayer;

    /// <summary>The layer restored after the skill pop-up.</summary>
    public int savedLayer;

    /// <summary>Group 1 is the animation key of a lettered variant clip.</summary>
    public static readonly Regex u2dAnimateMap = new(@"([\S\s]+)_[abcdefgh]$", RegexOptions.CultureInvariant);

    /// <summary>Makes the empty groups and maps; the derived constructor supplies the clock, model and ids.</summary>
    protected BattleModelConBase(BattleManager? pBattleMain)
        : base(pBattleMain)
    {
        actionDetermineAnimator = new AnimatorSync_C();
        deadAnimators = new HashSet<AnimGraphPlayer>(ReferenceEqualityComparer.Instance);
        activingAnimation = new MapedCounter<Animation_Para>();
        animationParaCache = [];
        m_allAnimationLengthInfosDirtyBridge = new DirtyBridge();
        m_allAnimationLengthInfos = new Dictionary<string, AnimationLengthInfo>(StringComparer.Ordinal);
        m_dead = new DirtyCheckSetValue<bool> { Value = false };
        m_modelGos = [];
        orgMat = [];
        clonedMat = [];
        m_getFormPos = ZeroGetter;
        nowLayer = BattleCommon.modelLayer.Value;
        savedLayer = BattleCommon.modelLayer.Value;
        allCollider = new DirtyCheckGetValue<HashSet<CollisionShape>>(GatherColliders);
        _size = new DirtyCheckGetValue<Vector3>(ComputeSize);
    }

    /// <summary>Takes the model, its clock (also for the model's death fade), ids and services, and registers on the model.</summary>
    protected void BindModel(ITimeGetter? clock, BattleModel pModel, int pUid, IBattleShake? pShaker, SceneObject? pEffectParent)
    {
        timeGetter = clock;
        m_model = pModel;
        if (clock is not null)
        {
            pModel.deadTween?.SetTimeGetter(clock);
        }

        pModel.m_Controller = this;
        assetBundleHolder = AssetSource.getCommonABAutoMReleaser(pModel.Owner);
        uid = pUid;
        effectParent = pEffectParent;
        shaker = pShaker;
    }

    /// <summary>The battle manager's object, which guards load continuations.</summary>
    protected object? Guard => battleMain?.Owner;

    /// <summary>The model's object while it lives.</summary>
    protected SceneObject? ModelObject => SceneObject.IsAlive(m_model) ? m_model!.Owner : null;

    /// <summary>Where models and clips load from: the battle's object factory's source.</summary>
    protected IBattleAssetSource AssetSource => (battleMain?.mainBattleGOFactory as BattleGOFactory)?.Assets ?? GameBattleAssetSource.Instance;

    public BattleModel model { get => m_model!; set => m_model = value; }

    public abstract UsageCounter MovingActivate { get; set; }

    ISet<object> IBattleArmyState.MovingActivate => MovingActivate is { count: > 0 } ? new HashSet<object> { this } : new HashSet<object>();

    public virtual DirtyCheckSetValue<bool> dead { get => m_dead!; set => m_dead = value; }

    bool IBattleArmyState.dead => m_dead?.Value ?? true;

    public RuntimeMove? current_running { get => m_current_running; set => m_current_running = value; }

    public virtual Dictionary<string, AnimationLengthInfo> allAnimationLengthInfos { get => m_allAnimationLengthInfos!; set => m_allAnimationLengthInfos = value; }

    public virtual DirtyBridge allAnimationLengthInfosDirtyBridge { get => m_allAnimationLengthInfosDirtyBridge!; set => m_allAnimationLengthInfosDirtyBridge = value; }

    public virtual IBattleModelController? parentModelCon { get => m_parentModelCon; set => m_parentModelCon = value; }

    public virtual bool isHorse { get => m_isHorse; set => m_isHorse = value; }

    public int teamID { get => m_teamID; set => m_teamID = value; }

    public List<Pair<bool, SceneObject>> modelGos { get => m_modelGos!; set => m_modelGos = value; }

    public Func<Vector3>? getFormPos { get => m_getFormPos; set => m_getFormPos = value; }

    public BattleModelTracingState? current_tracing { get => m_current_tracing; set => m_current_tracing = value; }

    public IBattleModelController? preAssign_Target { get => m_preAssign_Target; set => m_preAssign_Target = value; }

    /// <summary>The model object's placement; null once the model is gone. Setting does nothing.</summary>
    public virtual Placement transform
    {
        get => ModelObject?.Placement!;
        set { }
    }

    /// <summary>Whether the model is dead; a finalised controller counts as dead.</summary>
    protected bool IsDead => m_dead is not { Value: false };

    // Placement and facing.

    public LinkCallBack<bool> teleportTo(Vector3 targetPos)
    {
        if (ModelObject is { } obj)
        {
            obj.Placement.Position = targetPos;
        }

        return LinkCallBack<bool>.DirectExec(true);
    }

    public LinkCallBack<bool> local_teleportTo(Vector3 targetLocalPos)
    {
        if (ModelObject is { } obj)
        {
            obj.Placement.LocalPosition = targetLocalPos;
        }

        return LinkCallBack<bool>.DirectExec(true);
    }

    public void faceTo(Vector3 euler)
    {
        if (ModelObject is { } obj)
        {
            obj.Placement.EulerDegrees = euler;
        }
    }

    /// <summary>Turns the model object to look at <paramref name="worldPosition"/>.</summary>
    public virtual void LookAt(Vector3 worldPosition)
    {
        if (ModelObject is { } obj && worldPosition != obj.Placement.Position)
        {
            obj.Placement.FaceTowards(worldPosition);
        }
    }

    /// <summary>Turns to the traced target while it lives.</summary>
    public virtual void lookAtTarget()
    {
        if (m_current_tracing?.nowTarget is { } target && !target.dead.Value && target.transform is { } place)
        {
            LookAt(place.Position);
        }
    }

    public IBattleModelController? getAttacktarget(IBattleArrayModelController othArray)
    {
        if (m_current_tracing is { nowTarget: { } target } tracing && tracing.nowTargetArray == othArray)
        {
            return target;
        }

        return othArray.findNestest(this, 0f);
    }

    public void setParentTo(SceneObject parent)
    {
        if (ModelObject is { } obj)
        {
            obj.Name = "BattleUnit" + uid.ToString(System.Globalization.CultureInfo.InvariantCulture);
            obj.Placement.Reparent(parent.Placement, keepWorld: true);
        }
    }

    /// <summary>The distance of two points in the horizontal plane.</summary>
    // Runs for every soldier each frame from the fight's first frame, and never while the battle loads: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Get2DDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    // Layers.

    /// <summary>Puts the model object and every descendant on <paramref name="layer"/>.</summary>
    public virtual void changeLayerDeep(int layer)
    {
        ModelObject?.SetLayerRecursively(layer);
        nowLayer = layer;
    }

    public virtual void PopUpToSkillLayer(bool pop)
    {
        int skill = BattleCommon.skillLayer.Value;
        if (pop)
        {
            if (nowLayer != skill)
            {
                savedLayer = nowLayer;
            }

            changeLayerDeep(skill);
        }
        else
        {
            changeLayerDeep(savedLayer);
        }
    }

    // Colliders and size.

    public virtual ISet<CollisionShape> gettAllColliders() => allCollider?.Value ?? [];

    public void ignoreCollideWith(CollisionShape collider)
    {
        foreach (var own in gettAllColliders())
        {
            Physics.IgnorePair(own, collider);
        }
    }

    public virtual bool shouldCountAsCenter() => m_dead is { Value: false };

    public Vector3 getSize() => _size?.Value ?? Vector3.Zero;

    public virtual Vector3 getShotPos()
    {
        var place = transform;
        return place is null ? Vector3.Zero : place.Position + (Vector3.UnitY * getSize().Y * 0.5f);
    }

    public BattleEffectAnchorPosMap getEffectAnchorPos()
    {
        var map = new BattleEffectAnchorPosMap();
        map.AddPosStatic(BattleEffect.AttachAnchorType.Center, getShotPos());
        map.AddPosStatic(BattleEffect.AttachAnchorType.Bottom, transform?.Position ?? Vector3.Zero);
        return map;
    }

    public LinkCallBack<object> showEffect(EffectParam para, LinkCallBack<object>? stopper)
    {
        para.attachPos = getEffectAnchorPos();
        if (battleMain?.mainEffectController is not BattleEffectController effects)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        return effects.ShowEffect(para, ModelObject?.Layer ?? nowLayer, timeGetter, stopper);
    }

    // Animation parameters.

    public virtual void PlayAnimation(string paraName, float speedVariance, bool affectMain)
    {
        if (IsDead)
        {
            return;
        }

        var group = m_model?.animator?.implement;
        group?.SetBool(paraName, true);
        group?.SetFloat("aniSpeedVariance", speedVariance);
        if (paraName == nameof(Animation_Para.attack))
        {
            lookAtTarget();
        }
    }

    public virtual void StopAnimation(string paraName) => m_model?.animator?.implement.SetBool(paraName, false);

    /// <summary>Writes the parameter <paramref name="key"/> and remembers it.</summary>
    public void ChangeAnimation(Animation_Para key, bool on)
    {
        if (m_model?.animator is not { } group)
        {
            return;
        }

        if (animationParaCache is { } cache)
        {
            cache[key] = on;
        }

        group.implement.SetBool((uint)key < (uint)AnimationParaNames.Length ? AnimationParaNames[(int)key] : key.ToString(), on);
    }

    // The names by value: an enum's ToString boxes it, and every soldier switches its run on and off.
    private static readonly string[] AnimationParaNames = Enum.GetNames<Animation_Para>();

    public virtual bool StartChangeAnimation(Animation_Para key)
    {
        if (IsDead || activingAnimation is not { } counter)
        {
            return false;
        }

        bool first = counter.addCount(key);
        ChangeAnimation(key, true);
        return first;
    }

    public virtual bool EndChangeAnimation(Animation_Para key)
    {
        if (activingAnimation is { } counter && !counter.removeCount(key))
        {
            return false;
        }

        ChangeAnimation(key, false);
        return true;
    }

    /// <summary>Whether the last value written for <paramref name="key"/> is on.</summary>
    protected bool ParaOn(Animation_Para key) => animationParaCache is { } cache && cache.TryGetValue(key, out bool on) && on;

    public virtual bool isAnimationPlaying(ISet<string> stateNames)
    {
        if (actionDetermineAnimator is not { } group)
        {
            return false;
        }

        foreach (var player in group.getAllAnimator())
        {
            int hash = AnimateCommon.getHeadingState(player, 0).ShortNameHash;
            foreach (string name in stateNames)
            {
                if (AnimHash.Of(name) == hash)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // Playback speed.

    public void SetDorvaElementSpeed(SceneObject target, float speed) => TimeScaleCommon.SetDorvaElementSpeed(target, speed);

    public virtual void SetDorvaElementSpeed(float speed) => m_model?.animator?.implement.setSpeed(speed);

    // Death.

    public virtual void Die()
    {
        if (m_dead is { } flag)
        {
            flag.Value = true;
        }

        changeLayerDeep(Layers.LayerOf(RunningLayerName));
        showDieEffect();
    }

    public virtual LinkCallBack<object> showDieEffect()
    {
        if (deadParentTween is GOTweenBase fade && SceneObject.IsAlive(deadParent))
        {
            var holder = deadParent!;
            holder.SetSelfActive(true);
            fade.Play(true, 0f, 1f).SetCB_End(interrupted =>
            {
                if (!interrupted && SceneObject.IsAlive(holder))
                {
                    holder.SetSelfActive(false);
                    ModelObject?.SetSelfActive(false);
                }
            });
        }

        foreach (var entry in m_modelGos ?? [])
        {
            if (SceneObject.IsAlive(entry.Value))
            {
                entry.Value.SetSelfActive(false);
            }
        }

        return LinkCallBack<object>.DirectExec(null!);
    }

    public virtual void Alive()
    {
        if (m_dead is { } flag)
        {
            flag.Value = false;
        }

        ModelObject?.SetSelfActive(true);
        changeLayerDeep(BattleCommon.modelLayer.Value);
        foreach (var entry in m_modelGos ?? [])
        {
            if (SceneObject.IsAlive(entry.Value))
            {
                entry.Value.SetSelfActive(true);
            }
        }
    }

    /// <summary>Swaps every instance to its cloned surface at alpha 1 (on) or back to its own surface (off).</summary>
    internal void changeTweenable(bool on)
    {
        foreach (var entry in m_modelGos ?? [])
        {
            var ins = entry.Value;
            if (orgMat is null || clonedMat is null || !orgMat.TryGetValue(ins, out var own) || !clonedMat.TryGetValue(ins, out var cloned)
                || ins.Get<BattleBundleModel>() is not { } bundle)
            {
                continue;
            }

            if (on)
            {
                cloned.Colour = cloned.Colour with { A = 1f };
                BattleCommon.ChangeMat(bundle.targetRenderers, cloned, bundle.matIndex);
            }
            else
            {
                BattleCommon.ChangeMat(bundle.targetRenderers, own, bundle.matIndex);
            }
        }
    }

    // Distances and local runs.

    public float colliderCorrectedDistance(Vector3 targetPos, Dictionary<PhysicsBody, HashSet<CollisionShape>> rids, Dictionary<PhysicsBody, HashSet<CollisionShape>> ridsBlock, float attackRange)
    {
        if (m_model is not { } m)
        {
            return 0f;
        }

        var c = m.getPhyCenter();
        if (m.collider is not { } own)
        {
            return Vector3.Distance(c, targetPos) - attackRange;
        }

        var t = targetPos with { Y = c.Y };
        float d = Vector3.Distance(t, c) - attackRange;
        if (d < 0f)
        {
            return 0f;
        }

        float r = 0f;
        if (own.CastRay(new Ray(t, c - t), float.PositiveInfinity, out var ownHit))
        {
            r = MathF.Max(0f, d - (ownHit.Distance - attackRange));
            d = ownHit.Distance - attackRange;
        }

        var hits = new List<RayHit>();
        Physics.CastRayAll(new Ray(c, t - c), d, Layers.MaskOf(RunningLayerName, ModelLayerName), hits);
        var ownBody = m.rigidbody;
        foreach (var hit in hits)
        {
            var body = hit.Body;
            if (body is null || body == ownBody)
            {
                continue;
            }

            if (rids.ContainsKey(body))
            {
                d = MathF.Min(d, hit.Distance - r);
            }
            else if (ridsBlock.ContainsKey(body) && hit.Distance - attackRange < d)
            {
                d = hit.Distance - attackRange;
                break;
            }
        }

        return d;
    }

    public virtual LinkCallBack<object> RunTo_local(RunOption options, LinkCallBack<object>? stopper)
    {
        var copy = options.clone();
        copy.localSpace = true;
        copy.destPos_vof = new ValueOrFuncP0<Vector3>().set(() =>
            m_parentModelCon is { current_running: not null } parent
                ? parent.getLocalPositionReferToMyLocal(options)
                : options.getLocalPos(ModelObject?.Placement.Parent));
        return runTo(copy, stopper).Select(static r => (object)r);
    }

    public Vector3 getLocalPositionReferToMyLocal(RunOption options)
    {
        var place = transform;
        var world = options.getWorldPos(place);
        return m_current_running is { } run ? world - run.getTargetWorldPos() : world - (place?.Position ?? Vector3.Zero);
    }

    public virtual void DestroyMe()
    {
        var obj = ModelObject;

        // Finalised here, so the component's own finalisation on destruction does not run it again.
        if (m_model is { } m && m.m_Controller == this)
        {
            m.m_Controller = null;
        }

        SceneObject.Discard(obj);
        OnBattleFinalize();
    }

    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        assetBundleHolder?.Release();
        assetBundleHolder = null;
        m_model = null;
        allCollider = null;
        actionDetermineAnimator = null;
        deadParent = null;
        deadParentTween = null;
        deadAnimators = null;
        effectParent = null;
        shaker = null;
        timeGetter = null;
        activingAnimation = null;
        animationParaCache = null;
        MovingActivate = null!;
        m_allAnimationLengthInfos = null;
        m_allAnimationLengthInfosDirtyBridge = null;
        m_parentModelCon = null;
        m_current_running = null;
        m_dead = null;
        m_current_tracing = null;
        m_modelGos = null;
        orgMat = null;
        clonedMat = null;
    }

    // The parts each derived controller supplies.

    public abstract void onFrameDo();

    public abstract void OnCollisionEnter(Contact collision);

    public abstract void OnCollisionExit(Contact collision);

    public abstract LinkCallBack<bool> runTo(RunOption options, LinkCallBack<object>? stopper);

    public abstract void StartDelayAnimation(string paraName, float speedMod, float startDelay);

    public abstract LinkCallBack<object> tracingArray(PreAttackOtherArrayPara para);

    public abstract void StopTrace();

    public abstract void StopRun();

    public abstract LinkCallBack<object> run_preAttackOtherArray(PreAttackOtherArrayPara para);

    private HashSet<CollisionShape> GatherColliders()
    {
        var set = new HashSet<CollisionShape>(ReferenceEqualityComparer.Instance);
        if (ModelObject is { } obj)
        {
            foreach (var shape in obj.FindAllInChildren<CollisionShape>())
            {
                set.Add(shape);
            }
        }

        return set;
    }

    private Vector3 ComputeSize()
    {
        if (m_model is not { collider: { } collider } m || !SceneObject.IsAlive(collider))
        {
            return Vector3.Zero;
        }

        var size = collider.Bounds.Size;
        return m.Placement.Parent is { } parent ? parent.LocalToWorld(size) - parent.Position : size;
    }
}
