/*
 * Runs the base start-up of a script fixture against a local server and checks that a second call
 * does not repeat it. The start-up works on static state in Common, so the class saves those
 * values, points the control link at the server, and puts them back afterwards.
 */
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Verification.Library;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary>The script fixtures' start-up against the local server: it runs once per fixture.</summary>
[Collection(nameof(Common))]
public sealed class ScriptStartTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so these initializers read the shared values
    /// before InitializeAsync changes the link.
    /// </summary>
    private readonly string savedControl = Common.startControlLink;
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
        // Restored before the server is disposed, so the values come back even if disposal throws.
        Common.startControlLink = savedControl;
        Common.lastStartControlData = savedData;
        (Common.serverID, Common.serverGroupID) = savedIds;
        await server.DisposeAsync();
    }

    [Fact]
    public void InitBattle_RunsTheBaseStartOnce_ASecondScenarioSkipsIt()
    {
        var store = new MemoryPreferenceStore();
        using var test = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory }, preferences: store);
        // The remembered ids equal the current ones, so a start-up that reads them back leaves the
        // shared ids unchanged.
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerID", Common.serverID);
        Ferrum.Runtime.Storage.Preferences.SetInt("lastSelectedServerGroupID", Common.serverGroupID);
        using var log = new LogCapture();
        MessageBoxManager.Boxes = new FakeBoxes();
        var fixture = new LuaClassTest();

        RoutineScenario.Run(test, fixture.InitBattle());
        int frames = RoutineScenario.Run(test, fixture.InitBattle());

        Assert.True(fixture.systemReady);
        Assert.True(GameMain.mainInited);
        // Zero frames means the second routine ended without waiting, and the single log line
        // confirms that no second start ran.
        Assert.Equal(0, frames);
        Assert.Single(log.Texts(LogKind.Log), l => l == "systemReady");
    }
}
