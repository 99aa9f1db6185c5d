/*
 * Starts the desktop against a port that refuses connections, checks the failure box it ends in,
 * then brings the embedded server up on that same port and follows the retry to the login panel.
 * The desktop is given its gateway address once, at start, so the port number ties the refusing
 * socket, the desktop and the late server together. The order is fixed: release the port, start
 * the server, and only then click. Expected texts are read from the sample description table
 * rather than written out here.
 */
using System.Text.Json;
using Ferrum.LocalServer;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>A first start whose gateway does not answer: a readable box with a retry, and the login once it answers.</summary>
public sealed class GatewayDownWindowTests
{
    private const string PlainBox = "UI/TopLayer/MessageParent/PlainMessageBoxPanel";

    private static string DesktopFolder => Path.GetDirectoryName(Exe)!;

    [SkippableFact]
    public async Task AClosedGateway_ShowsTheFailureBoxWithARetry_AndARetryOnceTheServerListens_ReachesTheLoginPanel()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var gateway = new RefusingPort();
        int port = gateway.Port;
        string data = Path.Combine(Path.GetTempPath(), $"ferrum-gateway-down-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        // The desktop is declared inside the try, so it is disposed before the finally block
        // deletes the folder it writes to.
        try
        {
            using var desktop = new ControlledDesktop(Exe, [], new Dictionary<string, string>
            {
                ["FERRUM_PERSISTENT_DATA_PATH"] = data,
                ["FERRUM_GATEWAY_HOST"] = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }, 300);

            // The start control's series of tries (about 30 s) ends in the box.
            Assert.Equal("found", desktop.Ask($"await {PlainBox}/Panel/ButtonConfirm 90"));
            Assert.Equal("ok", desktop.Ask("wait 5"));
            // The answer is the word "texts", a space and a JSON array on one line; the range cuts
            // off the prefix before parsing.
            var texts = JsonSerializer.Deserialize<string[]>(desktop.Ask("texts")["texts ".Length..])!;
            // The failure text need only begin one of the shown texts, while the retry text must
            // equal one entirely.
            Assert.Contains(texts, t => t.StartsWith(Description("SYS_HttpFail"), StringComparison.Ordinal));
            Assert.Contains(Description("SYS_HttpFail_Retry"), texts);
            string shot = desktop.TempPng("gateway-down");
            Assert.Equal("ok", desktop.Ask("shot " + shot));
            var (x, y, w, h) = desktop.Where(PlainBox + "/Panel/TextContent");
            Assert.True(ColoursIn(PngImage.Read(shot), x, y, w, h) > 2, "the box's text is not drawn");

            // Frees the port for the server to bind. The using declaration disposes the object
            // again at the end of the block, so Dispose has to accept a second call.
            gateway.Dispose();
            await using var server = await LocalServerHost.StartAsync(new LocalServerOptions
            {
                GamePort = 0,
                HttpPort = port,
                DataFolder = Path.Combine(DesktopFolder, "SampleData"),
                ServedFolder = Path.Combine(DesktopFolder, "SampleContent", "Served"),
                Log = _ => { },
            });
            desktop.Click(desktop.Where(PlainBox + "/Panel/ButtonConfirm"));

            Assert.Equal("found", desktop.Ask($"await {GameDesktop.DownloadConfirm} 90"));
            desktop.Click(desktop.Where(GameDesktop.DownloadConfirm));
            Assert.Equal("found", desktop.Ask($"await {GameDesktop.LoginButton} 90"));
            Assert.Equal("none", desktop.Ask("where " + PlainBox));
            Assert.Equal("ok", desktop.Ask("quit"));
            desktop.WaitForExit(0);
            string log = desktop.ErrorsAfterExit();
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            Assert.DoesNotContain("MessageBoxManager:", log, StringComparison.Ordinal);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A file still open by a dying process; the temporary folder is cleaned later.
            }
        }
    }

    // Text drawn in a region shows as more than the one or two colours of its background.
    private static int ColoursIn(PngImage png, int x, int y, int w, int h)
    {
        // Exact colours are counted, each packed into 24 bits with any fourth channel ignored. The
        // bounds are clamped to the picture, so a rectangle wholly outside it gives 0.
        var seen = new HashSet<int>();
        for (int row = Math.Max(0, y); row < Math.Min(png.Height, y + h); row++)
        {
            for (int column = Math.Max(0, x); column < Math.Min(png.Width, x + w); column++)
            {
                int at = ((row * png.Width) + column) * png.Channels;
                seen.Add((png.Pixels[at] << 16) | (png.Pixels[at + 1] << 8) | png.Pixels[at + 2]);
            }
        }

        return seen.Count;
    }

    private static string Description(string key)
    {
        // The comma after the key keeps SYS_HttpFail from also matching the SYS_HttpFail_Retry
        // row. Single throws when the key is missing or listed twice.
        string row = File.ReadLines(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Text", "DescriptionDS.csv"))
            .Single(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        return row.Split(',')[1];
    }
}
