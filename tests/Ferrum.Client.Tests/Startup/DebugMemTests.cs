using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

public sealed class DebugMemTests
{
#if DEBUG
    [Fact]
    public void DebugMem_DropsThePanel_AndDisposesTheMainStateOnTheNextFrame()
    {
        using var host = new TestHost(preferences: new MemoryPreferenceStore());
        var manager = new SceneObject("LoginManager").Add<LoginManager>();
        manager.Enabled = false;
        LoginManager.instance = manager;
        var vm = LuaExecuter.Instance!.mainluaEnv;

        manager.debugmem();
        Assert.Null(LoginManager.instance);
        Assert.False(vm.IsDisposed);
        host.StepFrames(3);

        Assert.True(vm.IsDisposed);
    }
#else
    [Fact]
    public void ReleaseBuild_HasNoDebugMem()
    {
        Assert.Null(typeof(LoginManager).GetMethod("debugmem"));
    }
#endif
}
