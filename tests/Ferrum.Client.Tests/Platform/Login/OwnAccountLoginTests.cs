using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>The own-account login: the panels' entry on the plugin, against the local test server, with stub panels on the main VM.</summary>
// The server id is process-wide; the device tests change it.
[Collection(nameof(Common))]
public sealed class OwnAccountLoginTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    // The sample account "CHSNOSDKpilot.own" holds the MD5 of this password.
    private const string OwnPassword = "own-2580";

    [Fact]
    public async Task AcceptedLogin_SendsThePrefixedNameAndTheHash_RemembersTheAccount_AndClosesBothPanels()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            using var log = new LogCapture();
            var plugin = Install(host, fixture);
            var vm = LuaExecuter.Instance!.mainluaEnv;
            vm.DoString("""
                local function panel(flag) return { RemovePanel = function(self) _G[flag] = true end } end
                NUI_NOSDKLoginPanel = { instance = panel("LOGIN_REMOVED") }
                NUI_NOSDKRegisterPanel = { instance = panel("REGISTER_REMOVED") }
                """, "panels");

            plugin.OnLoginReplyCHSNOSDK(new ZADODLoginReply { loginName = "pilot.own", loginPW = OwnPassword });
            host.StepUntil(() => Equals(vm.GetGlobal("REGISTER_REMOVED"), true), Limit);

            var sent = Assert.IsType<RequestCHSNOSDKLogin>(Assert.Single(fixture.Server.Requests, r => r.Name == "RequestCHSNOSDKLogin").Record);
            string hash = Common.GetMd5Hash(OwnPassword);
            Assert.Equal(("CHSNOSDKpilot.own", hash, false, "AN"), (sent.user_id, sent.token, sent.isNewAC, sent.platform));
            Assert.Equal(32, hash.Length);
            Assert.Equal(true, vm.GetGlobal("LOGIN_REMOVED"));
            Assert.Equal("CHSNOSDKpilot.own", Preferences.GetString(CHSNOSDKHandler.LoginNameKey, string.Empty));
            Assert.Equal(hash, SecureStore.Get(CHSNOSDKHandler.PasswordKey));
            Assert.DoesNotContain(hash, Preferences.GetString(CHSNOSDKHandler.PasswordKey, string.Empty), StringComparison.Ordinal);
            Assert.Contains("OnLoginReplyCHSNOSDK: CHSNOSDKpilot.own | isNewAC:False", log.Texts(LogKind.Log));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(OwnPassword, StringComparison.Ordinal) || l.Text.Contains(hash, StringComparison.Ordinal));

            // The re-login after a lost connection sends what the server accepted.
            long? code = null;
            new SdkLoginFacade().reLogin().SetCB_End(c => code = c);
            host.StepUntil(() => code is not null, Limit);
            Assert.Equal(0L, code);
            var again = Assert.IsType<RequestCHSNOSDKLogin>(fixture.Server.Requests.Last(r => r.Name == "RequestCHSNOSDKLogin").Record);
            Assert.Equal(("CHSNOSDKpilot.own", hash), (again.user_id, again.token));
        });
    }

    [Fact]
    public async Task RefusedLogin_ClosesTheConnection_AndALaterAccountEventClosesNoPanel()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            var plugin = Install(host, fixture);
            var vm = LuaExecuter.Instance!.mainluaEnv;
            vm.DoString("NUI_NOSDKLoginPanel = { instance = { RemovePanel = function(self) LOGIN_REMOVED = true end } }", "panels");
            long? refused = null;
            Action<long, string> onError = (c, _) => refused = c;
            NetworkManager.errorReplyEvent += onError;

            plugin.OnLoginReplyCHSNOSDK(new ZADODLoginReply { loginName = "nobody", loginPW = "wrong" });
            host.StepUntil(() => refused is not null, Limit);
            NetworkManager.errorReplyEvent -= onError;
            host.StepUntil(() => fixture.Server.OpenConnectionCount == 0, Limit);
            DataManager.instance!.UpdateAccountData(new AccountData { LoginName = "late" });

            Assert.Null(vm.GetGlobal("LOGIN_REMOVED"));
            Assert.Equal(string.Empty, Preferences.GetString(CHSNOSDKHandler.LoginNameKey, string.Empty));
        });
    }

    [Fact]
    public async Task RegistrationWithoutAName_IsRefusedUnsent_AndANullEntryShowsTheFailureBox()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            using var log = new LogCapture();
            var boxes = BoxCapture.Install();
            var plugin = Install(host, fixture);

            plugin.OnLoginReplyCHSNOSDK(new ZADODLoginReply { loginName = " ", loginPW = "raw-secret", isNewAC = true });
            plugin.OnLoginReplyCHSNOSDK(null);
            host.StepFrames(10, 0.1f);

            Assert.Empty(fixture.Server.Connections);
            Assert.Empty(fixture.Server.Requests);
            Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("OnLoginReplyCHSNOSDK refused", StringComparison.Ordinal));
            Assert.Contains("ZADODLoginReply null", log.Texts(LogKind.Error));
            var box = Assert.Single(boxes.Boxes).Para;
            Assert.Equal((true, false), (box.isConfirm, box.isCancel));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("raw-secret", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void SecondPlugin_ToStart_DestroysTheFirst()
    {
        using var host = new TestHost();
        var first = new SceneObject("CHSNOSDKPlugin").Add<CHSNOSDKPlugin>();
        host.Step();
        var second = new SceneObject("CHSNOSDKPlugin").Add<CHSNOSDKPlugin>();
        host.StepFrames(2);

        Assert.False(SceneObject.IsAlive(first));
        Assert.Same(second, CHSNOSDKPlugin.instance);
    }

    private static CHSNOSDKPlugin Install(TestHost host, LocalServerFixture fixture) =>
        LoginKinds.Install(host, fixture, "own_account", "CHSNOSDKPlugin").Get<CHSNOSDKPlugin>() ?? throw new InvalidOperationException("the plugin did not start");
}
