/*
 * Runs Lua snippets in a LuaVm to check which debug types scripts can reach through CS. One test
 * adds the types to the allow-list and uses them from script; the other keeps the list from the
 * settings and expects a ScriptError. Each opens a TestHost before building its VM through the
 * shared helper.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The two debug types that scripts reach: only on a host whose allow-list names them.</summary>
public sealed class ScriptReachTests
{
    /// <summary>
    /// Names in extra are appended to the list read from lua_cs_allow, so a call without arguments
    /// tests exactly the configured list.
    /// </summary>
    private static LuaVm Vm(params string[] extra) => new(new LuaVmOptions
    {
        Name = "debug-scenes",
        ThreadChecks = true,
        Assemblies = [typeof(MemLeakTestUnit).Assembly, typeof(SceneObject).Assembly],
        CsAllowList = [.. LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")), .. extra],
    });

    [Fact]
    public void Scripts_GetAUnit_HandItACallback_AndDestroyItsObjectWithTheAnswer_AndMakeACamera9Fly()
    {
        using var host = new TestHost();
        using var vm = Vm("MemLeakTestUnit", "Camera9Fly", "Ferrum.Runtime.Objects.SceneObject");
        var unit = vm.DoString("""
            unit = CS.MemLeakTestUnit.getOne()
            destroy = unit:getCB(function() end)
            return unit
            """, "leak").First<MemLeakTestUnit>();
        var fly = vm.DoString("local o = CS.Ferrum.Runtime.Objects.SceneObject('fly') return o:Add(typeof(CS.Camera9Fly))", "fly").First<Camera9Fly>();
        Assert.NotNull(unit.cb);

        // The first chunk left destroy as a global, so a later DoString can call it; the object's
        // end is checked after a step.
        vm.DoString("destroy()", "destroy");
        host.Step();

        Assert.False(SceneObject.IsAlive(unit.Owner));
        Assert.True(SceneObject.IsAlive(fly.Owner));

        // The unit keeps the script's function, which is what the scripts' leak checks look for; let it go so the VM closes.
        unit.cb = null;
    }

    [Fact]
    public void TheCommittedAllowList_RefusesBothDebugTypes()
    {
        using var host = new TestHost();
        using var vm = Vm();
        foreach (var name in new[] { "MemLeakTestUnit", "Camera9Fly" })
        {
            var refused = Assert.Throws<ScriptError>(() => vm.DoString("return CS." + name, "refused"));
            Assert.Contains("CS: not allowed: " + name, refused.Message, StringComparison.Ordinal);
        }
    }
}
