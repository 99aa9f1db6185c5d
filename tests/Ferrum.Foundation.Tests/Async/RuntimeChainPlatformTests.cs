/*
 * Checks the answers RuntimeChainPlatform gives to link chains: whether an object is still alive,
 * and whether the current thread is the host's main thread. The last test goes through a real
 * chain, where a SafeSetCBEnd guard has to notice a discarded scene object.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class RuntimeChainPlatformTests
{
    [Fact]
    public void IsAlive_FollowsSceneObjectsAndComponents()
    {
        using var host = new TestHost();
        var platform = new RuntimeChainPlatform();
        var obj = new SceneObject("o");
        var component = obj.Add<TestRoutineHost>();
        var fake = new FakeSceneObject();
        // Objects that are not scene-bound, such as a plain string, count as alive; only null and
        // destroyed ones do not.
        Assert.True(platform.IsAlive(obj) && platform.IsAlive(component) && platform.IsAlive(fake) && platform.IsAlive("any"));

        SceneObject.DiscardNow(obj);
        fake.Destroy();

        Assert.False(platform.IsAlive(obj) || platform.IsAlive(component) || platform.IsAlive(fake) || platform.IsAlive(null));
    }

    [Fact]
    public void IsMainThread_IsTheCurrentHostsMainThread()
    {
        var platform = new RuntimeChainPlatform();
        // Without a running host no thread is the main one, not even the test's own.
        Assert.False(platform.IsMainThread);
        using var host = new TestHost();
        var elsewhere = true;

        var other = new Thread(() => elsewhere = platform.IsMainThread);
        other.Start();
        other.Join();

        Assert.True(platform.IsMainThread);
        Assert.False(elsewhere);
    }

    [Fact]
    public void SafeGuard_OnADestroyedSceneObject_EndsTheChain()
    {
        using var host = new TestHost();
        var obj = new SceneObject("guard");
        var node = new LinkCallBack<int>(false);
        var seen = new List<int>();
        node.SafeSetCBEnd(obj, seen.Add);
        node.Trigger(1);

        SceneObject.DiscardNow(obj);
        // The node can be triggered repeatedly, so only the guard's check can keep 2 from being
        // recorded.
        node.Trigger(2);

        Assert.Equal([1], seen);
    }
}
