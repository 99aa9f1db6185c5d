/*
 * Checks the start-up hand-over from both ends: that objects and settings reach the classes that
 * use them, and that two secret settings stay out of the log. Both tests build a TestHost first
 * and then call StartupHandOver, because the receivers are reached through static instances. The
 * secrets test also runs a loopback HTTP server, so the name check makes a real request and gets
 * an answer.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Platform;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Util;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;

namespace Ferrum.Client.Tests.Startup;

// The secrets come in through environment variables, which neighbours' hosts would read too.
[Collection(nameof(ProcessEnvironmentCollection))]
public sealed class StartupHandOverTests
{
    [Fact]
    public void TheLoadingScreens_TheCleanUpAndTheBannerRoot_ReachTheirUsers()
    {
        using var host = new TestHost();
        var lua = LuaExecuter.Instance!;

        var loading = StartupHandOver.HandOverLoading();
        StartupHandOver.HandOverCleanUp();
        StartupHandOver.ApplyBannerUrl();

        Assert.NotNull(loading);
        Assert.Same(loading, NetworkManager.instance!.loadingManager);
        Assert.Same(loading, DisconnectHandler.Instance!.loadingManager);
        Assert.NotNull(MessageBoxManager.Boxes);
        Assert.Equal((Action)Common.FullGC, lua.FullGC);
        Assert.Equal(Common.bannerURL, EventBannerManager.bannerURL);
    }

    [Fact]
    public void ARunWithDistinctiveSecrets_NeverWritesEitherToTheLog()
    {
        const string password = "8642";
        const string key = "Zq7Xw2Lp9Rt4";
        var names = new[] { FerrumSettings.EnvironmentName(StartupSettings.DeviceAccountPasswordKey), FerrumSettings.EnvironmentName(StartupSettings.RealNameSignKeyKey) };
        try
        {
            // Set before the host is built, and cleared in the finally block, because environment
            // variables belong to the whole process.
            Environment.SetEnvironmentVariable(names[0], password);
            Environment.SetEnvironmentVariable(names[1], key);
            using var server = new LoopbackHttpServer();
            using var host = new TestHost();
            using var log = new LogCapture();
            // The base address is known only once the loopback server exists, and it must be set
            // before FromBuild reads the settings.
            Environment.SetEnvironmentVariable(FerrumSettings.EnvironmentName(StartupSettings.RealNameApiBaseKey), server.Url(string.Empty));
            var api = RealNameValidationManager.ApiSettings.FromBuild();
            // Proves that both secrets were really taken up; without this the search of the log
            // below could pass with nothing to find.
            Assert.Equal((key, password), (api.KEY, StartupSettings.DeviceAccountPassword));
            RealNameValidationManager.Api = api;
            // The range cuts the server's base address off the full request URL, leaving the path
            // that Map expects.
            server.Map(RealNameValidationManager.CheckRealName.MakeRequestURL(42)[server.Url(string.Empty).Length..], 200, """{"result":1,"age":20,"isAuth":true}""");

            StartupHandOver.HandOverLoading();
            var checkedName = Answers(RealNameValidationManager.StartCheckName(42));
            host.StepUntil(() => checkedName.Count > 0, TimeSpan.FromSeconds(20));
            FirebaseHandler.SendEvent("AccountCreate", new() { ["DeviceUID_AccountCreate"] = "dev", ["password"] = "-" });
            Ferrum.Runtime.Logging.Log.Info(CJSONConvet.SerializeForLog(api));

            Assert.Equal(20, checkedName[0].age);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(password, StringComparison.Ordinal) || l.Text.Contains(key, StringComparison.Ordinal));
        }
        finally
        {
            foreach (var name in names.Append(FerrumSettings.EnvironmentName(StartupSettings.RealNameApiBaseKey)))
            {
                Environment.SetEnvironmentVariable(name, null);
            }
        }
    }
}
