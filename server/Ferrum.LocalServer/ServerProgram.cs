using System.Globalization;

namespace Ferrum.LocalServer;

/// <summary>The standalone program: its options, the "listening" line and the idle exit.</summary>
public static class ServerProgram
{
    /// <summary>The default idle limit.</summary>
    public static readonly TimeSpan DefaultIdleLimit = TimeSpan.FromMinutes(10);

    /// <summary>The options of the command line.</summary>
    public sealed record Arguments(int GamePort, int HttpPort, string? DataFolder, TimeSpan IdleLimit, string? SessionKey);

    /// <summary>Reads the command line.</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a bad one; the message says which.</exception>
    public static Arguments Parse(IReadOnlyList<string> args)
    {
        var parsed = new Arguments(LocalServerOptions.DefaultGamePort, LocalServerOptions.DefaultHttpPort, null, DefaultIdleLimit, null);
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException(option + " needs a value, or is not an option");
            }

            string value = args[++i];
            parsed = option switch
            {
                "--game-port" => parsed with { GamePort = Port(option, value) },
                "--http-port" => parsed with { HttpPort = Port(option, value) },
                "--data" => parsed with { DataFolder = value },
                "--idle-exit" => parsed with { IdleLimit = TimeSpan.FromSeconds(Number(option, value, 0, int.MaxValue)) },
                "--session-key" => parsed with { SessionKey = value },
                _ => throw new ArgumentException("unknown option " + option),
            };
        }

        return parsed;
    }

    /// <summary>
    /// Serves until <paramref name="cancel"/> fires or, with a non-zero idle limit, until no connection is open and
    /// nothing has happened for that long. Prints the "listening" line to <paramref name="output"/> once ready.
    /// </summary>
    public static async Task RunAsync(Arguments arguments, IServerClock clock, TextWriter output, Action<string>? log, CancellationToken cancel)
    {
        await using var host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            GamePort = arguments.GamePort,
            HttpPort = arguments.HttpPort,
            DataFolder = arguments.DataFolder,
            SessionKey = arguments.SessionKey,
            Clock = clock,
            Log = log,
            KeepRecordings = false,
        }).ConfigureAwait(false);
        await output.WriteLineAsync("listening game=127.0.0.1:" + host.GamePort + " http=127.0.0.1:" + host.HttpPort).ConfigureAwait(false);
        await output.FlushAsync(cancel).ConfigureAwait(false);

        try
        {
            if (arguments.IdleLimit <= TimeSpan.Zero)
            {
                await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            }

            while (!IsIdle(host, clock.UtcNow, arguments.IdleLimit))
            {
                await clock.Delay(TimeSpan.FromSeconds(1), cancel).ConfigureAwait(false);
            }

            host.Log.Write("idle limit reached");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Stopped from outside.
        }
    }

    /// <summary>True when no connection is open and the last activity is at least <paramref name="limit"/> old.</summary>
    public static bool IsIdle(LocalServerHost host, DateTimeOffset now, TimeSpan limit) =>
        host.OpenConnectionCount == 0 && now - host.LastActivity >= limit;

    private static int Port(string option, string value) => Number(option, value, 0, 65535);

    private static int Number(string option, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException(option + " takes a whole number from " + min + " to " + max + ", not \"" + value + "\"");
}
