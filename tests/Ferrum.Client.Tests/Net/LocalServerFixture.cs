using Ferrum.LocalServer;

namespace Ferrum.Client.Tests.Net;

/// <summary>
/// The loopback game server for one client test: started on free ports of 127.0.0.1, its log kept for assertions,
/// stopped (closing every connection) when disposed.
/// </summary>
public sealed class LocalServerFixture : IAsyncDisposable
{
    private readonly List<string> log = [];

    private LocalServerFixture()
    {
    }

    /// <summary>The running server, with its hooks and recorded requests.</summary>
    public LocalServerHost Server { get; private set; } = null!;

    /// <summary>The host and port the client connects its game connection to.</summary>
    public (string Host, int Port) Game => ("127.0.0.1", Server.GamePort);

    /// <summary>The base of the HTTP side, without a trailing slash.</summary>
    public string HttpBase => "http://127.0.0.1:" + Server.HttpPort;

    /// <summary>The server's log lines so far.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (log)
            {
                return log.ToArray();
            }
        }
    }

    /// <summary>Starts a server; <paramref name="sessionKey"/> fixes the session key (none: random per connection).</summary>
    public static Task<LocalServerFixture> StartAsync(string? sessionKey = null) => StartAsync(sessionKey, 1024);

    /// <summary>Starts a server whose reply bodies longer than <paramref name="compressAbove"/> bytes go zlib-compressed.</summary>
    public static Task<LocalServerFixture> StartAsync(string? sessionKey, int compressAbove) => StartAsync(sessionKey, compressAbove, TimeSpan.Zero);

    /// <summary>Starts a server whose clock runs <paramref name="serverTimeSkew"/> ahead of the real one.</summary>
    /// <remarks>Accounts made at login start past the tutorial, so that their login reaches the main scene at once.</remarks>
    public static Task<LocalServerFixture> StartAsync(string? sessionKey, int compressAbove, TimeSpan serverTimeSkew) =>
        StartAsync(sessionKey, compressAbove, serverTimeSkew, PastTheTutorial);

    /// <summary>The first tutorial step past the tutorial.</summary>
    public const int PastTheTutorial = 6;

    /// <summary>Starts a server whose new accounts start at <paramref name="newAccountNewbieStep"/>; none keeps the sample template's (the tutorial).</summary>
    public static async Task<LocalServerFixture> StartAsync(string? sessionKey, int compressAbove, TimeSpan serverTimeSkew, int? newAccountNewbieStep)
    {
        var fixture = new LocalServerFixture();
        fixture.Server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            SessionKey = sessionKey,
            CompressAbove = compressAbove,
            ServerTimeSkew = serverTimeSkew,
            NewAccountNewbieStep = newAccountNewbieStep,
            Log = line =>
            {
                lock (fixture.log)
                {
                    fixture.log.Add(line);
                }
            },
        });
        return fixture;
    }

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
