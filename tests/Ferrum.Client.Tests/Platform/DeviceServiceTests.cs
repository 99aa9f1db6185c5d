/*
 * Exercises the device-facing parts of the client on a test host: the back key, the app's version
 * code, the frame rate cap and the camera drag. For most back key tests, Scene loads a named empty
 * scene with the UI layers in place, and Trigger adds the component under test. Node and Button
 * then build panels by name, since the trigger finds its buttons by name. BoxCapture and Hooks
 * stand in for the message boxes and the session, so a test can confirm a box and see what
 * followed.
 */
using System.Numerics;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Startup;
using Ferrum.Client.Tests.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform;

public sealed class DeviceServiceTests
{
    [Fact]
    public void InTheBattleScene_TheBackKeyPressesThePausePanelsReturn_AndWithoutSpecialPanelDoesNothing()
    {
        using var host = Scene("BattleScene");
        var boxes = BoxCapture.Install();
        var trigger = Trigger(host);
        var pause = Node("BattlePausePanel(Clone)", UIManager.Instance!.topLayer!);
        int returns = 0;
        Button("battle_pause_return", pause, () => returns++);
        // A decoy: this name is pressed in the main scene, so a search that ignored the battle
        // scene would fail the test here.
        Button("ButtonClose", Node("Other", UIManager.Instance.normalLayer!), () => Assert.Fail("not in battle"));

        // The first press goes through the Escape key to cover the input path; the second, after
        // the panel is gone, calls the handler directly.
        PressBack(host);
        Assert.Equal(1, returns);

        SceneObject.DiscardNow(pause);
        trigger.OnBackButtonPressed();
        Assert.Equal(1, returns);
        Assert.Empty(boxes.Boxes);
    }

    [Fact]
    public void InTheMainScene_TheLaterPanelsClosingButtonIsPressed_AndItsPathLogged()
    {
        using var host = Scene("MainGameScene");
        BoxCapture.Install();
        var trigger = Trigger(host);
        var pressed = new List<string>();
        // Both panels hold a button of the same name in the same layer, so their order alone
        // decides; PanelB was added last and wins.
        var normal = UIManager.Instance!.normalLayer!;
        Button("ButtonClose", Node("PanelA", normal), () => pressed.Add("A"));
        Button("ButtonClose", Node("PanelB", normal), () => pressed.Add("B"));
        using var log = new LogCapture();

        trigger.OnBackButtonPressed();

        Assert.Equal(["B"], pressed);
        // The path is written as an error line, so a filter on ordinary log lines would miss it.
        Assert.Contains("UI/NormalLayer/PanelB/ButtonClose", log.Texts(LogKind.Error));
    }

    [Fact]
    public void WithNoClosingButton_TheMainSceneAsksToLogOut_AndTheTitleAsksToQuit()
    {
        using var host = Scene("MainGameScene");
        var boxes = BoxCapture.Install();
        var hooks = new Hooks();
        NetSessionHooks.Current = hooks;
        var trigger = Trigger(host);

        trigger.OnBackButtonPressed();
        var box = Assert.Single(boxes.Boxes).Para;
        Assert.Equal((DataManager.getDescription("SYS_SettingPanel_0032"), true, true), (box.contentText, box.isConfirm, box.isCancel));
        // Confirm runs the box's action, which must reach DelayLogout; Hooks fails the test on a
        // direct Logout.
        boxes.Confirm(0);
        Assert.Equal(1, hooks.Logouts);

        Scenes.Load("LoginScene");
        host.Step();
        trigger.OnBackButtonPressed();
        // The answered logout box stays in the list, so the quit box is at index 1.
        Assert.Equal(DataManager.getDescription("SYS_Login_QuitGame"), boxes.Boxes[1].Para.contentText);
        Assert.False(AppHost.IsQuitRequested);
        boxes.Confirm(1);
        Assert.True(AppHost.IsQuitRequested);
        Assert.Equal(1, hooks.Logouts);
    }

    [Fact]
    public void WhileALoadingScreenShows_TheBackKeyDoesNothing()
    {
        using var host = Scene("MainGameScene");
        var boxes = BoxCapture.Install();
        var trigger = Trigger(host);
        FakeLoadingPanels.Install();
        LoadingManager.Instance!.showOrHideLoading(true, "wait");

        trigger.OnBackButtonPressed();
        Assert.Empty(boxes.Boxes);
    }

    [Fact]
    public void TheSearch_StopsAtTheBudget_InALargeTree()
    {
        using var host = new TestHost();
        var root = new SceneObject("Root");
        var target = new SceneObject("ButtonClose");
        // The target is the first child, with 12000 siblings after it. A budget of 9999 is spent
        // before the search can settle on it, while 20000 is enough for the whole tree.
        target.Placement.Reparent(root.Placement, false);
        for (int i = 0; i < 12000; i++)
        {
            new SceneObject("Item").Placement.Reparent(root.Placement, false);
        }

        BackButtonTrigger.limiter = 9999;
        Assert.Null(BackButtonTrigger.FindLastTargetBtnFunc(root.Placement, BackButtonTrigger.BtnNameList));
        Assert.True(BackButtonTrigger.limiter <= 0);

        // The search counts the static limiter down, so it has to be filled again before another
        // call.
        BackButtonTrigger.limiter = 20000;
        Assert.Same(target.Placement, BackButtonTrigger.FindLastTargetBtnFunc(root.Placement, BackButtonTrigger.BtnNameList));
    }

    [Fact]
    public void ASecondTrigger_DestroysItself()
    {
        using var host = new TestHost();
        var first = new SceneObject("Back").Add<BackButtonTrigger>();
        // The step lets the first trigger register itself as the instance before the second one
        // arrives.
        host.Step();
        var second = new SceneObject("Back2").Add<BackButtonTrigger>();
        host.Step();

        Assert.Same(first, BackButtonTrigger.instance);
        Assert.False(SceneObject.IsAlive(second.Owner));
        Assert.True(SceneObject.IsAlive(first.Owner));
    }

    [Fact]
    public void TheVersionCode_ComesFromTheAppFile_AndTheOtherPlatformsAnswerNone()
    {
        // The package folder must hold app.json before the host is made, as the host is given its
        // path.
        string package = Directory.CreateTempSubdirectory("ferrum-app").FullName;
        File.WriteAllText(Path.Combine(package, "app.json"), """{ "version": "1.4.2", "buildVersionCode": 142 }""");
        using var host = new TestHost(o => o with { PackagePath = package });

        Assert.Equal(142, AndroidVersion.GetVersionCode());
        Assert.Equal(142, Common.buildVersion);
        Assert.Equal("1.4.2", Common.version);
        Assert.Null(AndroidVersion.GetPackageInfo());
        Assert.Null(IOSVersion.GetBuildNumber());
    }

    [Fact]
    public void AppControls_SetsTheFrameRate_AndADragTurnsTheCamera()
    {
        using var host = new TestHost(preferences: new MemoryPreferenceStore());
        // Stored before the controls are added, so that their first step finds the value and caps
        // the frame rate at 30.
        Preferences.SetInt("Setting_Frame_Rate", 30);
        _ = new SceneObject("EventSystem").Add<UiEventHub>();
        var camera = new SceneObject("Camera");
        var controls = new SceneObject("Controls").Add<AppControls>();
        controls.camera = camera.Placement;
        controls.cameraControl = true;
        host.Step();
        Assert.Equal(30, Clock.FrameRateCap);

        int width = PlatformInfo.ScreenWidth;
        // The press gets a frame of its own, so the drag has a starting point; the next frame then
        // sees a move of half a screen. Releasing sets lastPosition back to zero.
        InputInjector.MovePointer(new Vector2(100f, 100f));
        InputInjector.PressPointer();
        host.Step();
        InputInjector.MovePointer(new Vector2(100f + (width / 2f), 100f));
        host.Step();
        InputInjector.ReleasePointer();
        host.Step();

        // Half the screen to the right at 180 degrees a screen: a quarter turn about the up axis, to the left.
        var forward = camera.Placement.Forward;
        Assert.Equal(-1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
        Assert.Equal(Vector3.Zero, controls.lastPosition);
    }

    private static TestHost Scene(string name)
    {
        var host = UiHosts.Make();
        foreach (var scene in new[] { "BattleScene", "MainGameScene", "LoginScene" })
        {
            Scenes.Register(scene, _ => { });
        }

        _ = UIManager.Instance;
        Scenes.Load(name);
        host.Step();
        // The back key does nothing while a loading screen shows, so the default one must be
        // hidden before a test presses it.
        LoadingManager.Instance!.showOrHideDefLoading(false);
        return host;
    }

    private static BackButtonTrigger Trigger(TestHost host)
    {
        var trigger = new SceneObject("BackButton").Add<BackButtonTrigger>();
        host.Step();
        return trigger;
    }

    /// <summary>
    /// Down and up take one frame each, so the host sees a complete key press and a later press
    /// would count as a new one.
    /// </summary>
    private static void PressBack(TestHost host)
    {
        InputInjector.SetKey(Key.Escape, true);
        host.Step();
        InputInjector.SetKey(Key.Escape, false);
        host.Step();
    }

    private static SceneObject Node(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Placement.Reparent(parent.Placement, false);
        return obj;
    }

    private static void Button(string name, SceneObject parent, Action clicked) => Node(name, parent).Add<UiButton>().Clicked.Add(clicked);

    /// <summary>
    /// Counts delayed logouts and fails on the direct kind, which tells the two ways out of a
    /// session apart. A login retry is not expected and throws.
    /// </summary>
    private sealed class Hooks : INetSessionHooks
    {
        public int Logouts { get; private set; }

        public void DelayLogout() => Logouts++;

        public void Logout() => Assert.Fail("no direct logout");

        public LinkCallBack<long> reLogin() => throw new NotSupportedException();

        public void cancelErrorEvent()
        {
        }
    }
}
