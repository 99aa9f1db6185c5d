/*
 * Checks two debug components: a battle camera scene that frames the children of a targets object,
 * and a mirror that copies a soldier controller's values into its own fields. CamTest and Child
 * build the camera scene, Framed reads back what the camera follows, and ArmyStub plays the enemy
 * army for the mirror. Both components do their copying as the host steps, so a test changes the
 * source, steps, and then compares.
 */
using System.Numerics;
using System.Reflection;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Tests.Battle.View.Models;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The battle camera scene and the small model's mirror.</summary>
/// <remarks>The battle manager's instance is one static: these run apart from the other battle tests.</remarks>
public sealed class BattleDebugSceneTests
{
    [Fact]
    public void BattleCamTest_FollowsAChildAddedToTargetsFromTheNextFrame_AndCopiesItsSettingsEveryFrame()
    {
        try
        {
            using var host = new TestHost();
            // After two frames the zoom factor is expected to be 1, the normal value here, and not
            // the start value of 1.6.
            BattleCommon.LBattleConfig.setValue(new BattleConfig { startZoomPara = 1.6f, normalZoomPara = 1f, StartZoomDuration = 2f });
            var targets = new SceneObject("targets");
            Child(targets, "a", new Vector3(-5f, 0f, 0f), collider: true);
            var dir = new SceneObject("dirRef");
            dir.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
            var (test, camera) = CamTest(targets, dir);
            test.mainCamMinDist = 40f;
            test.fovFactor = 0.7f;
            host.StepFrames(2);

            var con = test.camCon!;
            Assert.Equal(["a"], Framed(con));
            Assert.Equal((40f, 0.7f, 1f), (con.m_minCamDistance, con.fovFactor, con.zoomFactor));
            // The view direction is +Z turned by dirRef's rotation: 45 degrees about X gives about
            // (0, -0.71, 0.71). The tolerance covers float rounding.
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, dir.Placement.Rotation), con.m_viewDirection) < 1e-6f);

            var start = camera.Placement.Position;
            // This child has no collider and must still be framed, so a collider is not a
            // condition for being a target.
            Child(targets, "b", new Vector3(30f, 0f, 0f), collider: false);
            dir.Placement.Rotation = Quaternion.Identity;
            host.Step();
            Assert.Equal(["a", "b"], Framed(con));
            Assert.Equal(Vector3.UnitZ, con.m_viewDirection);
            // The new target lies far from the first, at x 30 against -5, so the camera has to
            // move; the test asks for some movement within 60 frames, not for an exact place.
            host.StepFrames(60);
            Assert.NotEqual(start, camera.Placement.Position);
            Assert.Same(test, BattleManager.instance);
        }
        finally
        {
            // The scene's manager made itself the instance; a later battle test must not find it.
            BattleManager.instance = null;
        }
    }

    [Fact]
    public void WClass_AnswersSizeZeroWithoutObjectOrCollider_TheBoundsSizeOtherwise_ThroughTheParentsSpace()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        parent.Placement.Position = new Vector3(10f, 0f, 0f);
        parent.Placement.LocalScale = new Vector3(2f);
        var boxed = Child(null, "boxed", Vector3.Zero, collider: true);
        var nested = Child(parent, "nested", Vector3.Zero, collider: true);
        var bare = Child(null, "bare", Vector3.Zero, collider: false);

        var empty = new BattleCamTest.wClass();
        var plain = new BattleCamTest.wClass { go = boxed };
        var inParent = new BattleCamTest.wClass { go = nested };
        var noCollider = new BattleCamTest.wClass { go = bare };

        Assert.Equal(Vector3.Zero, empty.getSize());
        Assert.Equal(Vector3.Zero, noCollider.getSize());
        Assert.Empty(noCollider.gettAllColliders());
        // This object has no parent, so the answer is the box size that Child sets.
        Assert.Equal(new Vector3(2f, 4f, 6f), plain.getSize());
        var world = nested.Get<BoxShape>()!.Bounds.Size;
        // LocalToWorld doubles the size and adds the parent's position of 10 on x. Taking the
        // position off again leaves the scaling alone, so the expected size is twice that of the
        // bounds.
        Assert.Equal(parent.Placement.LocalToWorld(world) - parent.Placement.Position, inParent.getSize());
        Assert.Equal([boxed.Get<BoxShape>()!], plain.gettAllColliders());
        Assert.True(plain.shouldCountAsCenter() && empty.shouldCountAsCenter());

        // The assignment does not stick: the getter goes on answering the placement of go.
        plain.transform = nested.Placement;
        Assert.Same(boxed.Placement, plain.transform);
    }

    [Fact]
    public void BAMC_DEBUG_CopiesTheControllersValues_AndWithoutAChaseStopsAfterTheReset()
    {
        using var rig = new ModelRig();
        var soldier = rig.Soldier("me", Vector3.Zero, 1);
        var enemy = rig.Soldier("enemy", new Vector3(3f, 0f, 0f), 2);
        var mirror = new SceneObject("mirror").Add<BAMC_DEBUG>();
        rig.Host.Step();
        // A frame without a controller must pass quietly and leave the mirror empty.
        Assert.Null(mirror.con);

        mirror.setCon(soldier);
        soldier.nowState = BattleAutoModelCon.UnitState.Attack;
        (soldier.lastAtkTime, soldier.premoveTime, soldier.nextUpdateTargetTime) = (1.5, 2.5, 3.5);
        soldier.moveStartTime.setValue(4.5);
        (soldier.moveTarget, soldier.moveDt) = (new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 1f));
        (soldier.additionAttackUnitDistance, soldier.targetHalfCol) = (0.25f, 0.75f);
        var army = ArmyStub.Make(new SceneObject("enemyArmy"), enemy);
        // The chase names both a single enemy and an army, because the mirror reports them in
        // separate fields: traceTarget for the one, nowTarget and the alive count for the other.
        soldier.current_tracing = new BattleModelTracingState { nowTarget = enemy, nowTargetArray = army };
        soldier.preAssign_Target = enemy;
        rig.Host.Step();

        Assert.Equal(
            (BattleAutoModelCon.UnitState.Attack, 1.5, 2.5, 4.5, new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 1f), 0.25f, 3.5, 0.75f),
            (mirror.nowState, mirror.lastAtkTime, mirror.premoveTime, mirror.moveStartTime, mirror.moveTarget, mirror.moveDt, mirror.additionAttackUnitDistance, mirror.nextUpdateTargetTime, mirror.targetHalfCol));
        Assert.Equal((false, true, true, true), (mirror.hasRun, mirror.hasTrace, mirror.hasTraceTarget, mirror.hasTraceTargetAlive));
        Assert.Equal(("enemy", "enemy", "enemyArmy", 1), (mirror.traceTarget?.Name, mirror.preAssign_Target?.Name, mirror.nowTarget?.Name, mirror.nowTargetAliveCount));

        soldier.current_tracing = null;
        rig.Host.Step();
        Assert.Equal((false, false, false), (mirror.hasTrace, mirror.hasTraceTarget, mirror.hasTraceTargetAlive));
        // The chain is null only if all three are. The soldier still has its preAssign_Target, so
        // the null here shows that the mirror's copy was reset and not filled again.
        Assert.Null(mirror.traceTarget ?? mirror.nowTarget ?? mirror.preAssign_Target);
        // The count keeps its value from the last chase: the reset does not cover it, and without
        // a chase it is not written again.
        Assert.Equal(1, mirror.nowTargetAliveCount);
    }

    private static (BattleCamTest Test, ViewCamera Camera) CamTest(SceneObject targets, SceneObject dir)
    {
        var obj = new SceneObject("BattleCamTest");
        // The object stays inactive until the targets, the direction and the camera are set, so
        // whatever the component does on activation finds them in place.
        obj.SetSelfActive(false);
        var test = obj.Add<BattleCamTest>();
        test.targets = targets;
        test.dirRef = dir;
        var camera = new SceneObject("MainCamera").Add<ViewCamera>();
        test.mainCamera = camera;
        test.mainCamTrans = camera.Placement;
        obj.SetSelfActive(true);
        return (test, camera);
    }

    private static SceneObject Child(SceneObject? parent, string name, Vector3 at, bool collider)
    {
        var obj = new SceneObject(name);
        // The parent is set first and the local position after it, so the given point is in the
        // parent's space; a null parent leaves the object at the root.
        obj.Placement.Reparent(parent?.Placement, keepWorld: false);
        obj.Placement.LocalPosition = at;
        if (collider)
        {
            obj.Add<BoxShape>().Size = new Vector3(2f, 4f, 6f);
        }

        return obj;
    }

    /// <summary>
    /// The names are sorted, so the comparison does not depend on the order of the camera's list. A
    /// target of another type makes the cast throw.
    /// </summary>
    private static List<string> Framed(Ferrum.Client.Battle.View.Cameras.BattleNormalCameraController con) =>
        [.. con.m_allTarget.Cast<BattleCamTest.wClass>().Select(w => w.go!.Name).Order()];

    /// <summary>An enemy army that answers its outer object and its living members.</summary>
    internal class ArmyStub : DispatchProxy
    {
        private SceneObject outer = null!;
        private List<IBattleModelController> alive = [];

        /// <summary>
        /// DispatchProxy creates the object through a parameterless constructor, so the army's data
        /// is filled in afterwards. The proxy derives from ArmyStub, which is why it can be cast to
        /// it and why this class must not be sealed.
        /// </summary>
        public static IBattleArrayModelController Make(SceneObject outer, params IBattleModelController[] members)
        {
            var proxy = Create<IBattleArrayModelController, ArmyStub>();
            var stub = (ArmyStub)(object)proxy;
            (stub.outer, stub.alive) = (outer, [.. members]);
            return proxy;
        }

        /// <summary>
        /// A property read arrives here as a call of its getter, hence the "get_" name. Any member
        /// not listed throws with its name, so code that begins to use another one shows up at once
        /// instead of getting a silent default.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
        {
            "get_externalParent" => outer,
            nameof(IBattleArrayModelController.GetAliveSubCon) => alive,
            _ => throw new NotSupportedException(targetMethod?.Name),
        };
    }
}
