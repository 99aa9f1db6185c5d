using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Client.Media.Animation;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using ZorBattle.Formation;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>On the object a model controller moves: forwards frames and collisions to it and finalises it when destroyed.</summary>
/// <remarks>Main thread only; routines started here run on this component.</remarks>
public sealed class BattleModel : Component, ICorouteStarter, ICollisionHandler
{
    /// <summary>The model's animator group; loaded instances' groups join it.</summary>
    public AnimatorSync? animator;

    /// <summary>Definitions of the loaded instances, in load order.</summary>
    public List<BattleBaseAnimationDefine>? animationDefines = [];

    public CollisionShape? collider;
    public PhysicsBody? rigidbody;
    public GOTweenAlpha? deadTween;

    // Inspector fields for manual tests; nothing reads them.
    public string? DB_modelName;
    public string? DB_horseName;
    public bool DB_loadModel;
    public bool DB_runto;
    public Vector3 DB_runtoPos;
    public float DB_runspeed = 3.0f;
    public bool DB_shotProjectile;
    public string? DB_shotProjectileA;
    public string? DB_shotProjectileB;
    public string? DB_shotProjectileD;
    public Placement? DB_shotProjectiletarget;

    /// <summary>The model controller; set by its constructor.</summary>
    public IBattleModelController? m_Controller;

    /// <summary>The centre of the collider's world bounds, or the object's position without one.</summary>
    // Runs for every soldier each frame from the fight's first frame, and never while the battle loads: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 getPhyCenter() => collider is null ? Placement.Position : collider.Bounds.Center;

    /// <inheritdoc/>
    public void OnCollisionBegan(Contact contact) => m_Controller?.OnCollisionEnter(contact);

    /// <inheritdoc/>
    public void OnCollisionEnded(Contact contact) => m_Controller?.OnCollisionExit(contact);

    /// <inheritdoc/>
    protected override void OnFrame() => m_Controller?.onFrameDo();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        animator = null;
        animationDefines = null;
        collider = null;
        rigidbody = null;
        deadTween = null;
        var controller = m_Controller;
        m_Controller = null;
        controller?.OnBattleFinalize();
    }
}

/// <summary>On an army root: forwards frames to the army controller and finalises it when destroyed.</summary>
public sealed class BattleArrayModel : Component, ICorouteStarter
{
    // Inspector fields for manual tests; nothing reads them.
    public float DB_unitSize;
    public string? DB_modelName;
    public string? DB_horseName;
    public bool DB_loadModel;
    public bool DB_teleportForm;
    public bool DB_runForm;
    public bool DB_runto;
    public Vector3 DB_runtoPos;
    public float DB_runspeed = 3.0f;
    public bool DB_preAttack;
    public BattleArrayModel? DB_patkTarget;
    public bool DB_SetHp;
    public float DB_SetHpTo;

    /// <summary>The army controller.</summary>
    public IBattleArrayModelController? m_Controller;

    /// <inheritdoc/>
    protected override void OnFrame() => m_Controller?.onArrayFrameDo();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        var controller = m_Controller;
        m_Controller = null;
        controller?.OnBattleFinalize();
    }
}

/// <summary>On every model template and instance: its animator group, collider, renderers and animation definition.</summary>
public sealed class BattleBundleModel : Component
{
    public AnimatorSync? animater;
    public CollisionShape? collider;
    public BattleBaseAnimationDefine? animationDef;

    /// <summary>The skin of each side: side 1 wears the first.</summary>
    public Surface[] skinBySide = [];

    /// <summary>Renderers whose looks are swapped (side skins, death fade).</summary>
    public DrawComponent[] targetRenderers = [];

    public BattleCharDef? charDef;

    /// <summary>A character template that carries its own horse.</summary>
    public bool horseIncluded;

    public int[] matIndex = [];
    public SceneObject? orgGO;
    public SceneObject? weaponAnchor;
    public CPUBillboard? cpuBillbord;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        EditorAutoAssignHelper.AssignComponentIfNull(ref animater, Owner);
        EditorAutoAssignHelper.AssignComponentIfNull(ref animationDef, Owner);
        EditorAutoAssignHelper.AssignComponentIfNull(ref collider, Owner);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        animater = null;
        animationDef = null;
    }
}

/// <summary>A character's weapon variants.</summary>
public sealed class BattleCharDef : Component
{
    /// <summary>Weapon variants; one is shown by index.</summary>
    public List<SceneObject>? weapons = [];

    public List<BattleAnimationDefine>? aniDefs = [];

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        weapons = null;
        aniDefs = null;
    }
}

/// <summary>Lengths of a two-dimensional instance's sprite-sheet animations.</summary>
public sealed class BattlePPTSAniDefine : Component
{
    public long idleAniLength;
    public long runAniLength;
    public long attackAniLength;
    public long dieAniLength;
}

/// <summary>Projectile extras set on templates; nothing reads them.</summary>
public sealed class BattleProjectEX : Component
{
    public float aMuliplyer = 1.0f;
    public Vector3 startPosOffset;
    public Vector3 EndPosOffset;
    public int count = 2;
    public float deg = 45.0f;
}

/// <summary>A row of the battle-effect definition map.</summary>
public sealed class BattleEffectSeri
{
    public BattleEffect.AttachType attachType;
    public int groupID;
    public BattleEffect.EffectType effType;

    public BattleEffectSeri()
    {
    }

    /// <summary>The three values of <paramref name="effect"/>.</summary>
    public BattleEffectSeri(BattleEffect effect)
    {
        attachType = effect.attachType;
        groupID = effect.groupID;
        effType = effect.effType;
    }
}

/// <summary>The formation of one arms type.</summary>
public sealed class BattleArmsDef
{
    public IBattleFormation? form;
}
