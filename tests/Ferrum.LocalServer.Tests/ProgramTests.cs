/*
 * Checks the server program at three levels: parsing its arguments, running it inside the test
 * with a manual clock, and starting the built program as a separate process. The in-process run
 * learns its port from LineWriter, the separate one from the first line of standard output, and
 * Listening parses both. Tick moves the clock in step with the idle loop. StartBuiltProgram hands
 * the process to its caller, which has to end and dispose it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.Testing;

namespace Ferrum.LocalServer.Tests;

public sealed partial class ProgramTests
{
    /// <summary>
    /// With no arguments the ports are 9011 and 9080 and the idle limit is 600 seconds. Zeros are
    /// accepted as given, and an option that is left out keeps its default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 9011, 9080, 600)]
    [InlineData(new[] { "--game-port", "0", "--http-port", "0", "--idle-exit", "0" }, 0, 0, 0)]
    [InlineData(new[] { "--idle-exit", "30", "--session-key", "", "--data", "/tmp/sample" }, 9011, 9080, 30)]
    public void Parse_ReadsTheOptions(string[] args, int game, int http, int idleSeconds)
    {
        var parsed = ServerProgram.Parse(args);

        Assert.Equal((game, http, TimeSpan.FromSeconds(idleSeconds)), (parsed.GamePort, parsed.HttpPort, parsed.IdleLimit));
    }

    /// <summary>
    /// The cases are a port one above the largest, 65535, a negative port, a limit that is no
    /// number, an unknown option and an option without its value. The message must name the option
    /// concerned.
    /// </summary>
    [Theory]
    [InlineData("--game-port", "65536")]
    [InlineData("--http-port", "-1")]
    [InlineData("--idle-exit", "ten")]
    [InlineData("--bind", "0.0.0.0")]
    [InlineData("--game-port")]
    public void Parse_RefusesBadOptions(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerProgram.Parse(args));

        Assert.Contains(args[0], error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task IdleExit_StopsAfterTheLimit_NeverWhileAConnectionIsOpen()
    {
        var clock = new ManualServerClock();
        var output = new LineWriter();
        var log = new List<string>();
        var arguments = ServerProgram.Parse(["--game-port", "0", "--http-port", "0", "--idle-exit", "600"]);
        var run = ServerProgram.RunAsync(arguments, clock, output, line => { lock (log) { log.Add(line); } }, CancellationToken.None);
        var listening = await output.FirstLine.WaitAsync(TestGameClient.Patience);
        int gamePort = int.Parse(Listening().Match(listening).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        // Thirty minutes is three times the idle limit, so the run would have ended if an open
        // connection did not hold it.
        var client = await TestGameClient.ConnectAsync(gamePort);
        await Tick(clock, TimeSpan.FromMinutes(30));
        Assert.False(run.IsCompleted);

        await client.DisposeAsync();
        // The server notices the close a little later than the client makes it. Moving the clock
        // before the closed line is logged could count those seconds as time with an open
        // connection.
        await Poll.Until(() => { lock (log) { return log.Any(l => l.EndsWith(" closed", StringComparison.Ordinal)); } });
        await Tick(clock, TimeSpan.FromSeconds(599));
        Assert.False(run.IsCompleted);

        // This reaches second 600. Advance is called directly, because Tick would go on to wait
        // for a sleeper that a finished run does not add.
        clock.Advance(TimeSpan.FromSeconds(1));
        await run.WaitAsync(TestGameClient.Patience);
        lock (log)
        {
            Assert.Contains("idle limit reached", log);
        }
    }

    /// <summary>
    /// A host started directly, without the program around it, still answers a heartbeat after a
    /// day on its clock.
    /// </summary>
    [Fact]
    public async Task InProcessHost_NeverStopsByItself()
    {
        var clock = new ManualServerClock();
        await using var host = await LocalServerHost.StartAsync(new LocalServerOptions { Clock = clock, Log = _ => { } });

        clock.Advance(TimeSpan.FromDays(1));
        await using var client = await TestGameClient.ConnectAsync(host.GamePort);

        await client.SendAsync(new Ferrum.Protocol.RequestHeartbeat());
        Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
    }

    [Fact]
    public async Task BuiltProgram_PrintsListening_ServesTheGateway_AndStopsByItsId()
    {
        var (process, match) = await StartBuiltProgram();
        using (process)
        {
            try
            {
                using var http = new HttpClient { Timeout = TestGameClient.Patience };
                var gateway = await http.GetStringAsync("http://127.0.0.1:" + match.Groups[2].Value + "/Zor3D/GW/gateway_v5.php?platform=And&location=MA&ver=1");
                // The gateway must announce the same game port that the program printed, though
                // the system chose it at start.
                Assert.Contains("\"server_port\":\"" + match.Groups[1].Value + "\"", gateway, StringComparison.Ordinal);
            }
            finally
            {
                // Runs in the finally block, so a failed request does not leave the process
                // behind.
                Process.GetProcessById(process.Id).Kill();
                await process.WaitForExitAsync().WaitAsync(TestGameClient.Patience);
            }

            Assert.True(process.HasExited);
        }
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task BuiltProgram_OnInterruptOrTermination_StopsWithin3s_AndClosesItsPorts(string signal)
    {
        var (process, match) = await StartBuiltProgram();
        var tree = new HashSet<int> { process.Id };
        using (process)
        {
            try
            {
                // Taken before the signal, while the program still runs and its children can be
                // found through it.
                tree = PortOwners.ProcessTree(process.Id);
                using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                    await kill.WaitForExitAsync().WaitAsync(TestGameClient.Patience);
                }

                // WaitForExitAsync throws when this token runs out, which fails the test if the
                // program needs more than three seconds.
                using var within = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await process.WaitForExitAsync(within.Token);
                // Exit code 0 shows that the program handled the signal and ended normally.
                Assert.Equal(0, process.ExitCode);
            }
            finally
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }

            foreach (var text in new[] { match.Groups[1].Value, match.Groups[2].Value })
            {
                int port = int.Parse(text, CultureInfo.InvariantCulture);
                var left = PortOwners.StillListening(port, tree);
                Assert.True(left.Count == 0, $"port {port} still takes connections from the program's processes {string.Join(", ", left)}");
            }
        }
    }

    // The built program on free ports, once it has printed its "listening" line.
    private static async Task<(Process Process, Match Listening)> StartBuiltProgram()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Ferrum.LocalServer.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // A shell's background job ignores Ctrl+C, and its children inherit that: the program gets the terminal's default.
        bool env = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
        var start = new ProcessStartInfo(env ? "/usr/bin/env" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With env the command is env, the signal option, dotnet and then the program; without it
        // dotnet is the file being started and the list begins with the program.
        foreach (var arg in (env ? new[] { "--default-signal=INT", dotnet } : []).Concat([program, "--game-port", "0", "--http-port", "0"]))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Standard error is redirected, so it has to be read: a full pipe would block the program
        // on its next write.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // The line is null when the program ends without printing, and the empty text then leads
        // to the failure below.
        var match = Listening().Match(line ?? "");
        if (!match.Success)
        {
            // The caller receives no process when this method fails, so it is stopped and disposed
            // here.
            process.Kill();
            process.Dispose();
            Assert.Fail("the first line was: " + line);
        }

        return (process, match);
    }

    // Advances the clock, then waits until the idle loop has looked and gone back to sleep.
    private static async Task Tick(ManualServerClock clock, TimeSpan by)
    {
        // If the clock moved before the loop had filed its delay, the due time would be counted
        // from the later moment and the step would be lost.
        await Poll.Until(() => clock.Sleepers > 0);
        clock.Advance(by);
        await Poll.Until(() => clock.Sleepers > 0);
    }

    /// <summary>
    /// Group 1 is the game port and group 2 the HTTP port; the anchors refuse any other text on the
    /// line.
    /// </summary>
    [GeneratedRegex(@"^listening game=127\.0\.0\.1:(\d+) http=127\.0\.0\.1:(\d+)$")]
    private static partial Regex Listening();

    private sealed class LineWriter : StringWriter
    {
        private readonly TaskCompletionSource<string> first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string> FirstLine => first.Task;

        public override Task WriteLineAsync(string? value)
        {
            // TrySetResult keeps the first line and ignores later ones, which are still passed on
            // to the base writer.
            first.TrySetResult(value ?? "");
            return base.WriteLineAsync(value);
        }
    }
}
