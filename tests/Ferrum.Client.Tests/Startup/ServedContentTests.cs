/*
 * Starts a real local server on the content build's Served folder and runs the hot update against
 * it, once per listed group. Each pass points the static gateway data at that server, applies the
 * patch by its hash, then looks for the patched scripts in the Lua host and the hash in the
 * preferences. The content and the development public key must already exist on disk, as nothing
 * here creates them.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.LocalServer;
using Ferrum.LocalServer.Http;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The content build's served patches, as the local server serves them and the hot update checks them.</summary>
[Collection(nameof(Common))]
public sealed class ServedContentTests
{
    // The local server's build output of the same configuration as this test's.
    private static readonly string Content = Path.Combine(
        RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "SampleContent");

    [Fact]
    public async Task EachListedGroupsPatch_AppliesUnderTheHotUpdatesChecks()
    {
        // Trimmed so that a line break at the end of the file does not become part of the key.
        string publicKey = File.ReadAllText(Path.Combine(RepoPaths.Root, ".devkeys", "lua-signing", "lua_signing_public.b64")).Trim();
        await using var server = await LocalServerHost.StartAsync(new LocalServerOptions { ServedFolder = Path.Combine(Content, "Served") });
        // These statics outlive the test, so the finally block restores them even when an assert
        // fails.
        var saved = (Common.serverGroupID, Common.lastGatewayData, Common.lastSelectedServerInstance);
        try
        {
            string http = "http://127.0.0.1:" + server.HttpPort;
            foreach (int group in new[] { 1 })
            {
                // A fresh host and an empty preference store for each group, so no hash saved by
                // an earlier pass can affect this one.
                using var test = new TestHost(preferences: new MemoryPreferenceStore());
                var lua = new LuaHostScope(publicKey);
                Common.serverGroupID = group;
                Common.lastGatewayData = new GameGateway { luaHashPath = http + ScriptPatchDesk.HashPathFormat, luaPath = http + ScriptPatchDesk.PackagePathFormat };
                Common.lastSelectedServerInstance = new GameGatewayServerInstance { GUID = 1, server_Group_ID = group };

                Assert.True(Chains.Run(test, LuaPatcher.patchByHash(group, 30, null, true)));
                // The scripts are looked up by lower-case module names.
                Assert.NotNull(lua.Host.GetPlain("nuiv2/ui/login/nui_loginpanel"));
                Assert.NotNull(lua.Host.GetPlain("nuiv2/ui/main/luagamemain"));
                // The stored hash must equal the served patch's own.
                Assert.Equal(ServedServerScope.PatchHash(group), Ferrum.Runtime.Storage.Preferences.GetString(LuaPatcher.LastHashKey));
            }
        }
        finally
        {
            (Common.serverGroupID, Common.lastGatewayData, Common.lastSelectedServerInstance) = saved;
        }
    }
}
