/*
 * Exercises the Lua host from module lookup to the disposal of its VM. A TestHost has to exist
 * first; LuaHostScope then takes LuaExecuter.Instance, gives it the test key and records load
 * errors. Modules enter the cache signed through With, or as raw bytes through addCache, and a
 * require in a VM from GetEnv looks them up, verifies them and runs them. Results are judged by
 * return values, captured log lines and the LoadErrors list.
 */
using Ferrum.Client.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests configure the static LuaExecuter.Instance.
/// </summary>
[Collection(nameof(Common))]
public sealed class LuaExecuterTests
{
    /// <summary>
    /// Names are lowercased and dots become slashes, but in "a.b/c.d" the dot before the slash
    /// stays, giving "a.b/c/d". A direct hit or a name plus "/init" loads silently. Failing those,
    /// a key that ends in the wanted path is used and logged as a redirect: "lib/m" finds
    /// "x/lib/m", the first one stored. An exact key wins even when a longer one was stored
    /// earlier.
    /// </summary>
    public static TheoryData<string, string[], string, string?, int> Resolutions => new()
    {
        // require name, cache keys in store order, the key whose module loads, the one log line expected, redirects
        { "a.b", ["a/b"], "a/b", null, 0 },
        { "A.B", ["a/b"], "a/b", null, 0 },
        { "a.b/c.d", ["a.b/c/d"], "a.b/c/d", null, 0 },
        { "ui", ["ui/init"], "ui/init", null, 0 },
        { "lib/class", ["luac/lib/class"], "luac/lib/class", "FECache redirect:luac/lib/class", 1 },
        { "lib/class", ["luac/lib/class", "lib/class"], "lib/class", null, 0 },
        { "lib/m", ["x/lib/m", "y/lib/m"], "x/lib/m", "FECache redirect:x/lib/m", 1 },
        { "ui", ["pkg/ui/init"], "pkg/ui/init", "FECache redirect:pkg/ui/init", 1 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Require_ResolvesNamesThroughTheCache(string name, string[] keys, string expected, string? line, int redirects)
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        foreach (string key in keys)
        {
            // Each module returns its own key, so the result of require tells which cache entry
            // was loaded.
            lua.With(key, "return '" + key + "'");
        }

        using var log = new LogCapture();
        using var vm = lua.Host.GetEnv();

        Assert.Equal(expected, vm.DoString("return require('" + name + "')", "t").First<string>());

        Assert.Empty(log.Texts(LogKind.Error));
        Assert.Equal(redirects, log.Texts(LogKind.Log).Count(t => t.StartsWith("FECache redirect:", StringComparison.Ordinal)));
        if (line is not null)
        {
            Assert.Contains(line, log.Texts(LogKind.Log));
        }
    }

    [Fact]
    public void EmptyInitIsNotFound_AndAnEmptyExactKeyFailsAsTooShort()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        lua.Host.addCache("x/init", []);
        lua.Host.addCache("y", []);
        using var vm = lua.Host.GetEnv();
        using var log = new LogCapture();

        // An empty "x/init" counts as missing, so require yields true for an empty module and the
        // failure is only logged and reported. An empty entry under the exact name "y" is taken as
        // found, and then fails the length check with an exception.
        Assert.True(vm.DoString("return require('x')", "t").First<bool>());
        Assert.Equal(["FECache Load Fail:x", "LNF:x"], log.Texts(LogKind.Error));
        Assert.Equal(["x"], lua.LoadErrors);

        var error = Assert.Throws<ScriptError>(() => vm.DoString("return require('y')", "t"));
        Assert.Contains("y length less than 384!", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DebuggerModule_LogsNothingFromTheHost_AndIsNotFound()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        using var vm = lua.Host.GetEnv();
        // Capture starts after the VM exists, so the empty log asserted below speaks for the
        // require alone.
        using var log = new LogCapture();

        // Unlike other missing modules, this name gets no empty substitute: require itself raises
        // its "not found" error, and neither the log nor the load-error callback hears of it.
        var error = Assert.Throws<ScriptError>(() => vm.DoString("return require('" + LuaExecuter.DebuggerModule + "')", "t"));

        Assert.Contains("module '" + LuaExecuter.DebuggerModule + "' not found", error.Message, StringComparison.Ordinal);
        Assert.Empty(log.Lines);
        Assert.Empty(lua.LoadErrors);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("tampered")]
    [InlineData("stranger")]
    [InlineData("no key")]
    public void BadSignature_RaisesAScriptError_AndLeavesTheCache(string kind)
    {
        using var test = new TestHost();
        // The scope falls back to the test key only for null, so the "no key" case keeps the value
        // given here.
        var lua = new LuaHostScope(kind == "no key" ? string.Empty : null);
        // 383 bytes is one below the minimum of 384, so "short" fails on length before any
        // signature check. "stranger" is correctly signed but with another key pair; "tampered"
        // and "no key" both start from a module that would pass.
        byte[] module = kind switch
        {
            "short" => new byte[383],
            "stranger" => TestKeys.Signed("return 1", TestKeys.Stranger),
            _ => TestKeys.Signed("return 1"),
        };
        if (kind == "tampered")
        {
            // Flipping one bit of the last byte keeps the length, so the failure has to come from
            // the signature check.
            module[^1] ^= 1;
        }

        lua.Host.addCache("m", module);
        // The snapshot holds the unmasked entries after the bad module was added; a failed load
        // must neither remove nor alter it.
        var before = lua.Snapshot();
        using var vm = lua.Host.GetEnv();
        using var log = new LogCapture();

        var error = Assert.Throws<ScriptError>(() => vm.DoString("return require('m')", "t"));

        Assert.Contains(kind == "short" ? "m length less than 384!" : "m has invalid signature!", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, lua.Snapshot());
        Assert.Equal(kind == "no key" ? 1 : 0, log.Texts(LogKind.Error).Count(t => t.Contains(ScriptSigning.PublicKeySetting, StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingModule_GivesAnEmptyModule_WithBothLines_AndOneCallback()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        using var vm = lua.Host.GetEnv();
        using var log = new LogCapture();

        Assert.True(vm.DoString("return require('Common.SharedCommon')", "t").First<bool>());

        // The first line carries the normalised path and the second the name as the script wrote
        // it. The callback receives the normalised path, once.
        Assert.Equal(["FECache Load Fail:common/sharedcommon", "LNF:Common.SharedCommon"], log.Texts(LogKind.Error));
        Assert.Equal(["common/sharedcommon"], lua.LoadErrors);
    }

    [Fact]
    public void SignatureOverTheEmptyChunk_LoadsAnEmptyModule()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        byte[] module = TestKeys.Signed(string.Empty);
        // With no chunk the module is nothing but its signature, so it sits exactly on the minimum
        // length and must still be accepted.
        Assert.Equal(ScriptSigning.SignatureLength, module.Length);
        lua.Host.addCache("e", module);
        using var vm = lua.Host.GetEnv();

        Assert.True(vm.DoString("return require('e')", "t").First<bool>());
        Assert.Empty(lua.Host.VerifySignedModule("e", module).Bytes!);
    }

    [Fact]
    public void Cache_IsMaskedWithTheRunMask_AndTheSeedDecidesTheMask()
    {
        byte[] first;
        using (var test = new TestHost())
        {
            var lua = new LuaHostScope();
            lua.Host.addCache("k", [1, 2, 3]);
            // The stored bytes must differ from the input, while GetPlain returns the input again.
            Assert.NotEqual([1, 2, 3], lua.Host.fastEncryptedLuaCache["k"]);
            Assert.Equal([1, 2, 3], lua.Host.GetPlain("k"));
            Assert.Equal("abc", lua.Host.decrypt(lua.Host.encrypt("abc")));
            first = lua.Host.FEncryptedKey;
        }

        // A second host with the same default options must arrive at the same mask, and one with
        // seed 99 at a different one. Each host is disposed before the next is created, and the
        // instance is read anew each time.
        using (new TestHost())
        {
            Assert.Equal(first, LuaExecuter.Instance!.FEncryptedKey);
        }

        using (new TestHost(o => o with { RandomSeed = 99 }))
        {
            Assert.NotEqual(first, LuaExecuter.Instance!.FEncryptedKey);
        }
    }

    [Fact]
    public void NewTableDoString_ReadsGlobalsThroughItsTable_AndKeepsItsWritesThere()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope().With("lib/class", LuaHostScope.ClassModule);
        lua.Host.mainluaEnv.SetGlobal("base", 40L);

        // base comes from the main VM's globals (40) and y from the dictionary (2), so x is 42. x
        // is assigned without local, yet it lands in env and not in the main globals.
        var results = lua.Host.NewTableDoStringWithGlobalVar("x = base + y return x", new Dictionary<string, object?> { ["y"] = 2L }, "env", out var env);

        Assert.Equal(42L, results.First<long>());
        Assert.Equal(42L, env["x"]);
        Assert.Null(lua.Host.mainluaEnv.GetGlobal("x"));
        // CLASS_LOADS is still 1, so running chunks in new tables does not load the class module
        // again.
        Assert.Equal(1L, lua.Host.NewTableDoString("return CLASS_LOADS", "env", out _).First<long>());
    }

    [Fact]
    public void ResetEnv_CleansTheBehaviours_RaisesEnvDroppedOnce_AndTheNextVmStartsAgain()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope().With("lib/class", LuaHostScope.ClassModule);
        var host = lua.Host;
        int cleaned = 0;
        var dropped = new List<LuaVm>();
        host.CleanBehaviourCache = () => cleaned++;
        host.EnvDropped += dropped.Add;

        var first = host.mainluaEnv;
        Assert.Same(first, host.objKiller!.Vm);
        // resetEnv hands back the old VM without a new one being ready: objKiller stays null until
        // mainluaEnv is read again. The null check must therefore come before that read.
        Assert.Same(first, host.resetEnv(false));

        Assert.Equal(1, cleaned);
        Assert.Equal([first], dropped);
        Assert.Null(host.objKiller);
        var second = host.mainluaEnv;
        Assert.NotSame(first, second);
        // The counter lives in the VM's globals, so 1 means the class module was loaded afresh in
        // the second VM.
        Assert.Equal(1L, second.GetGlobal("CLASS_LOADS"));
        Assert.Same(second, host.objKiller!.Vm);
        // Nothing holds the old VM, so disposal succeeds at the first attempt and the chain
        // already has its answer, which Chains.Now requires.
        Assert.True(LuaExecuter.DisposeLuaEnv(first, 0) is var chain && Chains.Now(chain));
        Assert.True(first.IsDisposed);
    }

    [Fact]
    public void DisposeLuaEnv_OnAHeldVm_Makes11Attempts5sApart_ThenAnswersFalse()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        var vm = lua.Host.GetEnv();
        // This undisposed function handle keeps the VM in use, so each disposal attempt fails.
        var held = vm.DoString("return function() end", "held").First<LuaFunctionHandle>();
        var attempts = new List<double>();
        // FullGC runs once per attempt, which makes it the place to record the attempt times.
        lua.Host.FullGC = () => attempts.Add(test.Clock.MonotonicSeconds);
        lua.Host.BehaviourFunctions = () => [["OnShow", "OnHide"]];
        using var log = new LogCapture();

        var answer = Chains.Answers(LuaExecuter.DisposeLuaEnv(vm, 0));
        // Eleven attempts have ten gaps of at most about 5.5 seconds at half-second steps, roughly
        // 55 in all, which fits within the 60 seconds of Patience.
        test.StepUntil(() => attempts.Count == 11, Chains.Patience, 0.5f);
        double last = attempts[^1];
        // After the last attempt the chain waits another 5 seconds. Stopping at 4.4 or up to one
        // step later stays under that, so no answer may have come yet.
        test.StepUntil(() => test.Clock.MonotonicSeconds >= last + 4.4, Chains.Patience, 0.5f);
        Assert.Empty(answer);
        test.StepUntil(() => answer.Count > 0, Chains.Patience, 0.5f);

        Assert.False(answer[0]);
        Assert.Equal(11, attempts.Count);
        // The range allows for rounding below 5 seconds and for one 0.5 second step, plus a
        // little, above it.
        Assert.All(attempts.Zip(attempts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 4.99, 5.6));
        Assert.InRange(test.Clock.MonotonicSeconds - last, 4.99, 5.6);
        Assert.Contains("DisposeLuaEnv: max retry...", log.Texts(LogKind.Error));
        Assert.Contains("In use Lua BH FUNC:[[\"OnShow\",\"OnHide\"]]", log.Texts(LogKind.Error));
        Assert.False(vm.IsDisposed);
        // The handle goes first, because the VM counts as in use while it is held.
        held.Dispose();
        vm.Dispose();
    }
}
