/*
 * Puts the server under load and malformed input and checks that it keeps its state bounded and
 * still serves a well-behaved client afterwards. There is no shared server here: each test starts
 * one with the limits it needs, and one test runs the built program as a separate process so that
 * the operating system's descriptor limit applies to it alone. The game port is tried with large
 * frames and silent connections, the HTTP port with made-up paths, wrong methods and broken
 * requests. Most tests end with a normal request, since refusing bad input counts for little if
 * good input is refused as well.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>Peers that send too much, too many or nothing: the server keeps bounded state and goes on serving.</summary>
public sealed class HostilePeerTests
{
    /// <summary>
    /// Leaves out GET and HEAD, which the paths below do serve, and includes one made-up method, so
    /// that a list of known names would not be enough to pass.
    /// </summary>
    private static readonly string[] OtherMethods = ["POST", "PUT", "DELETE", "PATCH", "OPTIONS", "TRACE", "BREW"];

    [Fact]
    public async Task WithoutRecordings_HugeUnknownFramesQueriesFormsAndMadeUpNames_LeaveNoState()
    {
        await using var server = await Servers.StartAsync(new LocalServerOptions { Log = _ => { }, KeepRecordings = false });
        using var http = new HttpClient { Timeout = TestGameClient.Patience };
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        var megabyte = new byte[1 << 20];

        for (int i = 0; i < 8; i++)
        {
            // Each frame has a name of its own, so anything stored per name would grow with every
            // one.
            await client.SendAsync("RequestNobodyKnows" + i, megabyte);
        }

        // The password would make an account for an ordinary new name; with a name of 1048576
        // characters the login must be refused and leave no account behind.
        var refused = await client.LoginAsync(new string('n', 1 << 20), "1357");
        Assert.Equal("ErrorCodeData", Assert.Single(refused).Name);
        // Answered on the same connection, which shows that the large frames and the refused login
        // did not end it.
        await client.SendAsync(new RequestHeartbeat());
        Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Url(server, "/Zor3D/GW/gateway_v5.php?platform=And&location=MA&ver=1"))).StatusCode);
        await http.PostAsync(Url(server, "/Zor3D/RemoteLog/AddLog.php"), new FormUrlEncodedContent([new("log", new string('x', 60_000))]));
        // Fifty different group numbers and fifty different hashes: a table that adds an entry for
        // each name asked for would hold fifty of each by the end.
        for (int i = 0; i < 50; i++)
        {
            await http.GetAsync(Url(server, "/Zor3D/AB/" + (1_000_000 + i) + "/And/bundle_hash.php"));
            await http.GetAsync(Url(server, "/Zor3D/LUA/patch/made_up_" + i + ".gzip"));
        }

        Assert.Empty(server.Requests);
        Assert.Empty(server.GatewayQueries);
        Assert.Empty(server.RemoteLog.Forms);
        Assert.Equal(0, server.BundleLists.GroupCount);
        Assert.Equal(0, server.ScriptPatches.CountedHashes);
    }

    [Fact]
    public async Task ConnectionsPastTheCap_AreClosedAtOnce_SilentOnesAfterTheHelloTimeout_AndAGoodClientIsServedAfter()
    {
        // The cap first, on a server whose hello time-out no slow thread can outlast: with 500 ms, four silent
        // connections could close before a loaded machine had counted them or tried the fifth.
        var capLog = new List<string>();
        // The block form stops this server before the second one starts. Its log callback locks
        // because the server may call it from several threads.
        await using (var capped = await Servers.StartAsync(new LocalServerOptions
        {
            MaxConnections = 4,
            HelloTimeout = 4 * TestGameClient.Patience,
            Log = line => { lock (capLog) { capLog.Add(line); } },
        }))
        {
            var held = await SilentConnectionsAsync(capped.GamePort, 4);
            try
            {
                // The fifth connection counts as past the cap only once the server has registered
                // all four, so this wait has to come first.
                await Poll.Until(() => capped.OpenConnectionCount == 4, "the four silent connections were never accepted");
                Assert.True(await ClosedAtOnceAsync(capped.GamePort), "the fifth connection was kept open");
            }
            finally
            {
                held.ForEach(t => t.Dispose());
            }
        }

        lock (capLog)
        {
            Assert.Contains("connection refused: 4 are open", capLog);
        }

        // Then the time-out, waited for through its log lines, which only grow.
        var log = new List<string>();
        int NoHello()
        {
            lock (log)
            {
                // The end of the line holds the time-out as TimeSpan prints it, so changing the
                // 500 ms below means changing this text too. Only the end is compared because the
                // start differs by connection.
                return log.Count(l => l.EndsWith(": no hello within 00:00:00.5000000", StringComparison.Ordinal));
            }
        }

        await using var server = await Servers.StartAsync(new LocalServerOptions
        {
            MaxConnections = 4,
            HelloTimeout = TimeSpan.FromMilliseconds(500),
            Log = line => { lock (log) { log.Add(line); } },
        });
        var silent = await SilentConnectionsAsync(server.GamePort, 4);
        try
        {
            // Both conditions are needed: the open count is also 0 before any connection has been
            // accepted, and the log lines alone do not show that the places are free again.
            await Poll.Until(() => NoHello() == 4 && server.OpenConnectionCount == 0, "the silent connections were kept past their hello time-out");
            await using var good = await TestGameClient.ConnectAsync(server.GamePort);
            await good.SendAsync(new RequestHeartbeat());
            Assert.Equal("ResponseHeartbeat", (await good.ReadAsync()).Name);
        }
        finally
        {
            silent.ForEach(t => t.Dispose());
        }

        // Still four, so the good connection was not logged as silent.
        Assert.Equal(4, NoHello());
    }

    /// <summary>
    /// Connects and sends nothing. The caller gets the open connections and has to dispose them.
    /// </summary>
    private static async Task<List<TcpClient>> SilentConnectionsAsync(int port, int count)
    {
        var silent = new List<TcpClient>();
        for (int i = 0; i < count; i++)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            silent.Add(tcp);
        }

        return silent;
    }

    [Fact]
    public async Task TheBuiltProgram_UnderADescriptorLimit_Survives600SilentConnections_AndServesAfter()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Ferrum.LocalServer.dll");
        // Runs the program through prlimit, which caps it at 400 open descriptors, fewer than the
        // 600 connections to come. This needs a system that has that command.
        var start = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick free ports, so the real game port has to be read from the
        // program's first output line.
        foreach (var arg in new[] { "--nofile=400:400", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", program, "--game-port", "0", "--http-port", "0" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var silent = new List<Socket>();
        try
        {
            process.ErrorDataReceived += (_, _) => { };
            // Error output is read and thrown away, because a redirected pipe that nobody empties
            // fills up and blocks the writer.
            process.BeginErrorReadLine();
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            Assert.StartsWith("listening game=127.0.0.1:", line, StringComparison.Ordinal);
            // The second word of the line ends in a colon and the port, so a word ending in :5000
            // gives 5000.
            int port = int.Parse(line.Split(' ')[1].Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < 600; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TestGameClient.Patience);
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    // The backlog is full: the server is behind on accepting, which is all this needs.
                }

                // Kept even when connecting failed, so that every socket is disposed at the end.
                silent.Add(socket);
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? answer = null;
            // The silent sockets stay open on this side throughout, so the server has to free
            // descriptors by itself before a client gets through. Failed attempts are expected
            // until then; the loop ends with an answer, the program's exit or the 60 seconds.
            while (answer is null && !process.HasExited)
            {
                Assert.False(patience.IsCancellationRequested, "no heartbeat answer within 60 s of the silent connections");
                try
                {
                    await using var good = await TestGameClient.ConnectAsync(port);
                    await good.SendAsync(new RequestHeartbeat());
                    answer = (await good.ReadAsync()).Name;
                }
                catch (Exception e) when (e is IOException or SocketException or EndOfStreamException or TimeoutException or OperationCanceledException)
                {
                    await Task.Delay(200);
                }
            }

            // The message is built even when the check passes, and ExitCode throws while the
            // process is running, hence the inner condition.
            Assert.False(process.HasExited, "the server ended with " + (process.HasExited ? process.ExitCode : 0));
            Assert.Equal("ResponseHeartbeat", answer);
        }
        finally
        {
            silent.ForEach(s => s.Dispose());
            if (!process.HasExited)
            {
                process.Kill();
            }

            // Waits for the exit so that the program does not outlive the test.
            await process.WaitForExitAsync().WaitAsync(TestGameClient.Patience);
        }
    }

    /// <summary>
    /// The second value only names the path in a failure message. The paths must match what the
    /// test sets up: script group 1, hash x_ec_1 and the pack file pk_1.
    /// </summary>
    public static TheoryData<string, string> ReadOnlyPaths => new()
    {
        { "/Zor3D/LUA/1/lua_hash.php", "script hash" },
        { "/Zor3D/LUA/patch/x_ec_1.gzip", "patch" },
        { "/Zor3D/AB/1/And/bundle_hash.php", "bundle hash" },
        { "/Packs/pk_1", "pack" },
    };

    [Theory]
    [MemberData(nameof(ReadOnlyPaths))]
    public async Task MethodsAPathDoesNotServe_Answer405(string path, string kind)
    {
        string packs = Directory.CreateTempSubdirectory("ferrum-packs-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(packs, "pk_1"), [1, 2, 3]);
            // Declared inside the try, so the server is stopped before the finally block deletes
            // the folder it serves from.
            await using var server = await Servers.StartAsync(new LocalServerOptions { Log = _ => { }, PackFolder = packs });
            server.ScriptPatches.SetHashDocument(1, "{\"hash\":\"x_ec_1\"}");
            server.ScriptPatches.SetPackage("x_ec_1", [1, 2, 3]);
            var answers = new List<string>();
            foreach (string method in OtherMethods)
            {
                answers.Add(method + " " + await RawStatusAsync(server.HttpPort, method + " " + path + " HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n"));
            }

            // Compares the whole list, so a failure shows each method together with the status it
            // got.
            Assert.Equal(OtherMethods.Select(m => m + " 405"), answers);
            // HEAD and GET succeed on the same path, which shows that the 405 answers come from
            // the method and not from a missing resource.
            Assert.Equal("200", await RawStatusAsync(server.HttpPort, "HEAD " + path + " HTTP/1.1\r\nHost: x\r\n\r\n"));

            Assert.True(await RawStatusAsync(server.HttpPort, "GET " + path + " HTTP/1.1\r\nHost: x\r\n\r\n") == "200", "GET of the " + kind);
        }
        finally
        {
            Directory.Delete(packs, recursive: true);
        }
    }

    [Fact]
    public async Task AChunkSizePast64Bits_OrAMalformedRequest_Answers400()
    {
        await using var server = await Servers.StartAsync(new LocalServerOptions { Log = _ => { } });
        // Sixteen F digits make 18446744073709551615, more than a signed 64-bit number can hold,
        // so the chunk size cannot be taken as a length.
        const string chunked = "POST /Zor3D/RemoteLog/AddLog.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFF\r\nlog=1\r\n0\r\n\r\n";

        Assert.Equal("400", await RawStatusAsync(server.HttpPort, chunked));
        // The last header line has no colon and so is not a header at all.
        Assert.Equal("400", await RawStatusAsync(server.HttpPort, "GET /Zor3D/GW/gateway_v5.php HTTP/1.1\r\nHost: x\r\nno colon here\r\n\r\n"));
    }

    // The reset of a refused connection may come while it is still being made.
    private static async Task<bool> ClosedAtOnceAsync(int port)
    {
        try
        {
            // A refusal can show as a connection that opens and then closes, or as a socket error
            // while connecting; either counts as closed.
            await using var client = await TestGameClient.ConnectRawAsync(port);
            return await client.ClosesAsync();
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static string Url(LocalServerHost server, string path) => "http://127.0.0.1:" + server.HttpPort + path;

    // The status code of the first answer to a request written as raw bytes.
    private static async Task<string> RawStatusAsync(int port, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // Written by hand because HttpClient would not send a malformed request such as these
        // tests need.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string status = await reader.ReadLineAsync().WaitAsync(TestGameClient.Patience) ?? "";
        // A line such as HTTP/1.1 405 Method Not Allowed gives 405. A line without a space is
        // returned whole, and a connection closed without an answer gives an empty text, so the
        // caller's comparison shows what came instead.
        return status.Split(' ') is [_, var code, ..] ? code : status;
    }
}
