namespace Ferrum.LocalServer;

/// <summary>What a <see cref="LocalServerHost"/> is started with. Both listeners always bind 127.0.0.1.</summary>
public sealed class LocalServerOptions
{
    /// <summary>The default game port of the standalone program, the client's default game port.</summary>
    public const int DefaultGamePort = 9011;

    /// <summary>The default HTTP port of the standalone program.</summary>
    public const int DefaultHttpPort = 9080;

    /// <summary>The largest cipher length of a client frame that the server reads.</summary>
    public const int MaxFrameBytes = 16 * 1024 * 1024;

    /// <summary>The game port; 0 picks a free port (read it from <see cref="LocalServerHost.GamePort"/>).</summary>
    public int GamePort { get; init; }

    /// <summary>The HTTP port; 0 picks a free port (read it from <see cref="LocalServerHost.HttpPort"/>).</summary>
    public int HttpPort { get; init; }

    /// <summary>The sample-data folder; none means the "SampleData" folder beside the program.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// The served content made by the content build ("LUA/{group}/lua_hash.php", "LUA/patch/{hash}.gzip"), published
    /// at start; none means the "SampleContent/Served" folder beside the program, when it exists.
    /// </summary>
    public string? ServedFolder { get; init; }

    /// <summary>The folder whose "&lt;name&gt;_&lt;version&gt;" files "/Packs/" serves; none: no pack downloads.</summary>
    public string? PackFolder { get; init; }

    /// <summary>
    /// The session key sent to every connection; none means a fresh random key of 16 printable characters per
    /// connection. May be empty or of any length, to test the client's key handling.
    /// </summary>
    public string? SessionKey { get; init; }

    /// <summary>The most bytes an end request's replay may inflate to; a bigger one is refused with an error.</summary>
    public long MaxReplayBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Reply bodies longer than this are sent zlib-compressed with flag 1.</summary>
    public int CompressAbove { get; init; } = 1024;

    /// <summary>Added to the server's Unix time in the login reply.</summary>
    public TimeSpan ServerTimeSkew { get; init; }

    /// <summary>
    /// The gateway lists, after the sample's servers, a copy of the first one as the server 6: the server that the
    /// bundle and login starts of scenes opened without the login scene choose. A test's own list is left as it is.
    /// </summary>
    public bool LauncherServer { get; init; }

    /// <summary>
    /// The tutorial step that accounts made at login start at; none keeps the template's (the tutorial's first step,
    /// so that a new player meets the tutorial). Runs that must reach the main panel at once pick a step past it.
    /// </summary>
    public int? NewAccountNewbieStep { get; init; }

    /// <summary>
    /// The file the accounts are kept in between runs (read at start, written at every change); none keeps them in
    /// memory only, so each run starts from the sample.
    /// </summary>
    public string? AccountsFile { get; init; }

    /// <summary>
    /// The folder the arena and PVP standings and the battle replays are kept in between runs; none: the accounts
    /// file's folder when there is one, else they are kept in memory only.
    /// </summary>
    public string? BattlesFolder
    {
        get => battlesFolder ?? (AccountsFile is { Length: > 0 } file ? Path.GetDirectoryName(Path.GetFullPath(file)) : null);
        init => battlesFolder = value;
    }

    private readonly string? battlesFolder;

    /// <summary>The channel word of the real-name API's default configuration.</summary>
    public const string DefaultRealNameChannel = "chapdmffxj";

    /// <summary>The channel word the real-name API accepts.</summary>
    public string RealNameChannel { get; init; } = DefaultRealNameChannel;

    /// <summary>
    /// The key the real-name API's requests are signed with (the client's setting); none: the server offers no
    /// real-name API.
    /// </summary>
    public string? RealNameKey { get; init; }

    /// <summary>
    /// The most game connections open at once; one more is closed as soon as it is accepted. Kept well below a
    /// process's usual descriptor limit, which the HTTP side and the runtime share.
    /// </summary>
    public int MaxConnections { get; init; } = 128;

    /// <summary>How long a new connection may take to send its hello before it is closed.</summary>
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Keeps every decoded request, gateway query and remote-log form for tests to read. The program and the desktop
    /// turn it off, so that a long run holds nothing of what it was sent.
    /// </summary>
    public bool KeepRecordings { get; init; } = true;

    /// <summary>Requests of names the server does not answer get an <c>ErrorCodeData</c> instead of being ignored.</summary>
    public bool AnswerUnknownWithError { get; init; }

    /// <summary>The clock of the login reply's server time, the recorded times and the idle limit.</summary>
    public IServerClock Clock { get; init; } = SystemServerClock.Instance;

    /// <summary>Receives every log line; none writes them to the standard error stream.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Receives the lines about faults the server lives with (saved accounts lost or unsaved, a refused connection); none sends them to <see cref="Log"/>.</summary>
    public Action<string>? WarningLog { get; init; }
}
