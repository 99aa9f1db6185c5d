/*
 * Measures what scripts and compiled code pay to use each other's objects: fields read and written
 * from Lua, a Lua function called as a delegate, and a large table turned into C# objects. Setup
 * runs one script that builds the table and the functions, and keeps them for the benchmarks. The
 * mirror classes at the end give the shapes for the member access and the conversion.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Lua;

#pragma warning disable CA1051 // Scripts read and write the mirrors' public fields by name.
namespace Ferrum.Benchmarks;

/// <summary>The cost of compiled objects seen from scripts: members, delegates, and tables turned into records.</summary>
[MemoryDiagnoser]
public class LuaExposureBenchmarks
{
    private const int CrossingsPerLoop = 10_000;
    private LuaVm vm = null!;
    private LuaTableHandle battle = null!;
    private LuaFunctionHandle readLoop = null!;
    private LuaFunctionHandle writeLoop = null!;
    private Func<int, int> fromScript = null!;

    [GlobalSetup]
    public void Setup()
    {
        vm = new LuaVm(new LuaVmOptions { Name = "bench" });
        // Must come before the script, which captures target in a local that both loops use.
        vm.SetGlobal("target", new MirrorTarget());
        var results = vm.DoString("""
            local events = {}
            for i = 1, 10000 do
              events[i] = { kind = i % 7, b_data = { time = i * 20, value = i / 3 }, targets = { i, i + 1, i + 2 } }
            end
            local battle = { events = events, totals = { hits = 3, misses = 1 }, names = { [1] = "one", [2] = "two" } }
            local target = target
            return battle,
                   function(n) local s = 0 for i = 1, n do s = s + target.Count end return s end,
                   function(n) for i = 1, n do target.Count = i end end,
                   function(x) return x + 1 end
            """, "bench");
        battle = (LuaTableHandle)results[0]!;
        readLoop = (LuaFunctionHandle)results[1]!;
        writeLoop = (LuaFunctionHandle)results[2]!;
        using var increment = (LuaFunctionHandle)results[3]!;
        // The global keeps the function reachable after the using handle is released at the end of
        // setup. The type of the out field makes TryGetPath return a Func<int, int>.
        vm.SetGlobal("increment", increment);
        if (!vm.TryGetPath("increment", out fromScript))
        {
            throw new InvalidOperationException("no delegate made from the script function");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        battle.Dispose();
        readLoop.Dispose();
        writeLoop.Dispose();
        // The delegate is not a handle that can be disposed, so its reference is dropped and the
        // VM collects before it is disposed.
        fromScript = null!;
        vm.Collect();
        vm.Dispose();
    }

    /// <summary>A battle result of 10000 events, each with a nested record and a list.</summary>
    [Benchmark]
    public MirrorResult ConvertBattleTable() => battle.ToObject<MirrorResult>();

    [Benchmark(OperationsPerInvoke = CrossingsPerLoop)]
    public int MemberGet() => readLoop.Call(CrossingsPerLoop).Count;

    /// <summary>
    /// Leaves target.Count at 10000, the last value of the loop.
    /// </summary>
    [Benchmark(OperationsPerInvoke = CrossingsPerLoop)]
    public int MemberSet() => writeLoop.Call(CrossingsPerLoop).Count;

    /// <summary>
    /// The script adds one, so the call returns 42.
    /// </summary>
    [Benchmark]
    public int CompiledCallsScriptDelegate() => fromScript(41);
}

/// <summary>
/// Scripts reach Count by its name, so a rename here must be made in the Lua text too.
/// </summary>
public sealed class MirrorTarget
{
    public int Count;
}

/// <summary>
/// Receives the whole battle table; each field is matched to the Lua key of the same name.
/// </summary>
public sealed class MirrorResult
{
    public List<MirrorEvent> events = [];
    public Dictionary<string, int> totals = [];
    /// <summary>
    /// Keyed by integer, as the script writes names with the explicit keys 1 and 2.
    /// </summary>
    public Dictionary<int, string> names = [];
}

public sealed class MirrorEvent
{
    public int kind;
    public MirrorData b_data = new();
    public List<long> targets = [];
}

public sealed class MirrorData
{
    public int time;
    /// <summary>
    /// A double, because the script's i / 3 is rarely whole: event 1 holds about 0.333.
    /// </summary>
    public double value;
}
