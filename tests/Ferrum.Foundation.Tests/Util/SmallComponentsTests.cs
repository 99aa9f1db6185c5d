/*
 * Runs small scene components and helpers through the engine's own lifecycle. A test that needs
 * the engine opens a TestHost first, builds SceneObjects, sets the component's fields, then lets
 * frames pass with Step or StepFrames and checks what the component wrote back. Destruction goes
 * through DiscardNow, after which the test still holds its references; several checks turn on that
 * gap between a destroyed object and a null reference. The enumeration test at the end needs no
 * host and brings its own sequence.
 */
using System.Collections;
using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class SmallComponentsTests
{
    /// <summary>
    /// Has no behaviour of its own, so the tests can count instances and compare identities without
    /// a frame changing anything.
    /// </summary>
    public sealed class Marker : Component
    {
    }

    [Fact]
    public void FollowTransform_PositionYOnly_TakesHeightEveryFrame_StopsWhenTargetDestroyed()
    {
        using var host = new TestHost();
        var target = new SceneObject("target");
        target.Placement.Position = new Vector3(10, 20, 30);
        var follower = new SceneObject("follower");
        follower.Placement.Position = new Vector3(1, 2, 3);
        var follow = follower.Add<FollowTransform>();
        follow.target = target.Placement;
        follow.followPositionY = true;

        // The position is copied during a frame, not when the flag is set. Only Y comes from the
        // target: (1, 2, 3) beside (10, 20, 30) gives (1, 20, 3).
        host.Step();
        Assert.Equal(new Vector3(1, 20, 3), follower.Placement.Position);
        target.Placement.Position = new Vector3(10, 25, 30);
        host.Step();
        Assert.Equal(new Vector3(1, 25, 3), follower.Placement.Position);

        // The follower's target field still refers to the destroyed placement. The next frame must
        // neither fail nor move the follower, so its height stays at 25.
        SceneObject.DiscardNow(target);
        host.Step();
        Assert.Equal(new Vector3(1, 25, 3), follower.Placement.Position);
    }

    [Fact]
    public void FollowTransform_RotationYOnly_TakesYaw()
    {
        using var host = new TestHost();
        var target = new SceneObject("target");
        target.Placement.EulerDegrees = new Vector3(0, 90, 0);
        var follower = new SceneObject("follower");
        var follow = follower.Add<FollowTransform>();
        follow.target = target.Placement;
        follow.followRotationY = true;
        host.Step();
        // The last argument compares to three decimals, because the angles may pick up rounding on
        // their way through a rotation.
        Assert.Equal(90f, follower.Placement.EulerDegrees.Y, 3);
        Assert.Equal(0f, follower.Placement.EulerDegrees.X, 3);
    }

    [Fact]
    public void FreezeLocalAxes_Z_BackToZeroEveryFrame()
    {
        using var host = new TestHost();
        var obj = new SceneObject("frozen");
        var body = obj.Add<PhysicsBody>();
        var freeze = obj.Add<FreezeLocalAxes>();
        freeze._freezeAlongZ = true;
        obj.Placement.LocalPosition = new Vector3(1, 2, 3);
        host.Step();
        Assert.Equal(new Vector3(1, 2, 0), obj.Placement.LocalPosition);
        // The test never assigns _rigidbody, so the component must have found the body on its own
        // object by the end of the first step.
        Assert.Same(body, freeze._rigidbody);
        obj.Placement.LocalPosition = new Vector3(4, 5, 6);
        host.Step();
        Assert.Equal(new Vector3(4, 5, 0), obj.Placement.LocalPosition);
    }

    [Fact]
    public void SelfDestruct_AfterDelay_NeverWhenZero()
    {
        using var host = new TestHost();
        var timed = new SceneObject("timed");
        timed.Add<SelfDestruct>().selfdestruct_in = 1f;
        var kept = new SceneObject("kept");
        kept.Add<SelfDestruct>().selfdestruct_in = 0f;

        // The delay of 1 must run out somewhere after frame 30 and by frame 70. A delay of 0 means
        // no destruction, which the further 600 frames confirm.
        host.StepFrames(30);
        Assert.True(SceneObject.IsAlive(timed));
        host.StepFrames(40);
        Assert.False(SceneObject.IsAlive(timed));
        host.StepFrames(600);
        Assert.True(SceneObject.IsAlive(kept));
    }

    [Fact]
    public void GetOrAddComponent_Existing_NoSecond()
    {
        using var host = new TestHost();
        var obj = new SceneObject("obj");
        var marker = obj.Add<Marker>();
        var self = obj.Add<SelfDestruct>();
        // The call is made on one component but searches the object that owns it, so it finds the
        // existing marker. A missing type is added to that same object.
        Assert.Same(marker, self.GetOrAddComponent<Marker>());
        Assert.Single(obj.GetAll<Marker>());
        var added = marker.GetOrAddComponent<FreezeLocalAxes>();
        Assert.Same(added, obj.Get<FreezeLocalAxes>());
    }

    [Fact]
    public void AssignComponentIfNull_KeepsExistingReference()
    {
        using var host = new TestHost();
        var other = new SceneObject("other").Add<Marker>();
        var obj = new SceneObject("obj");
        var own = obj.Add<Marker>();

        Marker? field = other;
        EditorAutoAssignHelper.AssignComponentIfNull(ref field, obj);
        Assert.Same(other, field);

        // The field now holds a destroyed but non-null reference. The helper leaves it alone
        // although obj has a live marker to offer, so its test is for a plain null reference,
        // unlike IsNull.
        SceneObject.DiscardNow(other);
        EditorAutoAssignHelper.AssignComponentIfNull(ref field, obj);
        Assert.Same(other, field);

        Marker? empty = null;
        EditorAutoAssignHelper.AssignComponentIfNull(ref empty, obj);
        Assert.Same(own, empty);
        // The helper only looks for a component and adds none, so a type that obj lacks leaves the
        // field null.
        FreezeLocalAxes? none = null;
        EditorAutoAssignHelper.AssignComponentIfNull(ref none, obj);
        Assert.Null(none);
    }

    [Fact]
    public void IsNull_EngineAware()
    {
        using var host = new TestHost();
        var obj = new SceneObject("obj");
        var marker = obj.Add<Marker>();
        Assert.False(obj.IsNull());
        Assert.False(marker.IsNull());
        // Destroying the object takes its component along, so both answer true while the variables
        // still refer to instances.
        SceneObject.DiscardNow(obj);
        Assert.True(obj.IsNull());
        Assert.True(marker.IsNull());
        Assert.True(((SceneObject?)null).IsNull());
    }

    [Fact]
    public void ComponentReferenceManager_DestroyedButReferenced_Reported()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var registry = new ComponentReferenceManager();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        // Parent the child before AddRef: the scene path becomes part of the key at registration,
        // which is how the report can still name /Root/Child after the child is gone.
        child.Placement.Reparent(root.Placement);
        var kept = child.Add<Marker>();
        var alive = root.Add<Marker>();
        registry.AddRef(kept, "info");
        registry.AddRef(alive, "other");
        Assert.Equal("/Root/Child", ComponentReferenceManager.GetSceneItemPath(kept));
        string text = "Index:<color=red>0</color> ComponentType:<color=red>Marker(info)</color> SceneItem:<color=red>/Root/Child</color> call:";
        Assert.Equal([text, "Index:<color=red>1</color> ComponentType:<color=red>Marker(other)</color> SceneItem:<color=red>/Root</color> call:"], registry.refs.Keys);

        // Only the marker on the child dies. The one on Root stays alive, so the log holds the
        // heading and a single entry.
        SceneObject.DiscardNow(child);
        registry.PrintLog();
        Assert.Equal(["打印销毁了但还被引用的物件:", "Component is null " + text], log.Texts(LogKind.Error));
        // Keeps the destroyed marker reachable until PrintLog has run, so the garbage collector
        // cannot take it earlier. The count of 2 shows that reporting removes no entry.
        GC.KeepAlive(kept);
        Assert.Equal(2, registry.count);
    }

    [Fact]
    public void ForEach_FailingAction_ReleasesEnumerator()
    {
        var source = new Disposing();
        Assert.Throws<InvalidOperationException>(() => source.ForEach(i =>
        {
            if (i == 1)
            {
                throw new InvalidOperationException("stop");
            }
        }));
        Assert.True(source.Disposed);
    }

    /// <summary>
    /// The finally block of an iterator runs when the sequence ends or when its enumerator is
    /// disposed. The action throws while the iterator is suspended at 1, so only a Dispose call
    /// from ForEach can set Disposed.
    /// </summary>
    private sealed class Disposing : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                yield return 0;
                yield return 1;
                yield return 2;
            }
            finally
            {
                Disposed = true;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
