using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>The device login through the facade, against the local test server.</summary>
[Collection(nameof(Common))]
public sealed class DeviceLoginTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Overrides (account, password, server id) and the expected (name, password, domainID); null name: the device account.</summary>
    public static TheoryData<string, string, string, string?, string, int> Overrides => new()
    {
        { "", "", "", null, "1357", 1 },
        { "pilot-override", "", "", "pilot-override", "1357", 1 },
        { "", "2468", "", null, "2468", 1 },
        { "", "", "7", null, "1357", 7 },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public async Task Login_SendsOneLoginRecord_WithTheAccountPasswordAndServer(string ac, string pw, string domain, string? name, string password, int domainID)
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => Run(fixture, ac, pw, domain, name, password, domainID));
    }

    private static void Run(LocalServerFixture fixture, string ac, string pw, string domain, string? name, string password, int domainID)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        int serverID = Common.serverID;
        try
        {
            NOSDKHandler.c_ac_overide = ac;
            NOSDKHandler.c_pw_overide = pw;
            NOSDKHandler.c_domainoverride = domain;
            LoginKinds.Connect(host, fixture);
            Assert.True(new SdkLoginFacade().Install("device"));

            long? reply = null;
            Action<long> onLogin = code => reply = code;
            NetworkManager.loginReplyEvent += onLogin;
            Game2SDKManager.Instance!.Login(0);
            host.StepUntil(() => reply is not null || fixture.Log.Any(l => l.Contains("login refused", StringComparison.Ordinal)), Limit);
            NetworkManager.loginReplyEvent -= onLogin;

            var login = Assert.IsType<LoginRequest>(Assert.Single(fixture.Server.Requests, r => r.Name == "LoginRequest").Record);
            Assert.Equal(name ?? PlatformInfo.DeviceId + "190618", login.loginName);
            Assert.Equal(password, login.password);
            Assert.Equal(domainID, login.domainID);
            Assert.Equal("AN", login.platform);
            // The server refuses a password other than the device accounts' one.
            Assert.Equal(password == "1357" ? 0L : null, reply);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(login.loginName!, StringComparison.Ordinal) || l.Text.Contains(password, StringComparison.Ordinal));
            Assert.Contains("Login - ac: " + ClientLogMasks.MaskText, log.Texts(LogKind.Log));
        }
        finally
        {
            NOSDKHandler.c_ac_overide = NOSDKHandler.c_pw_overide = NOSDKHandler.c_domainoverride = string.Empty;
            Common.serverID = serverID;
        }
    }

    [Fact]
    public async Task BadServerOverride_OrRelatedAccounts_SendNothing_AndEndTheLogin()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            using var log = new LogCapture();
            try
            {
                LoginKinds.Connect(host, fixture);
                Assert.True(new SdkLoginFacade().Install("device"));
                var sdk = Game2SDKManager.Instance!;

                NOSDKHandler.c_domainoverride = "x7";
                sdk.Login(0);
                Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("c_domainoverride", StringComparison.Ordinal));
                NOSDKHandler.c_domainoverride = string.Empty;

                sdk.Login(1);
                Assert.Contains("NOSDKRequest do not support RequestSDKRelatedAcc", log.Texts(LogKind.Error));
                host.StepFrames(10, 0.1f);
                Assert.Empty(fixture.Server.Requests);
                Assert.Empty(fixture.Server.Connections);
            }
            finally
            {
                NOSDKHandler.c_domainoverride = string.Empty;
            }
        });
    }

    [Fact]
    public async Task ReLogin_CompletesWithTheLoginCode_AfterTheLoginReplyAndTheSync()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            LoginKinds.Connect(host, fixture);
            var facade = new SdkLoginFacade();
            Assert.True(facade.Install("device"));

            long? code = null;
            facade.reLogin().SetCB_End(c => code = c);
            host.StepUntil(() => code is not null, Limit);

            Assert.Equal(0L, code);
            Assert.Single(fixture.Server.Requests, r => r.Name == "LoginRequest");
        });
    }
}
