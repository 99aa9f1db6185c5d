/*
 * Runs the client's base start against a local server and checks that concurrent callers share one
 * run, that the steps log in order and that a stuck step is abandoned. InitializeAsync points the
 * static start-control link at the local server, and DisposeAsync puts back the static values the
 * run may change. The tests start GameMain's steps, collect their answers in lists and step frames
 * until these fill. GameMain.mainIniting and mainInited are the shared flags that decide what a
 * caller gets.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The base start against the local server, headless: its single run, its timing lines and its time-out.</summary>
[Collection(nameof(Common))]
public sealed class BaseStartTests : IAsyncLifetime
{
    /// <summary>
    /// Listed in the order in which the steps must log; the test compares positions against this
    /// order.
    /// </summary>
    private static readonly string[] Labels =
    [
        "baseGameStartStep:DirectExec",
        "baseGameStartStep:startControlLink",
        "baseGameStartStep:LoadDef",
        "baseGameStartStep:GameAssetBundleManager Setup",
        "baseGameStartStep:prepareScripts0",
        "baseGameStartStep:prepareScripts",
        "baseGameStartStep:LoadStuffData",
    ];

    /// <summary>
    /// xUnit creates a new instance for each test, so these initializers capture the static values
    /// before InitializeAsync changes the link.
    /// </summary>
    private readonly string savedControl = Common.startControlLink;
    private readonly bool savedKeep = Common.keepUseLocalUI;
    private readonly (int, int) savedIds = (Common.serverID, Common.serverGroupID);
    private readonly Script.Login.StartControlData? savedData = Common.lastStartControlData;
    private LocalServerFixture server = null!;

    public async Task InitializeAsync()
    {
        server = await LocalServerFixture.StartAsync();
        Common.startControlLink = server.HttpBase + "/Zor3D/GW/stcv2.php";
    }

    public async Task DisposeAsync()
    {
        // Restored before the server is disposed, so the static link does not keep pointing at a
        // stopped server.
        Common.startControlLink = savedControl;
        Common.keepUseLocalUI = savedKeep;
        Common.lastStartControlData = savedData;
        (Common.serverID, Common.serverGroupID) = savedIds;
        await server.DisposeAsync();
    }

    [Fact]
    public void BaseStart_RunsOnce_ASecondCallerWaitsForTheScripts_AndTheTimingLinesComeInOrder()
    {
        // Stored generations equal to the served ones, so the UI is not kept local for tests running beside this one.
        var store = new MemoryPreferenceStore();
        using var test = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory }, preferences: store);
        Ferrum.Runtime.Storage.Preferences.SetInt("uiBundleV", 1);
        Ferrum.Runtime.Storage.Preferences.SetInt("luaUIBigVersion", Common.luaUIBigVersion);

        // The remembered selection is the current one, so tests of other collections keep their server group.
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerID", Common.serverID);
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerGroupID", Common.serverGroupID);
        using var log = new LogCapture();
        MessageBoxManager.Boxes = new FakeBoxes();

        var first = GatewayTests.Answers(GameMain.baseGameStartStep(false));
        // Called before any frame is stepped, while the first run is still in progress, so this
        // caller has to join that run.
        var second = GatewayTests.Answers(GameMain.baseGameStartStep(false));
        Assert.True(GameMain.mainIniting);
        test.StepUntil(() => second.Count > 0, TimeSpan.FromSeconds(30));
        Assert.True(second[0]);
        test.StepUntil(() => first.Count > 0, TimeSpan.FromSeconds(30));
        Assert.True(first[0]);
        Assert.True(GameMain.mainInited);
        Assert.True(CSVManager.Instance!.allRegedCSVHandler.ContainsKey("NLocData") && CSVManager.Instance.allRegedCSVHandler.ContainsKey("ConfigData"));

        // What the script services and the network layer need of start-up is handed over by now.
        Assert.NotNull(LuaServiceHooks.StringValidator);
        Assert.NotNull(LuaServiceHooks.FullGC);
        Assert.Same(LoadingManager.Instance, LuaServiceHooks.Loading);
        Assert.NotNull(NetSessionHooks.Current);
        Assert.IsType<LuaSoundKeyMap>(SoundManager.Instance!.KeyMap);

        var lines = log.Texts(LogKind.Log).ToList();
        // A label matches as the whole line or when followed by "|". A plain prefix test would let
        // "prepareScripts" match the line of "prepareScripts0" and report the wrong position.
        var at = Labels.Select(l => lines.FindIndex(t => t == l || t.StartsWith(l + "|", StringComparison.Ordinal))).ToList();
        // FindIndex gives -1 for a missing label, and a missing first label would still pass the
        // order check below, so absence is ruled out first.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);

        // Counted before the third call, so the later comparison shows whether that call asked the
        // server again.
        int requests = server.Log.Count(l => l.Contains("stcv2.php", StringComparison.Ordinal));
        var third = GatewayTests.Answers(GameMain.baseGameStartStep(false));
        // After a finished start the answer is false and is there without stepping a frame; true
        // went only to the callers of the run itself.
        Assert.Equal([false], third);
        Assert.Equal(requests, server.Log.Count(l => l.Contains("stcv2.php", StringComparison.Ordinal)));
    }

    [Fact]
    public void StepTimeout_AbandonsTheRun_WithItsLineAndTheBox()
    {
        using var test = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory }, preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        int run = GameMain.CurrentRun;
        // Set by hand to imitate a start in progress, as only one step is run here; the time-out
        // has to clear it.
        GameMain.mainIniting = true;

        // This link stays pending through all the frames below, standing for a step that hangs.
        var never = new Foundation.Async.LinkCallBack<bool>(true);
        var answer = GatewayTests.Answers(GameMain.TimedStep(never, "baseGameStartStep:LoadDef", run));
        // 61 s of game time in 1 s frames carries the step past its time limit without waiting in
        // real time.
        test.StepFrames(61, 1f);

        Assert.Contains("start-up step failed: baseGameStartStep:LoadDef|timed out", log.Texts(LogKind.Error));
        Assert.False(GameMain.mainIniting);
        Assert.Single(boxes.Shown);
        // A step finishing after its time-out must not revive the abandoned run, so the late
        // result is not passed on.
        never.Trigger(true);
        Assert.Empty(answer);
    }
}
