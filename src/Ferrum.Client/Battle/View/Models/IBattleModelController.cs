/*
 * Sets out how the battle view's models are moved, animated, given effects and sent at an enemy,
 * at three levels that extend each other: a single model, an army that is itself a model, and an
 * army with a leader. A run is described by a RunOption and held as a RuntimeMove while in
 * progress; an attack on another army travels in a PreAttackOtherArrayPara or
 * BattleModelTracingState. Lengthy actions return a LinkCallBack, and several also take a stopper
 * the caller keeps and triggers to end them early. The state classes are plain mutable fields with
 * no checks, so whoever fills them must set what the reader needs.
 */
using System.Numerics;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using ZorBattle.Formation;
using static Ferrum.Client.Battle.View.BattleEnum;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>One model of the battle view as the presentation and the flow drive it.</summary>
/// <remarks>Members are declared in the order script bindings list them; implementations keep it. Main thread only.</remarks>
public interface IBattleModelController : ICenterGettable, IBattleArmyState
{
    /// <summary>
    /// BattleUnitController.ShowEffect takes the effect's follow placement and layer from here, and
    /// tests for null first.
    /// </summary>
    BattleModel model { get; set; }

    /// <summary>Count of the movements active now.</summary>
    new UsageCounter MovingActivate { get; set; }

    /// <summary>The death flag; assignments notify dependents.</summary>
    new DirtyCheckSetValue<bool> dead { get; set; }

    /// <summary>
    /// A re-target starts a new RuntimeMove, so read this afresh instead of keeping an instance
    /// whose stopper belongs to an earlier run.
    /// </summary>
    RuntimeMove? current_running { get; set; }

    Dictionary<string, AnimationLengthInfo> allAnimationLengthInfos { get; }

    DirtyBridge allAnimationLengthInfosDirtyBridge { get; set; }

    IBattleModelController? parentModelCon { get; set; }

    bool isHorse { get; set; }

    /// <summary>
    /// Effects shown on an army are rotated by this value through BattleCommon.getRotDict, so it
    /// has to be set before they are shown.
    /// </summary>
    int teamID { get; set; }

    List<Pair<bool, SceneObject>> modelGos { get; set; }

    /// <summary>
    /// Has the getter shape ValueOrFuncP0 accepts, so a run can use it as a destination that is
    /// asked again instead of a fixed point.
    /// </summary>
    Func<Vector3>? getFormPos { get; set; }

    LinkCallBack<bool> teleportTo(Vector3 targetPos);

    LinkCallBack<bool> local_teleportTo(Vector3 targetLocalPos);

    /// <summary>
    /// The destination is read by options.localSpace: with an unrotated, unscaled parent at
    /// (10,0,0), local (2,0,0) means world (12,0,0).
    /// </summary>
    LinkCallBack<bool> runTo(RunOption options, LinkCallBack<object>? stopper);

    LinkCallBack<object> RunTo_local(RunOption options, LinkCallBack<object>? stopper);

    bool StartChangeAnimation(Animation_Para key);

    bool EndChangeAnimation(Animation_Para key);

    void setParentTo(SceneObject parent);

    void onFrameDo();

    void OnCollisionEnter(Contact collision);

    void OnCollisionExit(Contact collision);

    /// <summary>
    /// Both maps have the shape getSubRigidColiderMap returns; PreAttackOtherArrayPara carries such
    /// a pair, own army and attacked army.
    /// </summary>
    float colliderCorrectedDistance(Vector3 targetPos, Dictionary<PhysicsBody, HashSet<CollisionShape>> rids, Dictionary<PhysicsBody, HashSet<CollisionShape>> ridsBlock, float attackRange);

    LinkCallBack<object> loadModel(string modelName, string horseName, int teamId, Action<float, float>? progress);

    void PostAllLoaded();

    void faceTo(Vector3 euler);

    void ignoreCollideWith(CollisionShape collider);

    /// <summary>
    /// Redeclares the ICenterGettable method; one public implementation serves both, while explicit
    /// implementations must cover each.
    /// </summary>
    new ISet<CollisionShape> gettAllColliders();

    bool isAnimationPlaying(ISet<string> stateNames);

    void StartDelayAnimation(string paraName, float speedMod, float startDelay);

    void PlayAnimation(string paraName, float speedVariance, bool affectMain);

    void StopAnimation(string paraName);

    void Die();

    void Alive();

    IBattleModelController? getAttacktarget(IBattleArrayModelController othArray);

    void SetDorvaElementSpeed(float speed);

    LinkCallBack<object> run_preAttackOtherArray(BattleModelConBase.PreAttackOtherArrayPara para);

    /// <summary>
    /// Takes the same mutable para type as run_preAttackOtherArray, so passing one instance to both
    /// shares its preAssignedTarget and stopper.
    /// </summary>
    LinkCallBack<object> tracingArray(BattleModelConBase.PreAttackOtherArrayPara para);

    Vector3 getLocalPositionReferToMyLocal(RunOption options);

    void DestroyMe();

    void lookAtTarget();

    /// <summary>
    /// Auras and rush effects pass a stopper and keep it to end the effect later; one-off effects
    /// such as the rush impact pass null.
    /// </summary>
    LinkCallBack<object> showEffect(EffectParam para, LinkCallBack<object>? stopper);

    void StopTrace();

    void StopRun();

    void PopUpToSkillLayer(bool pop);

    Vector3 getShotPos();

    BattleEffectAnchorPosMap getEffectAnchorPos();

    void OnBattleFinalize();
}

/// <summary>A whole army of models, itself one model.</summary>
public interface IBattleArrayModelController : IBattleModelController
{
    long UID { get; set; }

    Dictionary<int, IBattleModelController> subControllers { get; set; }

    IBattleFormation formation { get; set; }

    SceneObject? externalParent { get; set; }

    void formFormation_teleport();

    int addUnit(IBattleModelController con);

    /// <summary>
    /// Copies of the options share the tpVariance list, so editing it changes the random slot
    /// offsets for every copy holding it.
    /// </summary>
    LinkCallBack<List<object>> formFormation_run(RunOption options, bool modSpeed, LinkCallBack<object>? stopper);

    LinkCallBack<List<object>> formAllRunTo(RunOption options, bool modAsArraySpeed, LinkCallBack<object>? stopper);

    LinkCallBack<List<object>> formPreAttackOtherArray_Run(IBattleArrayModelController othArray, float attackRange, RunOption options, bool setPreTarget, LinkCallBack<object>? stopper);

    void formPreAttackOtherArray_Teleport(IBattleArrayModelController othArray, float attackRange);

    void setFormation(IBattleFormation p_formation);

    void faceToAll(Vector3 direction);

    LinkCallBack<List<object>> loadModelAll(string ID1, string horseID, int teamID, Action<float, float>? progressCB);

    void ignoreCollideWith(IBattleArrayModelController otharr);

    /// <summary>
    /// Accepts the set that gettAllColliders returns, without needing an army controller.
    /// </summary>
    void ignoreCollideWith(ISet<CollisionShape> colliders);

    void letArmyCountMeet_Normalized(float percent);

    List<IBattleModelController> GetAliveSubCon();

    LinkCallBack<List<object>> ShotProjectile(ProjectileParam para, LinkCallBack<object>? stoper);

    Vector3 getAliveCenter();

    Vector3 getArrayCenter();

    IBattleModelController? findNestest(IBattleModelController unit, float varianceRange);

    List<IBattleModelController> getCameraFocusObjects();

    Dictionary<PhysicsBody, HashSet<CollisionShape>> getSubRigidColiderMap();

    /// <summary>
    /// Hides the inherited method: the caller's static type picks the declaration, and both reach
    /// the same code only if one method implements them.
    /// </summary>
    new void DestroyMe();

    void SetTrace(IBattleArrayModelController othArray, float attackRange, RunOption options);

    void StartDelayAnimation(string paraName, float aniLength, float MaxRndDelayStart, float speedMod, bool shouldAffectMain);

    void onArrayFrameDo();
}

/// <summary>A character's army: the soldiers and the character who leads them.</summary>
public interface ICharBattleArrayModelController : IBattleArrayModelController
{
    /// <summary>
    /// May be null: ShowEffect then still sends the effect, but without rotation, follow target or
    /// layer.
    /// </summary>
    IBattleModelController? mainMCon { get; set; }

    LinkCallBack<List<object>> loadModelAll(string ID1, string horseID, int teamID, string mainCharID, string mainCharhorseID, int charWeapon, Action<float, float>? progressCB);

    /// <summary>
    /// Give charOptions its own instance; RunOption is a mutable class, so one object passed twice
    /// would tie the leader's run to the soldiers'.
    /// </summary>
    LinkCallBack<List<object>> formPreAttackOtherArray_Run_Char(IBattleArrayModelController othArray, float attackRange, RunOption options, RunOption charOptions, bool setPreTarget, LinkCallBack<object>? stopper);

    /// <summary>
    /// Chosen at compile time: an enemy held in an IBattleArrayModelController variable goes to the
    /// inherited overload, even when the object is a character's army.
    /// </summary>
    void SetTrace(ICharBattleArrayModelController othArray, float attackRange, RunOption options);

    void StopRunMain();
}

/// <summary>One tracing of an enemy army.</summary>
public sealed class BattleModelTracingState
{
    /// <summary>Triggering it ends the tracing.</summary>
    public LinkCallBack<object> runningStoper = new(true);

    public IBattleModelController? nowTarget;
    public IBattleModelController? nowTarget_Big;
    public IBattleArrayModelController? nowTargetArray;
    /// <summary>
    /// Stays 0 until assigned.
    /// </summary>
    public float attackRange;
    public bool smallUnitTrace;
    public bool banMove;
}

/// <summary>The base of the model controllers.</summary>
public abstract partial class BattleModelConBase
{
    /// <summary>A request to approach and attack another army.</summary>
    public sealed class PreAttackOtherArrayPara
    {
        public IBattleArrayModelController? othArray;
        public float attackRange;
        /// <summary>
        /// Held by reference, so later changes to the same RunOption show here; clone it first to
        /// keep them apart.
        /// </summary>
        public RunOption? options;

        /// <summary>The chosen enemy model; replaced when it dies.</summary>
        public IBattleModelController? preAssignedTarget;

        public double preAssignedTargetVaildTime;

        /// <summary>The bodies of the army's own members.</summary>
        public Dictionary<PhysicsBody, HashSet<CollisionShape>>? rigColMap;

        /// <summary>The bodies of the attacked army's members.</summary>
        public Dictionary<PhysicsBody, HashSet<CollisionShape>>? rigColMapBlcok;

        /// <summary>Triggering it ends the approach.</summary>
        public LinkCallBack<object>? stopper;

        public bool banMove;
    }
}
