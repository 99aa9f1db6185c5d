/*
 * Exercises LuaVm from compiled code: running chunks, converting results, tables and paths, module
 * searchers, errors, ownership by thread, and the lifetime of handles and objects. Each test makes
 * its own VM through LuaTestVm.Create, so no Lua state is shared between tests. A VM refuses
 * disposal while a function handle is held, so tests release their handles first, either with a
 * later using declaration, which is disposed earlier, or with an explicit Dispose. The tests on
 * dropped handles rely on garbage collection and keep their locals in separate methods.
 */
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Threading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Lua;

public sealed class LuaVmTests
{
    [Fact]
    public void Results_TellNoValuesFromNil()
    {
        using var vm = LuaTestVm.Create();
        // A bare return gives an empty result list, while return nil gives one result that is
        // null; callers can tell the two apart.
        var nothing = vm.DoString("return", "results");
        var nil = vm.DoString("return nil", "results");
        var mixed = vm.DoString("return 1, 2.5, '中文', true", "results");

        Assert.True(nothing.IsEmpty);
        Assert.Null(Assert.Single(nil));
        Assert.Equal([1L, 2.5, "中文", true], mixed.ToArray());
        using var f = vm.DoString("local x\nreturn function() return 'x' end", "ui/f").First<LuaFunctionHandle>();
        Assert.Equal("ui/f:2: result 1: expected integer, got string", Assert.Throws<ScriptError>(() => f.Call().First<int>()).Message);
    }

    /// <summary>
    /// Chunk, target type and expected value; null means the conversion must fail. Floats with a
    /// whole value convert, so 2.0 becomes int 2, but 2.5 does not. 300 exceeds byte's 255, and
    /// 2^63 is one above long.MaxValue. Strings and numbers are not converted into each other.
    /// </summary>
    public static TheoryData<string, Type, object?> NumberCases => new()
    {
        { "return 7", typeof(int), 7 },
        { "return 7", typeof(byte), (byte)7 },
        { "return 7", typeof(double), 7.0 },
        { "return 7", typeof(float), 7f },
        { "return 2.0", typeof(int), 2 },
        { "return 2.5", typeof(float), 2.5f },
        { "return math.maxinteger", typeof(long), long.MaxValue },
        { "return -1", typeof(sbyte), (sbyte)-1 },
        { "return 2.5", typeof(int), null },
        { "return 300", typeof(byte), null },
        { "return -1", typeof(uint), null },
        { "return 2^63", typeof(long), null },
        { "return '7'", typeof(int), null },
        { "return nil", typeof(int), null },
        { "return 7", typeof(string), null },
    };

    [Theory]
    [MemberData(nameof(NumberCases))]
    public void FirstResult_ConvertsNumbersOnlyWhenExact(string chunk, Type target, object? expected)
    {
        using var vm = LuaTestVm.Create();
        var results = vm.DoString(chunk, "numbers");
        // First is generic and the target type is known only at run time, so the method is closed
        // and invoked through reflection.
        var first = typeof(LuaResults).GetMethod(nameof(LuaResults.First))!.MakeGenericMethod(target);
        if (expected is null)
        {
            var error = Assert.IsType<ScriptError>(Assert.ThrowsAny<Exception>(() => Invoke(first, results)));
            Assert.StartsWith("numbers: result 1: expected " + LuaConvert.ExpectedText(target) + ", got ", error.Message);
        }
        else
        {
            // Theory data may widen a float; compare in the target type.
            Assert.Equal(Convert.ChangeType(expected, target, System.Globalization.CultureInfo.InvariantCulture), Invoke(first, results));
        }

        static object? Invoke(System.Reflection.MethodInfo method, LuaResults results)
        {
            try
            {
                return method.Invoke(results, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Reflection wraps what the target throws; unwrapping it lets the test check for
                // ScriptError itself.
                throw e.InnerException!;
            }
        }
    }

    [Fact]
    public void Strings_CrossAsUtf8_AndBytesRaw()
    {
        using var vm = LuaTestVm.Create();
        var echo = vm.DoString("return function(s) return s, #s end", "echo").First<LuaFunctionHandle>();
        // Not valid UTF-8: 255 never occurs in it and 0xC3 at the end lacks its second byte. The
        // leading zero would cut the data short if it were treated as a zero-terminated string.
        byte[] binary = [0, 255, 10, 0xC3];

        var text = echo.Call("機體");
        var bytes = echo.Call(binary);

        Assert.Equal("機體", text[0]);
        // Lua's # counts bytes: two characters of three UTF-8 bytes each make 6.
        Assert.Equal(6L, text[1]);
        Assert.Equal(binary, bytes.First<byte[]>());
        Assert.Equal(4L, bytes[1]);
        echo.Dispose();
    }

    [Fact]
    public void ChunkWithEnvironment_WritesItsGlobalsIntoTheTable()
    {
        using var vm = LuaTestVm.Create();
        using var env = vm.NewTableWithGlobal();

        // The chunk reads print through the environment although the new table did not define it,
        // while its assignment to score stays in the environment and does not reach the real
        // globals.
        var results = vm.DoString("score = 5\nreturn print", "panel", env);

        Assert.Equal(5L, env["score"]);
        Assert.Null(vm.GetGlobal("score"));
        using var print = Assert.IsType<LuaFunctionHandle>(results[0]);
        vm.SetGlobal("found", print);
        // Equality holds only if the handle pushes back the same Lua function it was made from,
        // not a new wrapper around it.
        Assert.Equal(true, vm.DoString("return found == print", "same")[0]);
    }

    [Fact]
    public void DottedPath_FollowsIndexMetamethods_AndAnswersNoneWhenMissing()
    {
        using var vm = LuaTestVm.Create();
        // Panel sits two metatables away from root: root is empty, its __index table is empty too,
        // and only that table's own __index leads to base. A raw lookup would find nothing.
        vm.DoString("""
            local base = { Panel = { Show = function(n) return n * 2 end, Size = 3 } }
            root = setmetatable({}, { __index = setmetatable({}, { __index = base }) })
            """, "paths");

        Assert.True(vm.TryGetPath<LuaFunctionHandle>("root.Panel.Show", out var show));
        Assert.Equal(42, show.Call<int>(21));
        Assert.True(vm.TryGetPath<int>("root.Panel.Size", out var size));
        Assert.Equal(3, size);
        Assert.False(vm.TryGetPath<object>("root.Missing.Show", out _));
        // Size is the number 3, so the path cannot go deeper; that counts as missing, not as an
        // error.
        Assert.False(vm.TryGetPath<object>("root.Panel.Size.Deeper", out _));
        // A value that exists but has the wrong type throws, so false is left to mean that nothing
        // was found.
        var wrong = Assert.Throws<ScriptError>(() => vm.TryGetPath<LuaFunctionHandle>("root.Panel.Size", out _));
        Assert.Equal("root.Panel.Size: expected function, got integer", wrong.Message);
        // The handle must go before the using declaration disposes the VM, which refuses while a
        // function is held.
        show.Dispose();
    }

    [Fact]
    public void Tables_GetSetAndMetatables()
    {
        using var vm = LuaTestVm.Create();
        using var table = vm.NewTable();
        using var meta = vm.NewTable();
        vm.DoString("seen = {}", "setup");
        // Records each redirected write in the global table seen, which therefore has to exist
        // before the first such write.
        using var sink = vm.DoString("return function(t, k, v) rawset(seen, k, v) end", "sink").First<LuaFunctionHandle>();

        table["a"] = 1;
        table[2] = "two";
        meta["__newindex"] = sink;
        // Set after "a" and 2 are stored, so those stay in the table. Lua calls __newindex for
        // absent keys, so the later write of "b" goes to the sink and table["b"] stays null.
        table.SetMetatable(meta);
        table["b"] = 3;

        Assert.Equal(1L, table["a"]);
        Assert.Equal("two", table.Get<string>(2));
        Assert.Null(table["b"]);
        Assert.True(vm.TryGetPath<int>("seen.b", out var b) && b == 3);
        using var read = table.GetMetatable();
        Assert.NotNull(read);
    }

    [Fact]
    public void ScriptError_CarriesChunkLineAndTraceback_AndTheVmStaysUsable()
    {
        using var vm = LuaTestVm.Create();

        var runtime = Assert.Throws<ScriptError>(() => vm.DoString("local x = 1\nerror('boom')", "ui/panel"));
        var compile = Assert.Throws<ScriptError>(() => vm.DoString("return +", "ui/bad"));

        Assert.Equal("ui/panel:2: boom", runtime.Message);
        Assert.Contains("stack traceback", runtime.LuaTraceback);
        Assert.StartsWith("ui/bad:1:", compile.Message);
        // Neither the runtime error nor the compile error may leave the VM unable to run the next
        // chunk.
        Assert.Equal(3L, vm.DoString("return 1 + 2", "after")[0]);
    }

    [Fact]
    public void CompiledException_BecomesALuaError_ThatPcallCatches()
    {
        using var vm = LuaTestVm.Create();
        vm.SetGlobal("fail", new Action(() => throw new InvalidOperationException("compiled side broke")));
        vm.SetGlobal("twice", new Func<int, int>(x => x * 2));

        var caught = vm.DoString("local ok, e = pcall(function() fail() end) return ok, e", "guarded");
        // The parameter is an int and 2.5 has no exact int value, so the call fails before the
        // delegate runs; twice(4) below gives 8, which comes back as a long.
        var badArgument = Assert.Throws<ScriptError>(() => vm.DoString("local r = twice(2.5) return r", "args"));

        Assert.Equal(false, caught[0]);
        Assert.Equal("guarded:1: compiled side broke", caught[1]);
        Assert.Equal(8L, vm.DoString("return twice(4)", "args")[0]);
        Assert.Equal("args:1: Func`2: argument 1 (arg): expected integer, got number 2.5", badArgument.Message);
    }

    [Fact]
    public void Searchers_RewriteNames_FallThrough_AndFail()
    {
        using var vm = LuaTestVm.Create();
        var asked = new List<string>();
        // Sees the requested names first and records them. None passes the name on to the next
        // searcher, while Fail puts its reason into the error that require raises.
        vm.AddSearcher((ref string name) =>
        {
            asked.Add(name);
            return name == "Broken" ? LuaModuleAnswer.Fail("signature does not match") : LuaModuleAnswer.None;
        });
        vm.AddSearcher((ref string name) =>
        {
            if (!name.Contains('.', StringComparison.Ordinal))
            {
                return LuaModuleAnswer.None;
            }

            // The rewritten name becomes the chunk name, so short_src is a/b, while the module
            // still receives the requested A.B as its argument.
            name = name.Replace('.', '/').ToLowerInvariant();
            return LuaModuleAnswer.Found("return { src = debug.getinfo(1, 'S').short_src, arg = ... }"u8.ToArray());
        });

        var module = vm.DoString("local m = require('A.B') return m.src, m.arg", "main");
        var failed = Assert.Throws<ScriptError>(() => vm.DoString("require('Broken')", "main"));
        var missing = Assert.Throws<ScriptError>(() => vm.DoString("require('emmy_core')", "main"));

        Assert.Equal(["a/b", "A.B"], module.ToArray());
        Assert.Contains("signature does not match", failed.Message);
        Assert.Contains("module 'emmy_core' not found", missing.Message);
        Assert.Equal(["A.B", "Broken", "emmy_core"], asked);
    }

    [Fact]
    public void ReleaseForm_LoadsNoFileAndNoNativeLibrary()
    {
        var folder = Directory.CreateTempSubdirectory("ferrum-lua-");
        try
        {
            // The file really exists on the path set below, so a failed require shows that the
            // disk is not searched, not that the file is absent.
            File.WriteAllText(Path.Combine(folder.FullName, "loose.lua"), "return 'loaded from disk'");
            using var vm = LuaTestVm.Create();
            vm.SetGlobal("folder", folder.FullName);

            var results = vm.DoString("""
                package.path = folder .. "/?.lua"
                local ok, e = pcall(require, "loose")
                return ok, e, package.loadlib, #package.searchers
                """, "release");

            Assert.Equal(false, results[0]);
            Assert.Contains("module 'loose' not found", (string)results[1]!);
            Assert.Null(results[2]);
            // Stock Lua registers four searchers; two are left here, and loadlib is nil.
            Assert.Equal(2L, results[3]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Dispose_IsRefusedWhileAFunctionIsHeld_WithItsChunkAndLine()
    {
        // Declared without using because the first Dispose has to throw; the test disposes the VM
        // itself once the handle is released.
        var vm = LuaTestVm.Create();
        var handler = vm.DoString("local a = 1\nreturn function() end", "ui/held").First<LuaFunctionHandle>();
        handler.HeldBy("quest panel");

        var refusal = Assert.Throws<LuaVmInUseException>(vm.Dispose);

        Assert.Equal(["ui/held:2 (held by quest panel)"], refusal.Held);
        Assert.False(vm.IsDisposed);
        // A refused disposal leaves the VM and its handles working, so the owner can release the
        // handle and try again.
        Assert.True(handler.Call().IsEmpty);
        handler.Dispose();
        vm.Dispose();
        Assert.True(vm.IsDisposed);
        Assert.True(handler.IsDisposed);
    }

    [Fact]
    public void AVmWhoseDisposalWasRefused_CanBeDroppedAndCollected_WithoutCrashingTheProcess()
    {
        DropARefusedVm();

        // The first pass finds the dropped VM unreachable, the wait lets finalizers run, and the
        // second pass reclaims what they had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Still alive: another VM works.
        using var vm = LuaTestVm.Create();
        Assert.Equal(2L, vm.DoString("return 1 + 1", "after").First<long>());
    }

    /// <summary>
    /// Not inlined, so the locals end with this frame; inside the caller they could stay reachable
    /// and the VM would not be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropARefusedVm()
    {
        var vm = LuaTestVm.Create();
        // The returned function captures this list through keep, so the VM is dropped while Lua
        // still refers to a compiled object.
        vm.Globals.Set("box", new List<int> { 1 });
        var held = vm.DoString("local keep = box\nreturn function() return keep end", "held").First<LuaFunctionHandle>();
        Assert.False(vm.TryDispose(out _));
        // Keeps the handle reachable until TryDispose has answered; collected earlier, it might no
        // longer count as held.
        GC.KeepAlive(held);
    }

    [Fact]
    public void DroppedHandle_IsReleasedOnTheMainThreadAtTheNextFrame()
    {
        using var host = new TestHost();
        using var vm = LuaTestVm.Create();
        vm.AttachTo(host.Host);
        DropAHandle(vm);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on their own thread, so the handle only queues its release; the step
        // below carries it out on the thread that drives the host.
        Assert.Equal(1, vm.PendingReleaseCount);
        host.Step();

        Assert.Equal(0, vm.PendingReleaseCount);
        Assert.Equal(0, vm.HeldFunctionCount);
    }

    [Fact]
    public void CallOnADisposedHandle_IsAScriptError()
    {
        using var vm = LuaTestVm.Create();
        var f = vm.DoString("return function() return 1 end", "f").First<LuaFunctionHandle>();
        f.Dispose();

        var error = Assert.Throws<ScriptError>(() => f.Call());

        Assert.Contains("disposed function handle", error.Message);
    }

    [Fact]
    public void ThreadChecks_RefuseOtherThreads_UntilHandedOver()
    {
        using var vm = LuaTestVm.Create();

        var wrong = OnOtherThread(() => vm.DoString("return 1", "off"));
        // Ownership has to be given up before another thread can take it. The worker takes over,
        // runs its chunk and hands over again, and OnOtherThread joins it before this thread takes
        // the VM back.
        vm.HandOver();
        object? onWorker = null;
        var workerError = OnOtherThread(() =>
        {
            vm.TakeOver();
            onWorker = vm.DoString("return 2", "worker")[0];
            vm.HandOver();
        });
        vm.TakeOver();

        Assert.Null(workerError);
        Assert.IsType<WrongThreadException>(wrong);
        Assert.Equal(2L, onWorker);
    }

    [Fact]
    public void Print_WritesOneLogLineOfItsArgumentsJoinedByTabs()
    {
        using var vm = LuaTestVm.Create();
        using var log = new LogCapture();

        vm.DoString("print('駕駛員', 7, nil, true)", "print");

        Assert.Equal(["駕駛員\t7\tnil\ttrue"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void Objects_KeepTheirIdentity_AndAreFreedWithTheirUserdata()
    {
        using var vm = LuaTestVm.Create();
        var thing = new object();
        vm.SetGlobal("a", thing);
        vm.SetGlobal("b", thing);

        // rawequal ignores metamethods, so true means both globals hold the same userdata for one
        // object, not two that compare equal.
        Assert.Equal(true, vm.DoString("return rawequal(a, b)", "id")[0]);
        Assert.Same(thing, vm.GetGlobal("a"));
        // Both names must be cleared, since either one would keep the userdata alive through the
        // collection.
        vm.DoString("a, b = nil, nil", "drop");
        vm.Collect();
        Assert.Equal(0, vm.LiveObjectCount);
    }

    /// <summary>
    /// Returns what the action threw on a new thread, or null. Recording it matters because an
    /// unhandled exception there would end the process; the join makes error ready to read.
    /// </summary>
    private static Exception? OnOtherThread(Action action)
    {
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(action));
        thread.Start();
        thread.Join();
        return error;
    }

    /// <summary>
    /// The handle is discarded without Dispose, and the separate frame leaves no local in the test
    /// that keeps it reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropAHandle(LuaVm vm) => vm.DoString("return function() end", "dropped").First<LuaFunctionHandle>();
}
