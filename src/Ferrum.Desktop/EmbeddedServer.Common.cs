/*
 * Points the static link fields of Common at the embedded server over loopback; Start calls it
 * once the host is running.
 */
using System.Globalization;
using Ferrum.LocalServer;

namespace Ferrum.Desktop;

/// <summary>Where <c>Common</c> learns the embedded server's hosts.</summary>
internal static partial class EmbeddedServer
{
    static partial void PointCommonAt(LocalServerHost host)
    {
        // Start asks for port 0, so the real port is known only from the running host.
        string http = "http://127.0.0.1:" + host.HttpPort.ToString(CultureInfo.InvariantCulture);
        Common.gatewayLink = http + "/Zor3D/GW/gateway_v5.php";
        Common.startControlLink = http + "/Zor3D/GW/stcv2.php";
        Common.loginAnnLink = http + "/Zor3D/zor3dNotice.php";
        Common.bannerURL = http + "/eventBanner/";
        Common.realNameApiBase = http;
        Common.serverIP = "127.0.0.1";
    }
}
