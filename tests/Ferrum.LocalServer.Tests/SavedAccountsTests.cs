/*
 * Runs the server several times on one accounts file and checks what a later run makes of what an
 * earlier one saved. A test usually plays some progress, lets the server stop at the end of its
 * block, edits the JSON by hand, and starts again on the same path. The server's log lines are
 * gathered in a list, because what is said about damage or mending, and how often, is part of what
 * is checked. Each run must be disposed before the file is read or changed, otherwise the test
 * would race the server for it.
 */
using System.Text;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class SavedAccountsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one works in an empty folder of its
    /// own, which Dispose deletes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ferrum-accounts-").FullName;
    private readonly List<string> log = [];

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why file calls are written out in
    /// full. The localserver folder is not made here; the server has to create it on its first
    /// save.
    /// </summary>
    private string File => Path.Combine(folder, "localserver", "accounts.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Progress_OutlivesTheRun_ForMadeAndSampleAccounts()
    {
        long uid;
        await using (var first = await StartAsync())
        {
            await using var client = await TestGameClient.ConnectAsync(first.GamePort);
            // The second message of a login is the account record; the other tests here rely on
            // the same place.
            uid = (await client.LoginAsync("new.pilot", "1357"))[1].Decode<AccountData>().UID;
            await client.SendAsync(new RequestNewbieStepInc { ID = 41, step = 6 });
            await using var sample = await TestGameClient.ConnectAsync(first.GamePort);
            await sample.LoginAsync("tutorial5", "1357");
            await sample.SendAsync(new RequestNewbieStepInc { ID = 41, step = 7 });
            // The step request has no reply of its own. Waiting for the answer to a later message
            // keeps the server from being stopped before it has dealt with the step.
            await sample.SendAsync(new RequestHeartbeat());
            Assert.Equal("ResponseHeartbeat", (await sample.ReadAsync()).Name);
            await client.SendAsync(new RequestHeartbeat());
            Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
        }

        await using var second = await StartAsync();
        await using var again = await TestGameClient.ConnectAsync(second.GamePort);
        var made = (await again.LoginAsync("new.pilot", "1357"))[1].Decode<AccountData>();
        // The same UID shows that the saved account was found again and not made anew; step 6
        // shows that its progress came with it.
        Assert.Equal((uid, 6), (made.UID, made.newbieStep));

        // A sample account keeps its progress too.
        await using var sampleAgain = await TestGameClient.ConnectAsync(second.GamePort);
        Assert.Equal(7, (await sampleAgain.LoginAsync("tutorial5", "1357"))[1].Decode<AccountData>().newbieStep);

        // A new account made after the restart gets a UID of its own.
        await using var other = await TestGameClient.ConnectAsync(second.GamePort);
        // The UIDs handed out must take the saved accounts into account; a count that began afresh
        // with each run could give this one the UID of new.pilot.
        Assert.NotEqual(uid, (await other.LoginAsync("other.pilot", "1357"))[1].Decode<AccountData>().UID);

        // The password must not stand in the file as plain text. The search covers the whole file,
        // so any other number containing 1357 would fail it too.
        Assert.DoesNotContain("1357", System.IO.File.ReadAllText(File));
    }

    /// <summary>
    /// In order: text that is not JSON, JSON cut off in the middle, an unknown format number, an
    /// unknown record name, an account without its AccountData, and a folder in place of the file.
    /// In the fourth and fifth cases the only account is unusable, so nothing is left to keep and
    /// the whole file counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "format": 1, "accounts": [ { "loginName": "a", "lists": { "AccountData": { "UID": 5000""")]
    [InlineData("""{ "format": 99, "accounts": [] }""")]
    [InlineData("""{ "format": 1, "accounts": [ { "loginName": "a", "lists": { "NoSuchRecord": {} } } ] }""")]
    [InlineData("""{ "format": 1, "accounts": [ { "loginName": "a", "lists": {} } ] }""")]
    [InlineData(null)]
    public async Task ADamagedFile_IsKeptAside_AndTheRunStartsFromTheSample(string? text)
    {
        int templateStep;
        // A server without an accounts file shows which step a new account starts at, so the test
        // does not depend on a number from the sample.
        await using (var plain = await Servers.StartAsync())
        {
            await using var client = await TestGameClient.ConnectAsync(plain.GamePort);
            templateStep = (await client.LoginAsync("new.pilot", "1357"))[1].Decode<AccountData>().newbieStep;
        }

        // No text: a folder stands where the file belongs.
        Directory.CreateDirectory(text is null ? File : Path.GetDirectoryName(File)!);
        // The small file inside the folder gives the last check something to recognise once the
        // folder has been moved.
        System.IO.File.WriteAllText(text is null ? Path.Combine(File, "inside") : File, text ?? "kept", Encoding.UTF8);

        await using (var server = await StartAsync())
        {
            await using var client = await TestGameClient.ConnectAsync(server.GamePort);
            // The login has to work in the same run that met the damage: a bad file must not stop
            // the server from starting.
            Assert.Equal(templateStep, (await client.LoginAsync("new.pilot", "1357"))[1].Decode<AccountData>().newbieStep);
        }

        // The damaged text is kept unchanged under the added ending .damaged; a folder is moved
        // with what it holds.
        Assert.Equal(text ?? "kept", System.IO.File.ReadAllText(text is null ? Path.Combine(File + ".damaged", "inside") : File + ".damaged"));
        Assert.Contains(log, line => line.StartsWith("saved accounts could not be read", StringComparison.Ordinal) && line.Contains(".damaged", StringComparison.Ordinal));
        // The new account was written to a fresh file, which the next run reads.
        await using var next = await StartAsync();
        await using var again = await TestGameClient.ConnectAsync(next.GamePort);
        Assert.Equal(templateStep, (await again.LoginAsync("new.pilot", "1357"))[1].Decode<AccountData>().newbieStep);
        // The one account is new.pilot, saved by the run before; nothing from the damaged file is
        // counted.
        Assert.Contains(log, line => line == "saved accounts read: 1");
    }

    [Fact]
    public async Task AnAccountWithADamagedList_KeepsTheRest_AndTheOtherAccountsStay_SaidOnce()
    {
        await using (var first = await StartAsync())
        {
            // The order matters: the accounts are saved in the order they are made, and the edits
            // below pick them by index.
            foreach (var (name, step) in new[] { ("kept.pilot", 6), ("mended.pilot", 7), ("lost.pilot", 8) })
            {
                await using var client = await TestGameClient.ConnectAsync(first.GamePort);
                await client.LoginAsync(name, "1357");
                await client.SendAsync(new RequestNewbieStepInc { ID = 41, step = step });
                await client.SendAsync(new RequestHeartbeat());
                Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
            }
        }

        var saved = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(File))!;
        var accounts = saved["accounts"]!.AsArray();
        Assert.Equal(3, accounts.Count);
        // A string where a list belongs spoils just this one record of mended.pilot.
        accounts[1]!["lists"]!["QuestHistoryList"]!["questHistoryList"] = "not a list";
        // Without a readable AccountData the account itself cannot be restored, so lost.pilot is
        // dropped whole.
        accounts[2]!["lists"]!["AccountData"] = "not a record";
        // Kept as text, so that the copy set aside can be compared with it character for
        // character.
        string damaged = saved.ToJsonString();
        System.IO.File.WriteAllText(File, damaged);

        int templateHistory;
        await using (var second = await StartAsync())
        {
            await using var kept = await TestGameClient.ConnectAsync(second.GamePort);
            Assert.Equal(6, (await kept.LoginAsync("kept.pilot", "1357"))[1].Decode<AccountData>().newbieStep);
            await using var mended = await TestGameClient.ConnectAsync(second.GamePort);
            var login = await mended.LoginAsync("mended.pilot", "1357");
            Assert.Equal(7, login[1].Decode<AccountData>().newbieStep);
            // The spoiled list is replaced by the template's, which holds no quests, so the count
            // checked below is 0. The step of 7 above shows that the account's other records
            // stayed.
            templateHistory = Assert.Single(login, m => m.Name == "QuestHistoryList").Decode<QuestHistoryList>().questHistoryList?.Count ?? 0;
            await using var lost = await TestGameClient.ConnectAsync(second.GamePort);
            // The dropped name can still log in, but as a new account without the saved step 8.
            Assert.NotEqual(8, (await lost.LoginAsync("lost.pilot", "1357"))[1].Decode<AccountData>().newbieStep);
        }

        Assert.Equal(0, templateHistory);
        Assert.Equal(damaged, System.IO.File.ReadAllText(File + ".damaged"));
        var warning = Assert.Single(log, line => line.StartsWith("saved accounts partly damaged", StringComparison.Ordinal));
        // The log counts accounts from 1, so index 1 in the file is account 2 and index 2 is
        // account 3.
        Assert.Contains("account 2 of the file: QuestHistoryList", warning, StringComparison.Ordinal);
        Assert.Contains("account 3 of the file dropped", warning, StringComparison.Ordinal);
        // The warning names accounts by their place only; login names must stay out of the log.
        Assert.DoesNotContain(".pilot", warning, StringComparison.Ordinal);

        // The file was written again without the damage: the next run reads it without a word.
        log.Clear();
        await using var third = await StartAsync();
        await using var again = await TestGameClient.ConnectAsync(third.GamePort);
        Assert.Equal(7, (await again.LoginAsync("mended.pilot", "1357"))[1].Decode<AccountData>().newbieStep);
        Assert.DoesNotContain(log, line => line.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CharactersSavedWithoutAnArmy_LeadTheFirstArmyOfTheirRow_AndOneWithAnArmyKeepsIt_SaidOnce()
    {
        await using (var first = await StartAsync())
        {
            await using var client = await TestGameClient.ConnectAsync(first.GamePort);
            await client.LoginAsync("old.pilot", "1357");
            await client.SendAsync(new RequestGacha { gachaID = 1 });
            await client.SendAsync(new RequestHeartbeat());
            // The draw may answer with several messages, so everything is read up to the
            // heartbeat's reply, which also shows that the draw is done.
            while ((await client.ReadAsync()).Name != "ResponseHeartbeat")
            {
            }
        }

        // As an earlier build stored them: no army (written as 0 or left out); 1001 leads the second army its row
        // lists ("1|2"), which is its to keep.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(File))!;
        var stored = saved["accounts"]![0]!["lists"]!["CharacterInsList"]!["charInsList"]!.AsArray();
        // Guards the numbers below: one character keeps its army and six need one.
        Assert.Equal(7, stored.Count);
        foreach (var character in stored.Select(c => c!.AsObject()))
        {
            int id = (int)character["CharID"]!;
            // Both stored forms of "no army" are covered: 1002 and 1006 lose the field, while
            // 1003, 1005, 1007 and 1011 get 0. With 1001 left out, that makes the 6 in the
            // expected log line.
            if (id == 1001)
            {
                character["ArmyID"] = 2;
            }
            else if (id % 2 == 0)
            {
                character.Remove("ArmyID");
            }
            else
            {
                character["ArmyID"] = 0;
            }
        }

        System.IO.File.WriteAllText(File, saved.ToJsonString());

        // 1003 is expected to get army 2 where the other mended ones get 1, so a fixed default of
        // 1 would not pass.
        var expected = new Dictionary<int, int> { [1001] = 2, [1002] = 1, [1003] = 2, [1005] = 1, [1006] = 1, [1007] = 1, [1011] = 1 };
        // The first run mends the characters and saves them; the second must give the same armies
        // and log nothing about them.
        for (int run = 0; run < 2; run++)
        {
            log.Clear();
            await using var server = await StartAsync();
            await using var client = await TestGameClient.ConnectAsync(server.GamePort);
            var chars = Assert.Single(await client.LoginAsync("old.pilot", "1357"), m => m.Name == "CharacterInsList").Decode<CharacterInsList>();
            Assert.Equal(expected, chars.charInsList!.ToDictionary(c => c.CharID, c => c.ArmyID));

            // Written back, so the next run has nothing to mend.
            Assert.Equal(run == 0 ? ["saved characters without an army given their own: 6"] : [], log.Where(l => l.Contains("army", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Every run in a test gets the same path, which is what lets one run read the last one's
    /// accounts. The lock is there because a List is not made for writes from several threads, and
    /// the server may log from more than one.
    /// </summary>
    private Task<LocalServerHost> StartAsync() =>
        Servers.StartAsync(new LocalServerOptions { AccountsFile = File, Log = line => { lock (log) { log.Add(line); } } });
}
