/*
 * Checks the HTTP route that serves banner pictures from the data folder. Setup copies the sample
 * data to a temporary folder, adds one picture under Banners and starts a server on that copy; the
 * tests then ask for the picture by its two kinds and for paths that must give 404.
 */
using System.Net;
using Ferrum.LocalServer.Data;

namespace Ferrum.LocalServer.Tests;

public sealed class BannerEndpointTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("ferrum-banners-").FullName;
    private readonly HttpClient http = new() { Timeout = TestGameClient.Patience };
    /// <summary>
    /// It opens like a PNG but is no real picture: the test compares bytes and length, 9 here.
    /// </summary>
    private readonly byte[] picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5];
    private LocalServerHost server = null!;

    public async Task InitializeAsync()
    {
        // The copy keeps the added banner out of the shared sample data, and is complete before
        // the server starts on it.
        CopyFolder(SampleData.DefaultFolder, folder);
        Directory.CreateDirectory(Path.Combine(folder, "Banners"));
        File.WriteAllBytes(Path.Combine(folder, "Banners", "newbie_001.png"), picture);
        server = await Servers.StartAsync(new LocalServerOptions { DataFolder = folder, Log = _ => { } });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before its data folder is deleted, so it holds no file there any more.
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Banners_AreServedByGetAndHeadWithTheirLength_UnderBothKinds()
    {
        Assert.Equal(picture, await http.GetByteArrayAsync(Url("/eventBanner/Newbie/newbie_001.png")));
        Assert.Equal(picture, await http.GetByteArrayAsync(Url("/eventBanner/Title/newbie_001.png")));

        // A HEAD answer has no body, so the length must come from its header.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/eventBanner/Newbie/newbie_001.png")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(picture.Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// In turn: a missing file, a kind other than Newbie and Title, an escaped "../" that leads out
    /// of Banners, a name without its extension, and a subfolder.
    /// </summary>
    [Theory]
    [InlineData("/eventBanner/Newbie/missing.png")]
    [InlineData("/eventBanner/Other/newbie_001.png")]
    [InlineData("/eventBanner/Newbie/%2E%2E%2Faccounts.json")]
    [InlineData("/eventBanner/Newbie/newbie_001")]
    [InlineData("/eventBanner/Newbie/sub/newbie_001.png")]
    public async Task AnythingElse_Is404(string path)
    {
        using var answer = await http.GetAsync(Url(path));

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private string Url(string path) => "http://127.0.0.1:" + server.HttpPort + path;
}
