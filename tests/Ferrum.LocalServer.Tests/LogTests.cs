/*
 * Checks what the server writes through its Log callback: message names and sizes, but no login
 * name, password or token, and one line per entry. Each test collects the lines in a list under a
 * lock, because the server may call back from other threads.
 */
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class LogTests
{
    /// <summary>
    /// Covers a login, a wrong password, another name and the token login. The last ReadAsync waits
    /// for an answer, so that request has been handled before the server is disposed and the list
    /// is read.
    /// </summary>
    [Fact]
    public async Task LoginRun_LogsNamesAndSizes_NeverTheNameOrPassword()
    {
        var log = new List<string>();
        await using (var server = await LocalServerHost.StartAsync(new LocalServerOptions { Log = line => { lock (log) { log.Add(line); } } }))
        {
            await using var client = await TestGameClient.ConnectAsync(server.GamePort);
            await client.LoginAsync("pilot.alpha", "alpha-7731");
            await client.LoginAsync("pilot.alpha", "wrong-Pass-5521");
            await client.LoginAsync("Distinct.Name.9931", "1357");
            await client.SendAsync(new RequestCHSNOSDKLogin { user_id = "Other.Name.4417", token = "token-Secret-6612" });
            await client.ReadAsync();
        }

        string all = string.Join("\n", log);
        foreach (var secret in new[] { "pilot.alpha", "alpha-7731", "wrong-Pass-5521", "Distinct.Name.9931", "1357", "Other.Name.4417", "token-Secret-6612" })
        {
            Assert.DoesNotContain(secret, all, StringComparison.OrdinalIgnoreCase);
        }

        // These three entries show that the log was really filled; an empty one would pass the
        // checks above.
        Assert.Contains(log, l => l.StartsWith("recv LoginRequest ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("send CB_LoginSuccess ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("send ErrorCodeData ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NameFromTheWire_IsLoggedOnOneLine()
    {
        var log = new List<string>();
        await using var server = await LocalServerHost.StartAsync(new LocalServerOptions { Log = line => { lock (log) { log.Add(line); } } });
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync("Fake\nsend CB_LoginSuccess", []);
        await server.WaitForRequestAsync("Fake\nsend CB_LoginSuccess", TestGameClient.Patience);

        lock (log)
        {
            // The expected text holds a backslash and u000a as plain characters, not a line break.
            // The empty payload gives 0 bytes.
            Assert.Contains("recv Fake\\u000asend CB_LoginSuccess 0 bytes on #1", log);
            Assert.DoesNotContain(log, l => l.Contains('\n', StringComparison.Ordinal));
        }
    }
}
