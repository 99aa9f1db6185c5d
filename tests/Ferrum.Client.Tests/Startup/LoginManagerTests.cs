/*
 * Checks single operations of LoginManager on a host with in-memory preferences: the version gate
 * with its message box, the random account name, the failed SDK login and the return home. The
 * constructor writes a small package whose app.json gives the build number, and Dispose deletes it
 * and puts back the static gateway data that the version test replaces.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login scene controller's checks and small operations, without running its start-up.</summary>
[Collection(nameof(Common))]
public sealed class LoginManagerTests : IDisposable
{
    /// <summary>
    /// Read when the test object is made, before the test body can change the static value, so
    /// Dispose can restore it.
    /// </summary>
    private readonly GameGateway? savedGateway = Common.lastGatewayData;
    private readonly string package = Path.Combine(Path.GetTempPath(), "ferrum-login-" + Guid.NewGuid().ToString("N"));

    public LoginManagerTests()
    {
        Directory.CreateDirectory(package);
        // Build 120 is what the version rows compare with: a minimum of 120 passes and 121 does
        // not.
        File.WriteAllText(Path.Combine(package, "app.json"), """{ "version": "1.2.0", "buildVersionCode": 120 }""");
    }

    public void Dispose()
    {
        Common.lastGatewayData = savedGateway;
        Directory.Delete(package, true);
    }

    /// <summary>
    /// The first row meets the minimum and shows no box. The others miss it by one: confirming
    /// opens the link only if it is https, cancelling opens nothing, and an http, script or empty
    /// link is refused.
    /// </summary>
    [Theory]
    [InlineData(120, "https://store.example/app", true, false, null)]
    [InlineData(121, "https://store.example/app", false, true, "https://store.example/app")]
    [InlineData(121, "https://store.example/app", false, false, null)]
    [InlineData(121, "http://store.example/app", false, true, null)]
    [InlineData(121, "javascript:alert(1)", false, true, null)]
    [InlineData(121, "", false, true, null)]
    public void CheckVersion_PassesAtTheMinimum_ElseTheBoxWhoseButtonsQuit_OpeningOnlyAnHttpsStore(int minimum, string link, bool passes, bool confirm, string? opened)
    {
        var urls = new List<string>();
        using var test = new TestHost(o => o with { PackagePath = package, OpenUrl = urls.Add }, preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        Common.lastGatewayData = new GameGateway { minSupportVersion = minimum, updateLink = link };
        var manager = new SceneObject("LoginManager").Add<LoginManager>();

        Assert.Equal(passes, manager.checkVersion());
        if (passes)
        {
            Assert.Empty(boxes.Paras);
            return;
        }

        var box = Assert.Single(boxes.Paras);
        Assert.True(box.isConfirm && box.isCancel);
        Assert.Equal(DataManager.getDescription("SYS_Login_VersionMismatch_btn"), box.confirmBtnText);
        (confirm ? box.confirmAction : box.cancelAction)!.Invoke();
        Assert.True(AppHost.IsQuitRequested);
        Assert.Equal(opened is null ? [] : [opened], urls);
        Assert.Equal(confirm && opened is null, log.Contains(LogKind.Warning, "store link refused: " + link));
    }

    [Fact]
    public void RandomAccount_DrawsLengths6To19FromTheGlyphsOnly()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        var manager = new SceneObject("LoginManager").Add<LoginManager>();
        manager.Enabled = false;
        var lengths = new HashSet<int>();
        // The frame method is not public, so it is called by reflection. That way each pass of the
        // loop is exactly one draw, with no host frames involved.
        var method = typeof(LoginManager).GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        for (int i = 0; i < 1000; i++)
        {
            manager.randomAcc = true;
            method.Invoke(manager, null);
            Assert.False(manager.randomAcc);
            Assert.All(manager.hackAcc, c => Assert.Contains(c, LoginManager.glyphs));
            lengths.Add(manager.hackAcc.Length);
        }

        // Range(6, 14) is the 14 lengths from 6 to 19. Comparing the whole set shows that both
        // ends are reached and nothing lies outside them.
        Assert.Equal(Enumerable.Range(6, 14), lengths.Order());
    }

    [Fact]
    public void SdkLoginFail_ClearsTheStatus_AndDestroyClearsTheStatics()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        var obj = new SceneObject("LoginManager");
        var manager = obj.Add<LoginManager>();
        manager.Enabled = false;
        LoginManager.instance = manager;
        LoginManager.logining = LoginManager.loginStatus.Logining;

        manager.SDKLoginFailHandle();
        Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);
        Assert.Contains("logining:None", log.Texts(LogKind.Log));

        // Discarding the object at once, not at the end of a frame, lets the static instance be
        // checked on the next line.
        SceneObject.DiscardNow(obj);
        Assert.Null(LoginManager.instance);
    }

    [Fact]
    public void GoToHome_WithoutALuaMainObject_AnswersAFinishedChain()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        // No frame is stepped before the check, so the chain must already be finished when it is
        // returned. A caller waiting on it would otherwise hang.
        var answers = GatewayTests.Answers(GameMain.GoToHome());
        Assert.Single(answers);
    }
}
