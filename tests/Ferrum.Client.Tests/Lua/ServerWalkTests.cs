using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.LocalServer.Http;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.ScriptSign;
using Ferrum.Testing;
using Script.Login;

namespace Ferrum.Client.Tests.Lua;

/// <summary>The walk along the server list to a group whose scripts this client can run.</summary>
[Collection(nameof(Common))]
public sealed class ServerWalkTests : IAsyncLifetime
{
    private static readonly GameGatewayServerInstance A = Server(1, 11);
    private static readonly GameGatewayServerInstance B = Server(2, 12);
    private static readonly GameGatewayServerInstance B2 = Server(3, 12);
    private static readonly GameGatewayServerInstance C = Server(4, 13);

    private readonly GameGatewayServerInstance? savedServer = Common.lastSelectedServerInstance;
    private readonly GameGateway? savedGateway = Common.lastGatewayData;
    private readonly StartControlData? savedControl = Common.lastStartControlData;
    private LocalServerFixture server = null!;

    private ScriptPatchDesk Desk => server.Server.ScriptPatches;

    public async Task InitializeAsync()
    {
        server = await LocalServerFixture.StartAsync();
        Common.lastStartControlData = new StartControlData { luaMinVerByGroupID = new() { [11] = 150 } };
        Desk.SetHashDocument(11, ScriptSigner.HashDocument("a_ec_1", null, 148));
        Desk.SetHashDocument(12, ScriptSigner.HashDocument("b_ec_1", null, 147));
        Desk.SetHashDocument(13, ScriptSigner.HashDocument("c_ec_1", null, 148));
    }

    public async Task DisposeAsync()
    {
        Common.lastSelectedServerInstance = savedServer;
        Common.lastGatewayData = savedGateway;
        Common.lastStartControlData = savedControl;
        await server.DisposeAsync();
    }

    [Fact]
    public void Walk_SkipsATooNewGroupAndAnOldServer_AndEndsOnC_AskingEachGroupOnce()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        var chosen = Walk(test, [A, B, B2, C], A, out var boxes);

        Assert.Equal([C], chosen);
        Assert.Same(C, Common.lastSelectedServerInstance);
        Assert.Equal(2, Desk.HashRequests);
        Assert.Empty(boxes.Shown);
        Assert.False(AppHost.IsQuitRequested);
    }

    [Fact]
    public void Walk_WithNoFittingGroup_ShowsTheBox_ReturnsToA_AndQuitsWhenTheBoxCloses()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        Desk.SetHashDocument(13, ScriptSigner.HashDocument("c_ec_1", null, 147));

        using var log = new LogCapture();
        var chosen = Walk(test, [A, B, C], A, out var boxes);

        Assert.Equal([A], chosen);
        Assert.Same(A, Common.lastSelectedServerInstance);
        Assert.Contains("no suitable lua server found", log.Texts(LogKind.Error));
        Assert.Single(boxes.Shown);
        Assert.False(AppHost.IsQuitRequested);
        boxes.Answers[0].Trigger(true);
        Assert.True(AppHost.IsQuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walk_FromASelectionOutsideTheList_OrOverAnEmptyList_EndsInTheFailureSteps(bool emptyList)
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        Desk.SetHashDocument(13, ScriptSigner.HashDocument("c_ec_1", null, 147));
        var outsider = Server(99, 12);

        var chosen = Walk(test, emptyList ? [] : [A, B, C], outsider, out var boxes);

        Assert.Equal([outsider], chosen);
        Assert.Single(boxes.Shown);
    }

    private static GameGatewayServerInstance Server(int guid, int group) => new() { GUID = guid, server_ID = guid, server_Group_ID = group };

    private List<GameGatewayServerInstance> Walk(
        TestHost test,
        List<GameGatewayServerInstance> list,
        GameGatewayServerInstance start,
        out ReplyHandlerTableTests.FakeBoxes boxes)
    {
        Common.lastGatewayData = new GameGateway { luaHashPath = server.HttpBase + ScriptPatchDesk.HashPathFormat, serverList = list };
        Common.lastSelectedServerInstance = start;
        boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var chosen = new List<GameGatewayServerInstance>();
        LuaPatcher.SelectServer = s =>
        {
            chosen.Add(s);
            Common.lastSelectedServerInstance = s;
        };
        Assert.Null(Chains.Run(test, LuaPatcher.avoidingBadServer(30, null, null)));
        return chosen;
    }
}
