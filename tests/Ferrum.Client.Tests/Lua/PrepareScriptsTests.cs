/*
 * Drives the script host's prepareScripts over an in-memory loader, then checks what was cached
 * and how a VM requires it. The loader goes into ScriptResources before the call, Chains.Run runs
 * the returned chain, and the assertions read the cache, the captured log and the method lists
 * that the loader recorded. A damaged container is cached unchanged and fails only on require,
 * while a missing script leaves a marker key with empty content.
 */
using System.Text;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.ScriptSign;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

[Collection(nameof(Common))]
public sealed class PrepareScriptsTests
{
    [Fact]
    public void PrepareScripts_StoresRawAndPackedModules_KeepsADamagedContainer_AndMarksAFailure()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        byte[] damaged = ScriptSigner.Container(TestKeys.Signed("return 'damaged'"));
        // XOR with a non-zero value always changes the byte, so the container is sure to differ
        // from what was signed.
        damaged[damaged.Length / 2] ^= 0x5A;
        // Keys are the names the host asks for once the leading "lua/" is gone. "Gone" has no
        // entry on purpose, so its load fails.
        var loader = new FakeScriptLoader
        {
            ["ui/main"] = Ok(new TextContent(TestKeys.Signed("return 'main'")), "ui/main.lua"),
            ["LuaC/lib/class"] = Ok(ScriptSigner.Container(TestKeys.Signed(LuaHostScope.ClassModule)), "LuaC/lib/class.luac"),
            ["broken"] = Ok(damaged, "broken.luac"),
        };
        lua.Host.ScriptResources = loader;
        int progress = 0;
        using var log = new LogCapture();

        var answer = Chains.Run(test, lua.Host.prepareScripts(["lua/ui/main", "lua/LuaC/lib/class", "lua/broken", "lua/Gone"], (_, _) => progress++, null));

        Assert.Null(answer);
        // The keys follow the request order. "LuaC/" is asked for as written but cached as
        // "luac/", and the failed name is wrapped in the marker.
        Assert.Equal(["ui/main", "luac/lib/class", "broken", "/*fail:Gone:*/"], lua.Host.fastEncryptedLuaCache.Keys);
        Assert.Equal(damaged, lua.Host.GetPlain("broken"));
        Assert.Empty(lua.Host.GetPlain("/*fail:Gone:*/")!);
        Assert.Contains("prepareScript fail:missing|Gone", log.Texts(LogKind.Error));
        Assert.Contains("prepareScripts:prepareScript", log.Texts(LogKind.Log).Select(t => t.Split('|')[0]));
        Assert.Contains("prepareScripts:addCache", log.Texts(LogKind.Log).Select(t => t.Split('|')[0]));
        // Single fails unless the loads were all handed an equal method list.
        Assert.Equal(AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, loader.Methods.Distinct().Single());

        var vm = lua.Host.mainluaEnv;
        Assert.Equal(1L, vm.GetGlobal("CLASS_LOADS"));
        Assert.Equal("main", vm.DoString("return require('ui.main')", "t").First<string>());
        var error = Assert.Throws<ScriptError>(() => vm.DoString("return require('broken')", "t"));
        Assert.Contains("broken has invalid signature!", error.Message, StringComparison.Ordinal);

        test.Step();
        Assert.Matches(@"^[0-9.]+ KB$", lua.Host.cacheSize);
    }

    [Fact]
    public void WithoutOnlineScripts_OnlyThePackageFilesAreAsked()
    {
        using var test = new TestHost();
        var lua = new LuaHostScope();
        lua.Host.Setup(false, null);
        var loader = new FakeScriptLoader { ["a"] = Ok(TestKeys.Signed("return 1"), "a.lua") };
        lua.Host.ScriptResources = loader;

        Chains.Run(test, lua.Host.prepareScripts(["lua/a"], null, null));

        // One recorded entry also shows that the script was asked for just once.
        Assert.Equal([AssetBundleDNS.Load_Method_LLSAFile], loader.Methods);
    }

    private static ScriptResourceResult Ok(object payload, string origin) => new() { isSuccess = true, Res = payload, OriginPath = origin, path = origin };

    private sealed class FakeScriptLoader : Dictionary<string, ScriptResourceResult>, IScriptResourceLoader
    {
        public List<IReadOnlyList<LoadMethod>> Methods { get; } = [];

        /// <summary>
        /// Answers with an already finished chain, so no load is left waiting. An unknown name
        /// gives a result with isSuccess unset and err "missing", the text that ends up in the
        /// "prepareScript fail:missing|Gone" log line.
        /// </summary>
        public LinkCallBack<ScriptResourceResult> loadResource(string category, string name, int options, Action<float, float>? progressCB, IReadOnlyList<LoadMethod> loadMethods, IResourceReleaser? resHolder)
        {
            Assert.Equal("lua", category);
            Methods.Add(loadMethods);
            progressCB?.Invoke(1, 1);
            var result = TryGetValue(name, out var found) ? found : new ScriptResourceResult { err = "missing", path = name };
            return LinkCallBack<ScriptResourceResult>.DirectExec(result);
        }
    }
}
