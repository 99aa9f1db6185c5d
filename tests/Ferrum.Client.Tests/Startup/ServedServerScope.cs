using Ferrum.LocalServer;
using Ferrum.ScriptSign;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

/// <summary>
/// A local server with the content build's served scripts and packs, the start links pointed at it, and the
/// <see cref="Common"/> fields that a start changes set back when it is disposed.
/// </summary>
internal sealed class ServedServerScope : IAsyncDisposable
{
    /// <summary>The local server's served content: its build output of the same configuration as the tests'.</summary>
    public static readonly string Served = Path.Combine(
        RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "SampleContent", "Served");

    /// <summary>The development package of the same build, with its catalogue and packed scripts.</summary>
    public static readonly string DevelopmentPackage = Path.Combine(Path.GetDirectoryName(Served)!, "Package");

    /// <summary>The name of the patch the content build serves to <paramref name="group"/>, from its hash document.</summary>
    public static string PatchHash(int group) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Served, "LUA", group.ToString(System.Globalization.CultureInfo.InvariantCulture), "lua_hash.php")))
            .RootElement.GetProperty("hash").GetString()!;

    private readonly (string, string, string, string) savedLinks = (Common.startControlLink, Common.gatewayLink, Common.bannerURL, Common.loginAnnLink);
    private readonly bool savedKeep = Common.keepUseLocalUI;
    private readonly (int, int, int) savedIds = (Common.serverID, Common.serverGroupID, Common.serverPort);
    private readonly GameGateway? savedData = Common.lastGatewayData;
    private readonly GameGatewayServerInstance? savedServer = Common.lastSelectedServerInstance;
    private readonly Script.Login.StartControlData? savedControlData = Common.lastStartControlData;

    private readonly List<string> httpPaths;
    private readonly bool ownsServer;

    private ServedServerScope(LocalServerHost server, List<string> httpPaths, bool ownsServer = true)
    {
        this.httpPaths = httpPaths;
        this.ownsServer = ownsServer;
        Server = server;
        Common.startControlLink = HttpBase + "/Zor3D/GW/stcv2.php";
        Common.gatewayLink = HttpBase + "/Zor3D/GW/gateway_v5.php";
        Common.loginAnnLink = HttpBase + "/Zor3D/zor3dNotice.php";
    }

    public LocalServerHost Server { get; }

    public string HttpBase => "http://127.0.0.1:" + Server.HttpPort;

    /// <summary>The HTTP paths the server was asked for, in order.</summary>
    public IReadOnlyList<string> HttpPaths
    {
        get
        {
            lock (httpPaths)
            {
                return httpPaths.ToArray();
            }
        }
    }

    /// <summary>Starts the server on the content build's served folder, or on <paramref name="servedFolder"/>.</summary>
    public static async Task<ServedServerScope> StartAsync(string? servedFolder = null)
    {
        var paths = new List<string>();
        var server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            ServedFolder = servedFolder ?? Served,
            Log = line =>
            {
                if (line.StartsWith("http ", StringComparison.Ordinal))
                {
                    lock (paths)
                    {
                        paths.Add(line);
                    }
                }
            },
        });
        return new ServedServerScope(server, paths);
    }

    /// <summary>
    /// Points the start links at a running <paramref name="server"/> and publishes the content build's served scripts
    /// on it when it has none; the server keeps running when the scope is disposed.
    /// </summary>
    public static ServedServerScope Around(LocalServerHost server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (server.ScriptPatches.Groups.Count == 0)
        {
            server.ScriptPatches.PublishFolder(Path.Combine(Served, "LUA"));
        }

        return new ServedServerScope(server, [], ownsServer: false);
    }

    /// <summary>A host on the test package whose stored generations equal the served ones, so the UI is not kept local.</summary>
    public static TestHost NewHost(string? persistentDataPath = null, string? packagePath = null)
    {
        var test = new TestHost(o => o with { PackagePath = packagePath ?? AppContext.BaseDirectory }, persistentDataPath, preferences: new MemoryPreferenceStore());
        MatchServedGenerations();
        return test;
    }

    /// <summary>Stores the served UI and script generations on the current host, so the UI is not kept local.</summary>
    public static void MatchServedGenerations()
    {
        Ferrum.Runtime.Storage.Preferences.SetInt("uiBundleV", 1);
        Ferrum.Runtime.Storage.Preferences.SetInt("luaUIBigVersion", Common.luaUIBigVersion);
    }

    /// <summary>Makes the Lua host check scripts against the development key, which signs the served patch; answers the key pair.</summary>
    public static SigningKeyPair UseDevelopmentKey()
    {
        string keys = Path.Combine(RepoPaths.Root, ".devkeys", "lua-signing");
        var development = new SigningKeyPair(File.ReadAllText(Path.Combine(keys, "lua_signing_private.pem")), File.ReadAllText(Path.Combine(keys, "lua_signing_public.b64")).Trim());
        var lua = Ferrum.Client.Lua.LuaExecuter.Instance!;
        lua.Options = lua.Options with { SigningPublicKey = development.PublicKeyBase64 };
        return development;
    }

    public async ValueTask DisposeAsync()
    {
        (Common.startControlLink, Common.gatewayLink, Common.bannerURL, Common.loginAnnLink) = savedLinks;
        Common.keepUseLocalUI = savedKeep;
        Common.lastGatewayData = savedData;
        Common.lastSelectedServerInstance = savedServer;
        Common.lastStartControlData = savedControlData;
        (Common.serverID, Common.serverGroupID, Common.serverPort) = savedIds;
        if (ownsServer)
        {
            await Server.DisposeAsync();
        }
    }
}
