/*
 * Times one host frame over 500 active panels whose Lua objects share one class table, and reports
 * the cost per panel. Setup defines the Lua side in a script, creates the panels and runs one
 * frame, so their start-up is not measured.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>One frame of 500 Lua panels of one class: the per-frame forwarding of "Update" and "LateUpdate", with and without "Update" defined.</summary>
[MemoryDiagnoser]
public class LuaBehaviourBenchmarks
{
    private const int Panels = 500;
    private RuntimeHost host = null!;

    [Params(true, false)]
    public bool WithUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device", ThreadChecks = false });
        var lua = LuaExecuter.Instance!;
        lua.Options = new LuaHostOptions { ThreadChecks = false };
        // Defines the globals that panel creation calls. LoadUI returns a new table each time, and
        // its methods are found through the shared metatable P. WITH_UPDATE is replaced in the
        // text before it runs, so with false P has no Update at all, not an empty one.
        lua.mainluaEnv.DoString("""
            require_once = function(cls, path) return cls end
            local P = {}
            P.__index = P
            Ticks = 0
            function P:LateUpdate() end
            if WITH_UPDATE then function P:Update() Ticks = Ticks + 1 end end
            LuaUICreateHelper = {}
            function LuaUICreateHelper.getResPathByLuaClass(path, name) return 'ui/' .. name end
            function LuaUICreateHelper.LoadUI(path, name) return setmetatable({}, P) end
            """.Replace("WITH_UPDATE", WithUpdate ? "true" : "false", StringComparison.Ordinal), "bench");
        for (int i = 0; i < Panels; i++)
        {
            var panel = new SceneObject("Panel" + i);
            // Inactive while the component is added, so luaClassPath is set before activation.
            panel.SetSelfActive(false);
            panel.Add<LuaBehaviour>().luaClassPath = "Bench/Panel";
            panel.SetSelfActive(true);
        }

        host.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Panels)]
    public void FramePerPanel() => host.Step(1 / 60f);
}
