/*
 * Checks battle models, their animation records and their length tracking, mostly on scene objects
 * built in code inside a TestHost. Each test creates its own host where it needs one, attaches
 * components, and then either reads results straight away or steps the host so that frames reach
 * the component. The nested counting proxy takes the place of a model controller: the model calls
 * it through the interface, and the test reads its counters afterwards.
 */
using System.Numerics;
using System.Reflection;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleModelTests
{
    [Fact]
    public void Model_ForwardsFrames_AndFinalisesOnceWhenDestroyed()
    {
        using var host = new TestHost();
        var obj = new SceneObject("model");
        var model = obj.Add<BattleModel>();
        // This frame runs before a controller is assigned, so the component must cope with none;
        // it adds nothing to the count checked below.
        host.Step();

        // The proxy is assigned through its interface view, while the counters are read from the
        // same object through its class view.
        var controller = CountingController.Create();
        model.m_Controller = controller.AsController;
        host.Step();
        host.Step();
        Assert.Equal(2, controller.Frames);

        // The controller's own finalisation runs first; the component's finds it released.
        controller.AsController.DestroyMe();
        // Discarding the object makes the component finalise its controller a second time. The
        // count of two is one direct DestroyMe plus this one, while Released stays at one because
        // the proxy releases only on the first.
        SceneObject.DiscardNow(obj);
        host.Step();
        Assert.Equal(2, controller.Finalised);
        Assert.Equal(1, controller.Released);
        Assert.Null(model.m_Controller);
    }

    [Fact]
    public void PhyCenter_IsColliderBoundsCentreOrPosition()
    {
        using var host = new TestHost();
        var obj = new SceneObject("model");
        obj.Placement.Position = new Vector3(1, 2, 3);
        var model = obj.Add<BattleModel>();
        // With no collider assigned, the centre falls back to the object's own position.
        Assert.Equal(new Vector3(1, 2, 3), model.getPhyCenter());

        var box = obj.Add<BoxShape>();
        box.Center = new Vector3(0, 1, 0);
        model.collider = box;
        // The collider's local centre is added to the object's position: (1, 2, 3) + (0, 1, 0) =
        // (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), model.getPhyCenter());
    }

    [Fact]
    public void BundleModel_FillsEmptyFieldsFromItsObject()
    {
        using var host = new TestHost();
        var obj = new SceneObject("instance");
        var sync = obj.Add<AnimatorSync>();
        var def = obj.Add<BattleAnimationDefine>();
        var shape = obj.Add<SphereShape>();
        // The bundle goes on last, so the components it looks for are already on the object. The
        // fields are checked without a host step, so they must not depend on a later frame.
        var bundle = obj.Add<BattleBundleModel>();
        Assert.Same(sync, bundle.animater);
        Assert.Same(def, bundle.animationDef);
        Assert.Same(shape, bundle.collider);
    }

    /// <summary>
    /// Covers a normal path, a path ending in a slash, which leaves an empty name, and a name
    /// without a slash, which stays as it is.
    /// </summary>
    [Theory]
    [InlineData("chars/a/idle", "idle")]
    [InlineData("chars/a/", "")]
    [InlineData("idle", "idle")]
    public void KillAnimationPathParent_KeepsLastComponent(string clip, string expected)
    {
        var record = new BattleAnimationDefine_M();
        record.aniDefMap["idleAnimationName"] = clip;
        // The record is edited in place and returned for chaining, so callers holding the old
        // reference see the shortened names too.
        Assert.Same(record, record.killAnimationPathParent());
        Assert.Equal(expected, record.aniDefMap["idleAnimationName"]);
    }

    [Fact]
    public void Records_HideBaseOperations_AndKeepEmptyNames()
    {
        using var host = new TestHost();
        var def = new SceneObject("def").Add<BattleAnimationDefine>();
        def.localAnimatorName = "base";
        // An empty name must still get an entry in the map, rather than being dropped as if it
        // were unset.
        def.runAnimationName_h = string.Empty;
        def.is2D = true;
        var record = def.getBaseCon();
        var typed = Assert.IsType<BattleAnimationDefine_M>(record);
        Assert.Equal(string.Empty, record.aniDefMap["runAnimationName_h"]);
        Assert.Equal(6, record.aniDefMap.Count);
        Assert.True(typed.is2D);

        // The static type of the variable picks which clone runs: through the base type the copy
        // is a plain base record, even though the object is the derived one. IsType demands the
        // exact type, so a derived copy would fail here.
        Assert.IsType<BattleBaseAnimationDefine_M>(record.clone());
        // Called through the derived type, clone keeps is2D and the names, but the copy gets a map
        // of its own, so editing one record leaves the other alone.
        var sameKind = typed.clone();
        Assert.True(sameKind.is2D);
        Assert.NotSame(typed.aniDefMap, sameKind.aniDefMap);
        Assert.Equal("base", sameKind.localAnimatorName);
    }

    [Fact]
    public void AnimationLengthInfo_TracksBoundsAndMarksBridge()
    {
        var info = new AnimationLengthInfo();
        var modelBridge = new Ferrum.Foundation.Collections.DirtyBridge();
        info.dirtyBridge.addSubDirty(modelBridge);
        info.addLength(2f);
        info.addLength(0.5f);
        Assert.Equal(0.5f, info.minLength.Value);
        Assert.Equal(2f, info.maxLength.Value);
        // Reading Value clears the dirty flag. Without this read the bridge could still be dirty
        // from the earlier lengths, and the check after the next addLength would prove nothing.
        _ = modelBridge.Value;
        Assert.False(modelBridge.isDirty);

        info.addLength(3f);
        Assert.True(modelBridge.isDirty);
        Assert.Equal(3f, info.maxLength.Value);
        // Raw lengths stay in the order they were added, not sorted.
        Assert.Equal([2f, 0.5f, 3f], info.getRaw());
    }

    /// <summary>A model controller that counts frames and finalisations; its resources are released by the first.</summary>
    public class CountingController : DispatchProxy
    {
        private bool released;

        public int Frames { get; private set; }

        public int Finalised { get; private set; }

        public int Released { get; private set; }

        public IBattleModelController AsController { get; private set; } = null!;

        public static CountingController Create()
        {
            // DispatchProxy returns an object that both implements the interface and derives from
            // this class, which is why the cast on the next line, by way of object, succeeds.
            var proxy = Create<IBattleModelController, CountingController>();
            var counter = (CountingController)(object)proxy;
            counter.AsController = proxy;
            return counter;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            switch (targetMethod?.Name)
            {
                case nameof(IBattleModelController.onFrameDo):
                    Frames++;
                    break;
                // Both ways of finalising share one counter and one release flag, so whichever
                // comes first does the release and later ones only raise Finalised.
                case nameof(IBattleModelController.DestroyMe):
                case nameof(IBattleModelController.OnBattleFinalize):
                    Finalised++;
                    if (!released)
                    {
                        released = true;
                        Released++;
                    }

                    break;
            }

            return null;
        }
    }
}
