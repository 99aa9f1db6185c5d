using Ferrum.Client.Tests.Net;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Client.Tests.Assets;

/// <summary>Chooses a server group of the local test server whose bundle lists the desk serves, for the current test host.</summary>
internal static class ServerGroupChoice
{
    /// <summary>Sets the choice in the current host, so that it goes with the host and tests of other hosts never see it.</summary>
    public static void Apply(LocalServerFixture server, int group)
    {
        if (RuntimeHost.Current is null)
        {
            throw new InvalidOperationException("make the test's host first: without one the choice would be every host's");
        }

        Common.serverGroupID = group;
        Common.lastSelectedServerInstance = new GameGatewayServerInstance
        {
            server_Group_ID = group,
            compressed_bundle_path = Ferrum.LocalServer.Http.BundleListDesk.HashUrlTemplate(server.HttpBase, group),
        };
    }
}
