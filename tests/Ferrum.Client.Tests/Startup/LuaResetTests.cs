/*
 * Checks that one call to resetLuaEnv drops the Lua VM once and that its followers renew with it.
 * Counters on the host's drop event and the UI creator's uncache callback are read right after the
 * call and again some frames later, so a second drop or reset in the later frames would show.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Script.Common.Lua;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login scene's Lua reset: one VM drop that the UI creator and the game-common binding follow.</summary>
[Collection(nameof(Common))]
public sealed class LuaResetTests
{
    [Fact]
    public void ResetLuaEnv_DropsTheVmOnce_ResetsBothBindingsOnce_AndDisposesTheOldVmAfterTheRenewal()
    {
        using var scope = new ServiceScope();
        using var log = new LogCapture();
        // The VM and the binding are captured before the reset, because both are replaced and are
        // compared by reference at the end.
        var host = scope.Lua.Host;
        var old = scope.Vm;
        var binding = LuaGameCommon.binding;
        LuaUICreater.Subscribe();
        int uiResets = 0;
        LuaUICreater.ResPathCache.OnResUnCacheAll = () => uiResets++;
        var dropped = new List<Ferrum.Runtime.Lua.LuaVm>();
        host.EnvDropped += dropped.Add;

        LoginManager.resetLuaEnv();

        Assert.Equal([old], dropped);
        Assert.Equal(1, uiResets);
        // The drop is announced at once, but the old VM stays undisposed until the renewal has
        // finished in the frames stepped below.
        Assert.False(old.IsDisposed);
        Assert.DoesNotContain("setNextHideRenew fin!", log.Texts(LogKind.Log));

        scope.Test.StepFrames(3, 0.1f);
        Assert.Contains("setNextHideRenew fin!", log.Texts(LogKind.Log));
        Assert.True(old.IsDisposed);
        Assert.Equal([old], dropped);
        Assert.Equal(1, uiResets);
        Assert.NotSame(binding, LuaGameCommon.binding);
        Assert.NotSame(old, LuaGameCommon.binding.ScriptEnvironment!.Vm);
    }
}
