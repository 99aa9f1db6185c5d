/*
 * Shows that a Lua script can wait for an animation state. The script adds a trigger for "Run" on
 * a soldier, with a guard object as owner, and sets a callback that raises the global "reached".
 * The test reads that global before and after switching "run" on, then replaces the callback so
 * the VM can close.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Script.CommonLib.Animation;
using static Ferrum.Client.Tests.Media.Animation.AnimFixture;

namespace Ferrum.Client.Tests.Media.Animation;

public sealed class AnimateCommonLuaTests
{
    [Fact]
    public void Script_WaitsOnAnAnimationTrigger_AndGoesOnWhenTheGraphReachesTheState()
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        using var host = new TestHost();
        var player = Soldier();
        var guard = new SceneObject("panel");
        using var vm = new LuaVm(new LuaVmOptions
        {
            Name = "battle",
            ThreadChecks = true,
            Assemblies = [typeof(AnimateCommon).Assembly, typeof(LinkCallBack<>).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });
        vm.SetGlobal("guard", guard);
        vm.SetGlobal("soldier", player);

        // The script hands its link back to C#, which needs it at the end to drop the Lua
        // callback.
        var link = vm.DoString("""
            local AnimateCommon = CS.Script.CommonLib.Animation.AnimateCommon
            reached = false
            local link = AnimateCommon.AddAnimationTrigger(guard, soldier, "Run", 0.5, false)
            link:SetCB_Lua(typeof(CS.System.Int32), function(_) reached = true return nil end)
            return link
            """, "wait_run").First<ILinkCallBack>();
        // With "run" still off the graph stays in Idle, so these frames must not fire the trigger.
        host.StepFrames(10);
        Assert.Equal(false, vm.GetGlobal("reached"));

        player.SetBool("run", true);
        host.StepFrames(60);

        Assert.Equal(true, vm.GetGlobal("reached"));

        // The VM closes only once no link holds a script function.
        link.SetCB_NonGenric<object>(_ => null);
    }
}
