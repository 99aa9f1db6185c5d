using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Client.Battle.View.Models;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>How to show one effect: which, on which clock and layer, turned and placed how, with which sound and waits.</summary>
public sealed class EffectParam
{
    /// <summary>Used instead of the clock the caller passes.</summary>
    public ITimeGetter? overrideTimeGetter;

    /// <summary>Layer for default-layer effect objects; below 0 the show request fills in the model's layer.</summary>
    public int layer = -1;

    public Placement? followTarget;

    /// <summary>The effect template's name.</summary>
    public string? mainEffectName;

    /// <summary>Rotations offered to the effect; shared by clones.</summary>
    public Dictionary<RotationFollowingType, Quaternion>? rotP;

    /// <summary>Where the effect is placed; shared by clones.</summary>
    public BattleEffectAnchorPosMap attachPos = new();

    /// <summary>The show request completes only after the effect's trigger time.</summary>
    public bool waitStartEffect;

    /// <summary>Fired when the projectile routines reach this effect's stage; shared by clones.</summary>
    public LinkCallBack<object>? onEffectTriggered;

    public string? soundEffectName;
    public bool mustNotBeLoopEffect;

    /// <summary>A record with the defaults.</summary>
    public EffectParam()
    {
    }

    /// <summary>A copy sharing <see cref="rotP"/>, <see cref="attachPos"/> and <see cref="onEffectTriggered"/>.</summary>
    public EffectParam(EffectParam other)
    {
        overrideTimeGetter = other.overrideTimeGetter;
        layer = other.layer;
        followTarget = other.followTarget;
        mainEffectName = other.mainEffectName;
        rotP = other.rotP;
        attachPos = other.attachPos;
        waitStartEffect = other.waitStartEffect;
        onEffectTriggered = other.onEffectTriggered;
        soundEffectName = other.soundEffectName;
        mustNotBeLoopEffect = other.mustNotBeLoopEffect;
    }

    /// <summary>A copy by the copy constructor.</summary>
    public EffectParam clone() => new(this);

    /// <summary>Offers <paramref name="rot"/> under <paramref name="type"/>, creating the table with identities first.</summary>
    public void addRot(RotationFollowingType type, Quaternion rot)
    {
        rotP ??= new Dictionary<RotationFollowingType, Quaternion>
        {
            [RotationFollowingType.Target] = Quaternion.Identity,
            [RotationFollowingType.Self] = Quaternion.Identity,
            [RotationFollowingType.Team] = Quaternion.Identity,
        };
        rotP[type] = rot;
    }
}

/// <summary>How to show one projectile attack: the flying object, the effects at shooter and targets, sources, targets and timing.</summary>
public sealed class ProjectileParam
{
    public EffectParam? projectileEffectName;
    public EffectParam? atkEffect;
    public EffectParam? defEffect;

    /// <summary>Carried with the record; the shot routines do not read it.</summary>
    public string? shotterAnimation;

    public Vector3 srcPos;

    /// <summary>The engine's hit type of the target.</summary>
    public int battleTargetType;

    /// <summary>Target armies; shared by clones.</summary>
    public List<IBattleArrayModelController> targetArrays = [];

    /// <summary>Target anchor maps; shared by clones.</summary>
    public List<BattleEffectAnchorPosMap> targetPoints = [];

    public float startTime;
    public float endTime;
    public bool isSingleShoter;
    public bool isDurationDeterminedByProjectileEffect;
    public float DurationDeterminedMultiplier = 1f;
    public float durationReduceVariance;
    public bool rearrangeSmallAtkTarget;

    /// <summary>A record with the defaults.</summary>
    public ProjectileParam()
    {
    }

    /// <summary>A copy with cloned effect records and the same target lists.</summary>
    public ProjectileParam(ProjectileParam other)
    {
        projectileEffectName = other.projectileEffectName?.clone();
        atkEffect = other.atkEffect?.clone();
        defEffect = other.defEffect?.clone();
        shotterAnimation = other.shotterAnimation;
        srcPos = other.srcPos;
        battleTargetType = other.battleTargetType;
        targetArrays = other.targetArrays;
        targetPoints = other.targetPoints;
        startTime = other.startTime;
        endTime = other.endTime;
        isSingleShoter = other.isSingleShoter;
        isDurationDeterminedByProjectileEffect = other.isDurationDeterminedByProjectileEffect;
        DurationDeterminedMultiplier = other.DurationDeterminedMultiplier;
        durationReduceVariance = other.durationReduceVariance;
        rearrangeSmallAtkTarget = other.rearrangeSmallAtkTarget;
    }

    /// <summary>A copy by the copy constructor.</summary>
    public ProjectileParam clone() => new(this);
}

/// <summary>The positions at which an effect may attach to a model or a group, by anchor type.</summary>
public sealed class BattleEffectAnchorPosMap
{
    /// <summary>Each entry: fixed, computed once at the first read, or the caller's own dirty value.</summary>
    public Dictionary<AttachAnchorType, DirtyCheckGetValue<Vector3>> posMapWith1DCache = [];

    /// <summary>A fixed position under <paramref name="type"/>.</summary>
    public BattleEffectAnchorPosMap AddPosStatic(AttachAnchorType type, Vector3 pos) => AddPosDV(type, new DirtyCheckGetValue<Vector3>(() => pos));

    /// <summary>The position <paramref name="getter"/> gives at the first read, kept from then on.</summary>
    public BattleEffectAnchorPosMap AddPosFunc(AttachAnchorType type, Func<Vector3> getter) => AddPosDV(type, new DirtyCheckGetValue<Vector3>(getter));

    /// <summary>The caller's value holder under <paramref name="type"/>.</summary>
    public BattleEffectAnchorPosMap AddPosDV(AttachAnchorType type, DirtyCheckGetValue<Vector3> value)
    {
        posMapWith1DCache[type] = value;
        return this;
    }

    /// <summary>The position under <paramref name="type"/>, or <paramref name="def"/> without an entry.</summary>
    public Vector3 getPosByType(AttachAnchorType type, Vector3 def) =>
        posMapWith1DCache.TryGetValue(type, out var value) ? value.Value : def;
}
