/*
 * Drives the logout on a manually stepped clock and checks what has changed at each stage. The
 * first test fills the static state a logout must clear, calls DelayLogout once, then steps frames
 * in three stretches, asserting after each; the stretches add up, so their order and lengths
 * matter. The second calls ResetAll directly on a Lua main object whose table is already disposed.
 * Both work on process-wide statics such as GameMain.mainInited.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using LuaInterface;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The logout's timeline from <see cref="GameMain.DelayLogout"/>, on the manual clock.</summary>
[Collection(nameof(Common))]
public sealed class LogoutTests
{
    [Fact]
    public void DelayLogout_RaisesTheEvent_EmptiesTheLayers_ResetsAfterHalfASecond_AndLoadsTheLoginScene5sLater()
    {
        // The server choice is static and shared with other tests, so it is saved here and put
        // back in the finally block.
        var ids = (Common.serverID, Common.serverGroupID);
        using var test = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory }, preferences: new MemoryPreferenceStore());
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerID", ids.serverID);
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerGroupID", ids.serverGroupID);
        using var log = new LogCapture();
        MessageBoxManager.Boxes = new FakeBoxes();
        var ui = UIManager.Instance!;
        var panel = new SceneObject("SomePanel");
        panel.Placement.Reparent(ui.topLayer!.Placement, false);
        var camera = new SceneObject("BaseCamera");
        UnlockFuncChecker.unlockRecords[(1, 2)] = true;
        _ = DataManager.instance;
        GameMain.mainInited = true;
        GameMain.mainLoginInited = true;
        var order = new List<string>();
        void OnLogout() => order.Add("event");
        GameMain.LogoutEvent += OnLogout;
        try
        {
            GameMain.DelayLogout();
            // No frame has been stepped yet, so the event must be raised inside the DelayLogout
            // call itself.
            Assert.Equal(["event"], order);

            // 15 frames of 0.02 s reach 0.3 s: the layers are emptied, but the half-second reset
            // is still ahead, so mainInited must still be true.
            test.StepFrames(15, 0.02f);
            Assert.Contains("destroy: SomePanel", log.Texts(LogKind.Log));
            Assert.Contains("delete BaseCamera. ", log.Texts(LogKind.Log));
            Assert.False(SceneObject.IsAlive(panel) || SceneObject.IsAlive(camera));
            Assert.Empty(UnlockFuncChecker.unlockRecords);
            Assert.True(SceneObject.IsAlive(ui.loadingParent) && SceneObject.IsAlive(ui.messageParent));
            Assert.True(GameMain.mainInited);

            // 30 more frames bring the clock to 0.9 s, past the reset at half a second.
            test.StepFrames(30, 0.02f);
            Assert.False(GameMain.mainInited || GameMain.mainLoginInited);
            Assert.False(DataManager.applicationIsQuitting);

            // Set only after the reset, so the None asserted below must come from the later part
            // of the logout. The 260 frames add 5.2 s, just over the 5 s wait.
            LoginManager.logining = LoginManager.loginStatus.Logined;
            test.StepFrames(260, 0.02f);
            Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);
            Assert.Equal("LoginScene", Scenes.Active.Name);
        }
        finally
        {
            GameMain.LogoutEvent -= OnLogout;
            (Common.serverID, Common.serverGroupID) = ids;
        }
    }

    [Fact]
    public void ResetAll_DropsAMainObjectWhoseTableWentWithItsUiObject()
    {
        using var test = new TestHost();
        using var vm = new LuaVm(new LuaVmOptions { Name = "logout" });
        var table = vm.NewTable();
        var main = new LuaGameMain().Setup(table, string.Empty);
        GameMain.luaGameMain = main;
        GameMain.mainInited = true;
        // Disposed before the reset, so ResetAll meets a main object that holds a dead table
        // handle.
        table.Dispose();

        GameMain.ResetAll();

        Assert.Null(GameMain.luaGameMain);
        Assert.False(GameMain.mainInited);
        Assert.Null(main.MainObject);
    }
}
