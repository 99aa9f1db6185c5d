using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The bundle and login starts of scenes opened without the login scene, on the server 6, against the login facade stand-in.</summary>
[Collection(nameof(Common))]
public sealed class LauncherStartTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ServedServerScope scope = null!;

    public async Task InitializeAsync() => scope = await ServedServerScope.StartAsync();

    public async Task DisposeAsync() => await scope.DisposeAsync();

    /// <summary>
    /// One refused login, one accepted, then either outcome of the shared script step. The flag
    /// decides whether the script modules are put in the cache; without them that step throws.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoginStart_RetriesARefusedLogin3sLater_ThenSyncsAndAnswersOnce_OrEndsInTheBoxWhenTheSharedScriptFails(bool sharedScripts)
    {
        using var test = Host(out var facade, out var log, out var boxes);
        var answers = GatewayTests.Answers(GameMain.loginGameStartStep());

        test.StepUntil(() => facade.Logins.Count == 1, TimeSpan.FromSeconds(30));
        Assert.Equal(GameMain.LauncherServerID, Common.serverID);
        if (sharedScripts)
        {
            // The test package carries no scripts: the shared common object's modules, signed with the test key.
            var lua = LuaExecuter.Instance!;
            // Options is replaced by a changed copy, so the result has to be assigned back. The
            // key must match the one that signs the modules below, and both must be in place
            // before the login completes, because the shared common object is made after it.
            lua.Options = lua.Options with { SigningPublicKey = TestKeys.Host.PublicKeyBase64 };
            lua.addCache("lib/class", TestKeys.Signed(ProxyScope.ClassLibrary));
            // Stored under the normalised name, the form in which the cache is keyed.
            lua.addCache(LuaExecuter.NormaliseModuleName("Common/SharedCommon"), TestKeys.Signed("return class('SharedCommon')"));
            lua.addCache(LuaExecuter.NormaliseModuleName("Common/CS/CSLoger"), TestKeys.Signed("return class('CSLoger')"));
        }

        NetworkManager.LoginHandle(3);
        Assert.Contains("Login fail!! Retry with 3s....", log.Texts(LogKind.Error));
        // 28 frames of 0.1 s make 2.8 s, just short of the three-second wait, so a second login by
        // now would be too early. The next step then allows it to come.
        test.StepFrames(28, 0.1f);
        Assert.Single(facade.Logins);
        test.StepUntil(() => facade.Logins.Count == 2, TimeSpan.FromSeconds(2), 0.1f);
        Assert.Empty(answers);

        NetworkManager.LoginHandle(0);
        NetworkManager.LoginFinishHandle(0);
        // The data request is answered only after this log line shows that the start has come as
        // far as the patch data; an earlier answer could come before anything waits for it.
        test.StepUntil(() => log.Texts(LogKind.Log).Contains("PatchStuffData"), TimeSpan.FromSeconds(10));
        test.StepFrames(5, 0.1f);
        NetworkManager.DataRequestHandle(0);

        if (sharedScripts)
        {
            test.StepUntil(() => answers.Count > 0, TimeSpan.FromSeconds(30));
            // Ten more frames give a wrong second answer the chance to appear before the list is
            // compared with a single null.
            test.StepFrames(10, 0.1f);
            Assert.Equal([null], answers);
            Assert.True(GameMain.mainLoginInited);
            Assert.NotNull(LuaCallCsCommon.sharedCommonInstance);
            Assert.Empty(boxes.Shown);
            Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.StartsWith("start-up step failed", StringComparison.Ordinal));
        }
        else
        {
            // The shared common object's script fails: the run ends in the box, not in silence.
            test.StepUntil(() => boxes.Shown.Count > 0, TimeSpan.FromSeconds(30));
            // The text holds the name of the failed step and, after the bar, the reason, here that
            // it threw.
            Assert.Contains("start-up step failed: loginGameStartStep:genShardCommon|threw", log.Texts(LogKind.Error));
            Assert.False(GameMain.mainLoginInited);
            Assert.Empty(answers);
        }

        Assert.Equal(2, facade.Logins.Count);
        Assert.Equal(GameMain.LauncherServerID, Common.serverID);
    }

    [Fact]
    public void BundleStart_ChoosesTheServer6_AndAnswersOnce_ThenAtOnce()
    {
        using var test = Host(out var facade, out var log, out var boxes);
        var answers = GatewayTests.Answers(GameMain.bundleGameStartStep());
        test.StepUntil(() => answers.Count > 0, TimeSpan.FromSeconds(30));
        test.StepFrames(10, 0.1f);

        Assert.Single(answers);
        Assert.True(GameMain.mainLoginInited);
        Assert.Equal(GameMain.LauncherServerID, Common.serverID);
        Assert.Single(log.Texts(LogKind.Log), "LoadStuffData");
        Assert.Empty(facade.Logins);
        Assert.Empty(boxes.Shown);
        // The first run has finished the work, so the second call must answer before it returns:
        // the host is not stepped here.
        Assert.Single(GatewayTests.Answers(GameMain.bundleGameStartStep()));
    }

    /// <summary>
    /// Both starts must log the same line, since they share the step that selects the server, and
    /// neither may reach a login or an answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutTheServer6_BothStartsEndAtOnceInTheBox(bool login)
    {
        using var test = Host(out var facade, out var log, out var boxes);
        // Replaces the list that Host has just set, so it must come after Host and before the
        // start. Server 1 is usable, which shows that the start does not fall back to another
        // server.
        scope.Server.Startup.Servers = $$"""[ { "GUID": 1, "server_ID": 1, "server_Group_ID": 1, "server_ip": "127.0.0.1", "server_port": "{{scope.Server.GamePort}}" } ]""";
        var answers = GatewayTests.Answers(login ? GameMain.loginGameStartStep() : GameMain.bundleGameStartStep());
        test.StepUntil(() => boxes.Shown.Count > 0, TimeSpan.FromSeconds(30));
        test.StepFrames(10, 0.1f);

        Assert.Contains("start-up step failed: loginGameStartStep:SetLastSelectedServerInstance|no server 6", log.Texts(LogKind.Error));
        Assert.Empty(answers);
        Assert.Empty(facade.Logins);
        Assert.False(GameMain.mainLoginInited);
    }

    private TestHost Host(out StandInLoginFacade facade, out LogCapture log, out FakeBoxes boxes)
    {
        var test = ServedServerScope.NewHost();
        // An ordinary string, not an interpolated one, so {0} goes into the served list as it
        // stands.
        string bundles = scope.HttpBase + "/Zor3D/AB/1/{0}/bundle_hash.php";
        // With two dollar signs, double braces insert a value and single ones stay as JSON. Both
        // servers share one game port, so the ids alone tell which was chosen.
        scope.Server.Startup.Servers = $$"""
            [ { "GUID": 1, "server_ID": 1, "server_Group_ID": 1, "server_ip": "127.0.0.1", "server_port": "{{scope.Server.GamePort}}", "server_name": "one", "compressed_bundle_path": "{{bundles}}" },
              { "GUID": 6, "server_ID": 6, "server_Group_ID": 1, "server_ip": "127.0.0.1", "server_port": "{{scope.Server.GamePort}}", "server_name": "six", "compressed_bundle_path": "{{bundles}}" } ]
            """;
        log = new LogCapture();
        boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        facade = new StandInLoginFacade();
        facade.Install("device");
        LoginFacade.Current = facade;
        return test;
    }
}
