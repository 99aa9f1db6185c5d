/*
 * Checks that the first BehaviourSingleton component added becomes the instance and that later
 * ones destroy their own scene object with a Warning. Both tests use the same Cipher type and its
 * static Instance, so each needs a new TestHost that starts with nothing registered.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class BehaviourSingletonTests
{
    public sealed class Cipher : BehaviourSingleton<Cipher>
    {
        public int awakened;

        protected override void SingletonAwake() => awakened++;
    }

    [Fact]
    public void FirstRegisters_LaterDuplicateDestroysItsObject()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Assert.Null(Cipher.Instance);
        var first = new SceneObject("first").Add<Cipher>();
        Assert.Same(first, Cipher.Instance);
        Assert.Equal(1, first.awakened);
        Assert.Same(Scenes.Kept, first.Owner.Scene);
        Assert.Same(first.Owner, first.transform.Owner);

        var second = new SceneObject("second").Add<Cipher>();
        // The duplicate's object is checked only after a frame step, which leaves room for a
        // deferred destruction.
        host.Step();
        Assert.False(SceneObject.IsAlive(second.Owner));
        // SingletonAwake runs only for the registered component, so the duplicate's counter stays
        // at 0.
        Assert.Equal(0, second.awakened);
        Assert.Equal(["second is Singleton"], log.Texts(LogKind.Warning));
        Assert.Same(first, Cipher.Instance);
    }

    [Fact]
    public void RegisteredGone_LaterOnesStillDestroyThemselves()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var first = new SceneObject("first").Add<Cipher>();
        SceneObject.DiscardNow(first.Owner);
        var later = new SceneObject("later").Add<Cipher>();
        host.Step();
        Assert.False(SceneObject.IsAlive(later.Owner));
        // Destroying the registered object doesn't free the slot: Instance still returns the dead
        // component, and a newcomer counts as a duplicate.
        Assert.Same(first, Cipher.Instance);
        Assert.Equal(["later is Singleton"], log.Texts(LogKind.Warning));
    }
}
