/*
 * Drives a BattleManager through start, end and teardown, and reads the outcome from captured log
 * lines, progress reports and call recorders. Install hooks a TestBattleController into the
 * manager's SetControllerDo chain and steps the first frame; the tests then step further frames by
 * hand. The manager logs marks as it advances, and MarksOf reduces the log to their names.
 * LinkCallBack nodes let a test hold a step open and release it with Trigger.
 */
using System.Text.RegularExpressions;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Battle;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using ZorBattle.Controller;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleManagerTests
{
    /// <summary>
    /// Compared as a whole list with the marks of a complete battle, so a step added, dropped,
    /// repeated or moved in the manager has to be changed here too.
    /// </summary>
    private static readonly string[] Marks =
    [
        "startInit", "Physics", "OnInitDo", "SetupController", "prepareDependency", "LoadMap", "SyncBattleEnv",
        "SetupCameraEffect", "LoadUnits", "createUI", "PostOnInitDo", "StartBattle", "BattleUse", "OnBattleEnd",
    ];

    private static IEnumerable<string> MarksOf(LogCapture log) =>
        log.Texts(LogKind.Log).Select(t => MarkLine.Match(t)).Where(m => m.Success).Select(m => m.Groups[1].Value);

    /// <summary>
    /// Matches a whole line made of one word, a bar and a number: "LoadMap|1.2E-05" yields LoadMap,
    /// while lines with other text are skipped. E and the minus admit small numbers in exponent
    /// form.
    /// </summary>
    private static readonly Regex MarkLine = new(@"^(\w+)\|[0-9.E-]+$");

    /// <summary>
    /// For subscribers that only listen: a callback set with SetCB_End returns nothing for the
    /// chain to wait on, unlike one set with SetCB, which can return another link.
    /// </summary>
    private static LinkCallBack<T> On<T>(Action<T> act)
    {
        var node = new LinkCallBack<T>(false);
        node.SetCB_End(act);
        return node;
    }

    private static TestBattleController Install(BattleFixture f, BattleManager manager, Recorder? order = null)
    {
        TestBattleController? controller = null;
        manager.SetControllerDo!.AddCB(On<BattleManager>(m =>
        {
            controller = new TestBattleController(m);
            m.mainlogicController = controller;
        }));
        manager.OnInitDo!.AddCB(On<BattleManager>(_ => order?.Add("OnInitDo block=" + BattleManager.battleOnBlock)));
        // Both subscribers must be in place before this step. The controller comes into being only
        // when SetControllerDo runs within it, and the null-forgiving return counts on that.
        f.Host.Step();
        return controller!;
    }

    [Fact]
    public void Init_LogsItsMarksInOrder_ReportsWeightedProgress_AndEndsAfterTheEndSubscribersReacted()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var order = new Recorder();
        var manager = f.Manager();
        // The end subscriber answers with this link, which is still open, so the OnBattleEnd mark
        // has to stay away until it is triggered.
        var ended = new LinkCallBack<bool>(true);
        var late = new LinkCallBack<BattleManager>(false);
        late.SetCB(_ => ended);
        manager.OnBattleEnd!.AddCB(late);
        var controller = Install(f, manager, order);
        f.Host.StepFrames(3);

        Assert.Equal(["OnInitDo block=False"], order.Events);
        Assert.Equal(["prepareDependency", "LoadMap 1", "LoadUnits 1", "mainGameLoop"], controller.Calls.Events);
        Assert.Equal([0f, 40f, 80f, 80f, -100f, 90f, 100f], f.Startup.Progress);
        Assert.Equal(["login", "live True", "default loading False"], f.Startup.Calls.Events);
        Assert.True(Physics.AreLayersIgnored(Layers.LayerOf("BattleRunningModel"), Layers.LayerOf("Model")));
        Assert.True(Physics.AreLayersIgnored(0, Layers.LayerOf("BattleRunningModel")));

        controller.EndBattle = true;
        f.Host.StepFrames(3);
        Assert.DoesNotContain("OnBattleEnd", MarksOf(log));
        ended.Trigger(true);
        f.Host.StepFrames(2);
        Assert.Equal(Marks, MarksOf(log));
    }

    [Fact]
    public void LuaTest_SkipsDependenciesAndMap_YetTheProgressReaches80()
    {
        using var f = new BattleFixture();
        var manager = f.Manager();
        manager.LuaTest = true;
        var controller = Install(f, manager);
        f.Host.StepFrames(2);

        Assert.Equal(["LoadUnits 1", "mainGameLoop"], controller.Calls.Events);
        // Compared with a full start, the 40 and one of the two 80s are missing, so the progress
        // goes straight from 0 to 80.
        Assert.Equal([0f, 80f, -100f, 90f, 100f], f.Startup.Progress);
    }

    [Fact]
    public void WithoutController_LogsOnce_AndWaitsAtTheControllerStep_UntilOneIsInstalled()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var manager = f.Manager();
        f.Host.StepFrames(5);

        // Five frames of waiting give a single error, so the message is not repeated on each
        // frame.
        Assert.Single(log.Texts(LogKind.Error), "mainlogicController is null .....wait");
        Assert.DoesNotContain("SetupController", MarksOf(log));
        var controller = new TestBattleController(manager);
        // Assigning the property directly, without SetControllerDo, is enough, because the waiting
        // step looks at it again on later frames.
        manager.mainlogicController = controller;
        f.Host.StepFrames(2);
        Assert.Contains("SetupController", MarksOf(log));
        Assert.Contains("mainGameLoop", controller.Calls.Events);
    }

    [Fact]
    public void TheLoginStep_IsAwaitedBeforeAnythingElse()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        f.Startup.Login = new LinkCallBack<object?>(true);
        var manager = f.Manager();
        f.Host.StepFrames(3);

        Assert.Empty(MarksOf(log));
        f.Startup.Login.Trigger(null);
        f.Host.StepFrames(2);
        Assert.Equal("startInit", MarksOf(log).First());
    }

    [Fact]
    public void Teardown_FinalizesInOrder_DropsEverything_AndClearsOnlyItsOwnInstance()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var (manager, controller) = f.Battle();
        // Making a second manager moves the static instance over to it, so destroying the first
        // must leave that instance alone.
        var second = f.Manager("Second");
        Assert.Same(second, BattleManager.instance);
        SceneObject.Discard(manager.Owner);
        f.Host.Step();

        Assert.Same(second, BattleManager.instance);
        Assert.Equal(["factory.finalize", "effect.finalize"], f.Kit.Calls.Events.Where(e => e.EndsWith("finalize", StringComparison.Ordinal)));
        Assert.Null(controller.battleMain);
        Assert.Equal((null, null, null, null), (manager.mainlogicController, manager.mainEffectController, manager.mainBattleGOFactory, manager.OnBattleEnd));
        // The kill line belongs to the teardown of the manager that is the current instance:
        // absent after the first is destroyed, present after the second.
        Assert.DoesNotContain("Battle2Controller OnDestroy kill GroupedLinkCallbackTrigger", log.Texts(LogKind.Log));

        SceneObject.Discard(second.Owner);
        f.Host.Step();
        Assert.Null(BattleManager.instance);
        Assert.Contains("Battle2Controller OnDestroy kill GroupedLinkCallbackTrigger", log.Texts(LogKind.Log));
    }

    [Fact]
    public void FatalError_LogsAndRaisesTheRecord_AndHandleLogCollectsOnlyWhileTheLoadingTextShows()
    {
        using var f = new BattleFixture();
        using var log = new LogCapture();
        var manager = f.Manager();
        BattleError? raised = null;
        manager.OnFatalError!.AddCB(On<BattleError>(e => raised = e));
        var payload = new object();
        manager.handleFatalError("no m_meta!!!", payload);

        Assert.Equal(["Battle error:no m_meta!!!"], log.Texts(LogKind.Error));
        Assert.Equal(("no m_meta!!!", payload, manager), (raised!.msg, raised.obj, raised.battleMain));

        // No loading text is set yet, so this line is dropped for good and does not turn up in
        // pendingText later.
        manager.HandleLog("dropped", "", LogKind.Log);
        var text = new SceneObject("loading").Add<UiLabel>();
        manager.loadingText = text;
        manager.HandleLog("a", "", LogKind.Log);
        manager.HandleLog("b", "", LogKind.Log);
        text.Owner.SetSelfActive(false);
        manager.HandleLog("hidden", "", LogKind.Log);
        // Newer lines go in front, hence b before a, and the line sent while the text's object was
        // inactive is missing.
        Assert.Equal("b\na\n", manager.pendingText);
    }
}
