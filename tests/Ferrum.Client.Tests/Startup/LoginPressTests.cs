/*
 * Presses the login button's entry point, LoginManager.Login, and follows it to the records that
 * the local server receives. WithManager prepares the host, the "device" login kind, the message
 * boxes, the disconnect handler and a disabled LoginManager, runs the check, and restores the
 * static values afterwards. The status in LoginManager.logining ties the tests together: a press
 * while it is Logining or Logined sends nothing, and a failure must bring it back to None so that
 * the next press works.
 */
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Tests.Platform.Login;
using Ferrum.Client.Tests.Ui;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The login panel's press (the scripts' <see cref="LoginManager.Login"/>) through the device kind, against the local server.</summary>
[Collection(nameof(Common))]
public sealed class LoginPressTests
{
    /// <summary>
    /// A bound in real time for each wait, so that a missing answer fails the test and does not
    /// hang it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task APress_SendsOneLoginRecord_OverTwoConnections_AndFurtherPressesSendNothing()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => WithManager(fixture, null, (host, manager, boxes) =>
        {
            LoginManager.Login();
            Assert.Equal(LoginManager.loginStatus.Logining, LoginManager.logining);
            // Pressed again while the first login is under way, and once more below after it has
            // succeeded. The 30 extra frames give a wrongly sent second record time to arrive
            // before the count.
            LoginManager.Login();
            host.StepUntil(() => LoginManager.logining == LoginManager.loginStatus.Logined, Limit);
            LoginManager.Login();
            host.StepFrames(30);

            var login = Assert.IsType<LoginRequest>(Assert.Single(fixture.Server.Requests, r => r.Name == nameof(LoginRequest)).Record);
            // Counts the server's log lines of the form "connection #… opened". One press is
            // expected to use two connections but send one login record.
            Assert.Equal(2, fixture.Log.Count(l => l.StartsWith("connection #", StringComparison.Ordinal) && l.EndsWith(" opened", StringComparison.Ordinal)));
            Assert.Equal("AN", login.platform);
            Assert.Equal(Common.buildVersion, login.version_num);
            Assert.Equal(Common.serverID, login.domainID);
            Assert.True(string.IsNullOrEmpty(login.acctNameRef));
            Assert.True(string.IsNullOrEmpty(login.sdkKey));
            Assert.Empty(boxes.Boxes);
        }));
    }

    [Fact]
    public async Task ARefusedPassword_ShowsTheServersCodeAndText_AndTheNextPressLogsInAgain()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() => WithManager(fixture, null, (host, manager, boxes) =>
        {
            // The override is static and makes the server refuse the login. It is emptied before
            // the second press, and WithManager empties it again at the end in case a check fails
            // first.
            NOSDKHandler.c_pw_overide = "not-the-password";
            LoginManager.Login();
            host.StepUntil(() => boxes.Boxes.Count > 0, Limit);

            // The last layout holds what the box shows: the server's code 2 on the first line and
            // its text on the second.
            Assert.Equal("Err:2\nSYS_Login_Err_Password", Assert.Single(boxes.Boxes).Layouts[^1].Content);
            Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);
            Assert.Same(manager, LoginManager.instance);

            NOSDKHandler.c_pw_overide = string.Empty;
            LoginManager.Login();
            host.StepUntil(() => LoginManager.logining == LoginManager.loginStatus.Logined, Limit);
            // The refused attempt and the repeated one both reached the server.
            Assert.Equal(2, fixture.Server.Requests.Count(r => r.Name == nameof(LoginRequest)));
        }));
    }

    [Fact]
    public async Task AClosedGamePort_ShowsTheDisconnectionBox_AndAfterItClosesThePressWorks()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        using var closed = new RefusingPort();
        // The client is pointed at a port that refuses connections, so the press fails before any
        // login record can be sent.
        await OwnThread.Run(() => WithManager(fixture, ("127.0.0.1", closed.Port), (host, manager, boxes) =>
        {
            LoginManager.Login();
            host.StepUntil(() => boxes.Boxes.Count > 0, Limit);

            var box = Assert.Single(boxes.Boxes);
            var disconnection = (GameDisconnectHandle)DisconnectHandler.instance!.DActExecutor;
            Assert.Equal(Assert.Single(disconnection.allMsgPara).contentText, box.Layouts[^1].Content);
            // Closing the box must also take its message out of the disconnect handler's list. A
            // few frames are given for that before the list and the status are checked.
            box.Close();
            host.StepFrames(5);
            Assert.Empty(disconnection.allMsgPara);
            Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);

            // From here the endpoint is the working server. The single login record counted below
            // belongs to this second press alone.
            NetClient.instance.endpoint = () => fixture.Game;
            LoginManager.Login();
            host.StepUntil(() => LoginManager.logining == LoginManager.loginStatus.Logined, Limit);
            Assert.Single(fixture.Server.Requests, r => r.Name == nameof(LoginRequest));
        }));
    }

    // A live login controller with the device kind installed, its boxes on a fake panel factory.
    private static void WithManager(LocalServerFixture fixture, (string, int)? endpoint, Action<TestHost, LoginManager, FakePanelFactory> check)
    {
        using var host = new TestHost(preferences: new MemoryPreferenceStore());
        // These static values outlive the test, so they are copied before the login set-up and
        // written back in the finally block.
        var saved = (Common.serverID, Common.serverGroupID, Common.serverPort, Common.bannerURL, Common.lastSelectedServerInstance);
        try
        {
            LoginKinds.Connect(host, fixture);
            // Replaces the endpoint only when the test gives one, after Connect has done its own
            // set-up; in the other order Connect could overwrite it.
            if (endpoint is { } other)
            {
                NetClient.instance.endpoint = () => other;
            }

            var facade = new SdkLoginFacade();
            Assert.True(facade.Install("device"));
            LoginFacade.Current = facade;
            var boxes = MessageBoxManagerTests.Install();
            _ = MessageBoxManager.Instance;
            DisconnectHandler.instance!.DActExecutor = new GameDisconnectHandle();
            var manager = new SceneObject("LoginManager").Add<LoginManager>();
            // The controller is disabled and registered by hand, so the tests start from status
            // None without its start-up running.
            manager.Enabled = false;
            LoginManager.instance = manager;
            LoginManager.logining = LoginManager.loginStatus.None;
            check(host, manager, boxes);
        }
        finally
        {
            NOSDKHandler.c_pw_overide = string.Empty;
            (Common.serverID, Common.serverGroupID, Common.serverPort, Common.bannerURL, Common.lastSelectedServerInstance) = saved;
        }
    }
}
