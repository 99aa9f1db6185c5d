/*
 * Runs the login scene's real-name check as a routine against a canned HTTP answer, covering both
 * outcomes. A verified account has its answer stored and the check ends; an unverified one gets a
 * panel, and the check goes on waiting until the panel's finish chain fires. Progress is read
 * mainly from log lines, since the routine returns no result to the test. Account data must be set
 * before the check can send its request.
 */
using System.Net;
using System.Text;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Web;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Startup;

[Collection(nameof(Common))]
public sealed class RealNameLoginCheckTests
{
    [Fact]
    public void Check_WaitsForTheAccountInOneSecondSteps_ThenStoresAVerifiedAnswer()
    {
        var web = new AnsweringTransport("""{"result":1,"age":20,"isAuth":true}""");
        using var host = new TestHost(transport: web, preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        RealNameValidationManager.Api = new RealNameValidationManager.ApiSettings { BaseUrl = "https://rn.example", CHANNEL = "c", KEY = "k" };
        var obj = new SceneObject("LoginManager");
        var manager = obj.Add<LoginManager>();
        // The manager is disabled and its check is started by hand on the Runner, so the test
        // drives that one routine.
        manager.Enabled = false;
        var runner = obj.Add<Runner>();
        var data = DataManager.instance!;
        int serverID = Common.serverID;

        var routine = runner.StartRoutine(manager.CHSLoginCheckRealName());
        host.StepFrames(150, 1 / 60f);
        // 150 frames at 1/60 s make 2.5 s. Waiting in one-second steps logs at about 0, 1 and 2 s,
        // so three lines are expected, and the range allows one either way.
        int waits = log.Texts(LogKind.Log).Count(t => t == "CHS_CheckName DataManager.accountData null");
        Assert.InRange(waits, 2, 4);
        // Without an account there is no id to ask about, so no request may have gone out yet.
        Assert.Empty(web.Asked);

        data.UpdateAccountData(new AccountData { UID = 42 });
        host.StepUntil(() => log.Contains(LogKind.Log, "yield finish check name"), TimeSpan.FromSeconds(20));
        host.StepFrames(2);

        Assert.Contains(web.Asked, u => u.Contains("accountId=42", StringComparison.Ordinal));
        // The age comes from the answer's body, the account id from the account data set above and
        // the server id from the current choice.
        Assert.Equal((20, 42L, serverID), (data.realNameSaveData.age, data.realNameSaveData.accountId, data.realNameSaveData.serverID));
        // isAuth was true, so the branch that asks the player for a real name must not have been
        // entered.
        Assert.DoesNotContain(log.Texts(LogKind.Log), t => t.StartsWith("start request real name", StringComparison.Ordinal));
        Assert.NotNull(routine);
    }

    [Fact]
    public void Check_UnverifiedAccount_CreatesThePanel_AndEndsWhenItsChainFires()
    {
        var web = new AnsweringTransport("""{"result":1,"age":15,"isAuth":false}""");
        using var host = new TestHost(transport: web, preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        RealNameValidationManager.Api = new RealNameValidationManager.ApiSettings { BaseUrl = "https://rn.example", CHANNEL = "c", KEY = "k" };
        var lua = new LuaHostScope().With("lib/class", ProxyScope.ClassLibrary);
        lua.With(
            LuaExecuter.NormaliseModuleName("NUIV2/UI/CheckRealName/NUI_CheckRealNamePanel"),
            "local C = class('NUI_CheckRealNamePanel') function C:CreateFinishLCB() return FINISH end return C");
        var vm = lua.Host.mainluaEnv;
        // This chain stays pending until the test triggers it. The panel script hands it out
        // through the global FINISH, so the global has to be set before CreateFinishLCB is called.
        var finish = new LinkCallBack<object>(true);
        vm.SetGlobal("FINISH", finish);
        var script = vm.DoString("require('NUIV2/UI/CheckRealName/NUI_CheckRealNamePanel') return NUI_CheckRealNamePanel()", "t").First<LuaTableHandle>();
        var asked = new List<string>();
        // Panel creation is answered at once with the ready script table, so the only thing left
        // to hold the routine is the finish chain. The path is recorded to prove that just one
        // panel was asked for.
        LuaProxyCreation.Hook = (_, path, _) =>
        {
            asked.Add(path);
            return LinkCallBack<LuaTableHandle?>.DirectExec(script);
        };
        var obj = new SceneObject("LoginManager");
        var manager = obj.Add<LoginManager>();
        manager.Enabled = false;
        DataManager.instance!.UpdateAccountData(new AccountData { UID = 43 });

        obj.Add<Runner>().StartRoutine(manager.CHSLoginCheckRealName());
        host.StepUntil(() => log.Contains(LogKind.Log, "finish yield panelCreateLCBAfterCB"), TimeSpan.FromSeconds(20));
        host.StepFrames(10);

        Assert.Equal(["NUIV2/UI/CheckRealName/NUI_CheckRealNamePanel"], asked);
        Assert.Contains("start request real name: 1 | False", log.Texts(LogKind.Log));
        Assert.DoesNotContain("yield finish request real name", log.Texts(LogKind.Log));
        // An unverified answer must not be saved under this account's id.
        Assert.NotEqual(43L, DataManager.instance.realNameSaveData.accountId);

        finish.Trigger(true);
        host.StepFrames(2);

        Assert.Contains("yield finish request real name", log.Texts(LogKind.Log));
    }

    /// <summary>
    /// An empty component that serves only to host the routine.
    /// </summary>
    private sealed class Runner : Component;

    /// <summary>
    /// Answers each request with status 200 and the same body, and keeps the requested addresses
    /// for the asserts. The list is locked because sends may come from different threads.
    /// </summary>
    private sealed class AnsweringTransport(string body) : IHttpTransport
    {
        public List<string> Asked { get; } = [];

        public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            lock (Asked)
            {
                Asked.Add(request.RequestUri!.ToString());
            }

            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8) });
        }
    }
}
