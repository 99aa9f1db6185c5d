using System.Net;
using System.Text;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Web;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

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
        manager.Enabled = false;
        var runner = obj.Add<Runner>();
        var data = DataManager.instance!;
        int serverID = Common.serverID;

        var routine = runner.StartRoutine(manager.CHSLoginCheckRealName());
        host.StepFrames(150, 1 / 60f);
        int waits = log.Texts(LogKind.Log).Count(t => t == "CHS_CheckName DataManager.accountData null");
        Assert.InRange(waits, 2, 4);
        Assert.Empty(web.Asked);

        data.UpdateAccountData(new AccountData { UID = 42 });
        host.StepUntil(() => log.Contains(LogKind.Log, "yield finish check name"), TimeSpan.FromSeconds(20));
        host.StepFrames(2);

        Assert.Contains(web.Asked, u => u.Contains("accountId=42", StringComparison.Ordinal));
        Assert.Equal((20, 42L, serverID), (data.realNameSaveData.age, data.realNameSaveData.accountId, data.realNameSaveData.serverID));
        Assert.DoesNotContain(log.Texts(LogKind.Log), t => t.StartsWith("start request real name", StringComparison.Ordinal));
        Assert.NotNull(routine);
    }

    private sealed class Runner : Component;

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
