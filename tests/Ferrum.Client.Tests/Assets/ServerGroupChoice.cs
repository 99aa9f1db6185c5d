using Ferrum.Client.Tests.Net;

namespace Ferrum.Client.Tests.Assets;

/// <summary>Chooses a server group of the local test server whose bundle lists the desk serves; disposing restores the previous choice.</summary>
internal sealed class ServerGroupChoice : IDisposable
{
    private readonly int savedGroup = Common.serverGroupID;
    private readonly GameGatewayServerInstance? savedServer = Common.lastSelectedServerInstance;

    public ServerGroupChoice(LocalServerFixture server, int group)
    {
        Common.serverGroupID = group;
        Common.lastSelectedServerInstance = new GameGatewayServerInstance
        {
            server_Group_ID = group,
            compressed_bundle_path = Ferrum.LocalServer.Http.BundleListDesk.HashUrlTemplate(server.HttpBase, group),
        };
    }

    public void Dispose()
    {
        Common.serverGroupID = savedGroup;
        Common.lastSelectedServerInstance = savedServer;
    }
}
