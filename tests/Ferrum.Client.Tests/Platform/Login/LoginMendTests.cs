using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

[Collection(nameof(Common))]
public sealed class LoginMendTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("pilot", true)]
    public void ANewAccountWithoutAName_IsRefusedBeforeConnecting_WithNoTokenInTheLog(string name, bool sent)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var kind = new RecordingRequest();

        kind.StartRequestSDKServerLogin(new CommonSDKRequest.LoginParam("tok-91c2", name, true));

        Assert.Equal(sent ? ["connect", "login:" + name] : [], kind.Calls);
        Assert.Equal(!sent, log.Contains(LogKind.Error, "StartRequestSDKServerLogin refused"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("tok-91c2", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAllowList_KeepsTheDeviceOverridesOutOfTheScriptsReach()
    {
        using var vm = new LuaVm(new LuaVmOptions
        {
            Name = "allow",
            Assemblies = [typeof(NOSDKHandler).Assembly, typeof(LinkCallBack<>).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });

        var refused = Assert.Throws<ScriptError>(() => vm.DoString("CS.NOSDKHandler.c_ac_overide = 'pilot.alpha'", "override"));
        Assert.Contains("CS: not allowed: NOSDKHandler", refused.Message, StringComparison.Ordinal);
        Assert.Equal(string.Empty, NOSDKHandler.c_ac_overide);
    }

    private sealed class RecordingRequest : CommonSDKRequest
    {
        public List<string> Calls { get; } = [];

        public override void RequestSDKServerLogin(LoginParam param) => Calls.Add("login:" + param.userID);

        protected override void Connect(Action<bool> connected)
        {
            Calls.Add("connect");
            connected(true);
        }
    }
}
