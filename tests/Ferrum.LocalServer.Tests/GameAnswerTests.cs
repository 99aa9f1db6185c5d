/*
 * Drives a local game server over real TCP connections and checks what it answers to login, table
 * bundle, heartbeat, quest and arena requests. xUnit makes a new instance of the class for each
 * test, so the server started in InitializeAsync, and whatever hooks a test sets on it, belong to
 * that test alone. A usual test sets hooks, connects a client, sends records and compares the
 * decoded replies with the sample data. Tests that need other options start a second server of
 * their own, and two tests skip the network and load an edited copy of the sample folder instead.
 */
using Ferrum.LocalServer.Data;
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class GameAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// These names stand between CB_LoginSuccess and the end of the sync, and their order matters:
    /// the login tests compare whole sequences, and several tests pick replies by position. With
    /// the success message at index 0, AccountData is messages[1] and CharacterInsList is
    /// messages[3], so moving or inserting a name here means checking those indexes too.
    /// </summary>
    private static readonly string[] PlayerLists =
        ["AccountData", "AccountCalcAttri", "CharacterInsList", "ItemInsList", "EquipmentInsList", "TeamList", "QuestHistoryList"];

    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A null hook leaves the choice to the server, which then makes 16 letters and digits of its
    /// own; a given text is used as it stands, so the expected length is just its character count,
    /// such as 44 for the long sentence.
    /// </summary>
    [Theory]
    [InlineData(null, 16)]
    [InlineData("", 0)]
    [InlineData("k", 1)]
    [InlineData("a key that is much longer than sixteen bytes", 44)]
    public async Task Hello_IsAnsweredWithTheChosenKey(string? key, int length)
    {
        // Has to be set before connecting, because the client already holds its key when
        // ConnectAsync returns.
        server.Hooks.SessionKey = key;
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        Assert.Equal(length, client.Key.Length);
        if (key is null)
        {
            Assert.Matches("^[A-Za-z0-9]{16}$", client.Key);
        }
        else
        {
            Assert.Equal(key, client.Key);
        }

        // Receiving the key proves little by itself; a heartbeat there and back shows that both
        // ends also encrypt and decrypt with it.
        await client.SendAsync(new RequestHeartbeat());
        Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
    }

    [Fact]
    public async Task Hello_WrongBytes_CloseTheConnection()
    {
        await using var client = await TestGameClient.ConnectRawAsync(server.GamePort);
        // Read like the frames in HookTests, this is a big-endian length of 1 followed by a single
        // payload byte, 0xFE.
        await client.Stream.WriteAsync(new byte[] { 0, 0, 0, 1, 0xFE });

        Assert.True(await client.ClosesAsync());
    }

    [Fact]
    public async Task Login_SendsSuccessTheListsAndTheEndOfSync_InOrder()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        // Taken before the login so that it bounds the server's time from below; the upper bound
        // is read after the reply. Both are whole seconds and the range is inclusive, so a login
        // within one second still passes.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var messages = await client.LoginAsync("pilot.alpha", "alpha-7731");

        // This account also gets PreciousInsList before the end of the sync, which the freshly
        // made account in a later test does not.
        Assert.Equal(["CB_LoginSuccess", .. PlayerLists, "PreciousInsList", "CB_FinishAssetsSync"], messages.Select(m => m.Name));
        var login = messages[0].Decode<LoginResponse>();
        Assert.InRange(login.server_time, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal(148, login.versionNumber);
        Assert.NotNull(login.setting);
        var account = messages[1].Decode<AccountData>();
        Assert.Equal(1001, account.UID);
        Assert.True(account.newbieStep >= 6);
        Assert.Equal(0, messages[^1].Decode<ReturnCode>().code);
        // With no bytes in the body, the code 0 read above is what the decoder yields for a field
        // that was not sent.
        Assert.Empty(messages[^1].Body);
    }

    [Fact]
    public async Task Login_ServerTime_CarriesTheSkew()
    {
        await using var skewed = await Servers.StartAsync(new LocalServerOptions { ServerTimeSkew = TimeSpan.FromHours(-2), Log = _ => { } });
        await using var client = await TestGameClient.ConnectAsync(skewed.GamePort);

        var login = (await client.LoginAsync("pilot.bravo", "bravo-2048"))[0].Decode<LoginResponse>();

        // Two hours back is 7200 seconds, so now minus the server's time should be about 7200; ten
        // seconds either way cover rounding and a slow run.
        Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - login.server_time, 7190, 7210);
    }

    /// <summary>
    /// The rows are another account's password, an empty password, an unknown name without the
    /// password that makes new accounts, and an empty name with that password. The last shows that
    /// 1357 alone is not enough to make an account.
    /// </summary>
    [Theory]
    [InlineData("pilot.alpha", "bravo-2048")]
    [InlineData("pilot.alpha", "")]
    [InlineData("nobody.yet", "not-the-development-password")]
    [InlineData("", "1357")]
    public async Task Login_Refused_GetsAnErrorThatDoesNotLogOut(string name, string password)
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        var messages = await client.LoginAsync(name, password);

        // Single also proves that no success message or list was sent ahead of the refusal.
        var error = Assert.Single(messages).Decode<ErrorCodeData>();
        Assert.NotEqual(1, error.code);
        // The description carries the ID of a row in the description table, so an error whose ID
        // is missing from the sample bundle fails here.
        Assert.Contains(error.description, DescriptionRows().Select(r => r.ID));
    }

    [Fact]
    public async Task Login_NewNameWithTheDevelopmentPassword_MakesAnAccountFromTheTemplate()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        var messages = await client.LoginAsync("new.pilot", "1357");

        Assert.Equal(["CB_LoginSuccess", .. PlayerLists, "CB_FinishAssetsSync"], messages.Select(m => m.Name));
        var account = messages[1].Decode<AccountData>();
        Assert.Equal("new.pilot", account.LoginName);
        Assert.NotEqual(1900, account.UID);
        // A new player starts at the tutorial's first step.
        Assert.Equal(4, account.newbieStep);
        // The start characters, owned by the new account.
        Assert.Equal([1001, 1002, 1003], messages[3].Decode<CharacterInsList>().charInsList!.Select(c => c.CharID));
        Assert.All(messages[3].Decode<CharacterInsList>().charInsList!, c => Assert.Equal(account.UID, c.ownerUID));

        // The account now exists and opens with the password it was made with.
        await using var again = await TestGameClient.ConnectAsync(server.GamePort);
        // Uses a second connection while the first is still open. An equal UID shows that the name
        // was found again, not made a second time.
        var second = await again.LoginAsync("new.pilot", "1357");
        Assert.Equal(account.UID, second[1].Decode<AccountData>().UID);
    }

    [Fact]
    public async Task NewAccounts_StartAtTheChosenTutorialStep_AndSampleAccountsKeepTheirs()
    {
        // The option should reach only accounts made at login, so one client logs in with a new
        // name and the other with a sample account.
        await using var past = await Servers.StartAsync(new LocalServerOptions { NewAccountNewbieStep = 6, Log = _ => { } });
        await using var client = await TestGameClient.ConnectAsync(past.GamePort);
        await using var tutorial = await TestGameClient.ConnectAsync(past.GamePort);

        var made = (await client.LoginAsync("new.pilot", "1357"))[1].Decode<AccountData>();
        var known = (await tutorial.LoginAsync("tutorial5", "1357"))[1].Decode<AccountData>();

        // If tutorial5 were missing from the sample, the password 1357 would make it as a new
        // account at step 6, and the second half of this pair would fail.
        Assert.Equal((6, 4), (made.newbieStep, known.newbieStep));
    }

    [Fact]
    public async Task SdkLessLogin_UsesUserIdAndToken()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        // The user_id and token hold the same pair that pilot.bravo uses as name and password in
        // the skew test, so both kinds of login must lead to the same account.
        await client.SendAsync(new RequestCHSNOSDKLogin { user_id = "pilot.bravo", token = "bravo-2048", platform = "AN" });
        var messages = await client.ReadThroughAsync("CB_FinishAssetsSync");

        Assert.Equal(1002, messages[1].Decode<AccountData>().UID);
    }

    [Fact]
    public async Task TableBundle_FromZero_IsTheCompressedSampleBundle()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        // Loaded apart from the server, but from the default sample folder, to serve as the
        // expected content.
        var sample = SampleData.Load(SampleData.DefaultFolder).Bundle;

        await client.SendAsync(new UpdateDSDataRequest { lastUpdateTime = 0 });
        var reply = await client.ReadAsync();

        Assert.Equal("DSStuff", reply.Name);
        Assert.NotEqual(0, reply.Flag);
        Assert.True(reply.Body.Length > 1024);
        // The flag is set, yet Body equals the plain encoding of the sample, so it holds the
        // unpacked bytes. Comparing bytes rather than fields also catches a table that is dropped
        // or reordered.
        Assert.Equal(RecordCodec.Encode(sample), reply.Body);
        var bundle = reply.Decode<DSStuff>();
        Assert.Equal(sample.server_cur_time, bundle.server_cur_time);
        Assert.NotEmpty(bundle.characterDSList!);
        Assert.NotEmpty(bundle.questList!);
    }

    [Fact]
    public async Task TableBundle_AtItsOwnTime_HoldsOnlyTheTime()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        long time = SampleData.Load(SampleData.DefaultFolder).Bundle.server_cur_time;

        // A client that already holds the bundle of this very time needs no tables, so the reply
        // has the time alone and goes out with flag 0.
        await client.SendAsync(new UpdateDSDataRequest { lastUpdateTime = time });
        var reply = await client.ReadAsync();

        Assert.Equal(0, reply.Flag);
        Assert.Equal(RecordCodec.Encode(new DSStuff { server_cur_time = time }), reply.Body);
    }

    [Fact]
    public void TableBundle_Time_FollowsAnEditedTableFile_SoAKeptBundleAsksForItAgain()
    {
        string folder = SampleCopy();
        try
        {
            // All copied files are dated at the epoch, so none is newer than the time written in
            // bundle.json, and that time stands.
            long kept = SampleData.Load(folder).Bundle.server_cur_time;
            Assert.Equal(SampleBundleTime(folder), kept);

            // Dates one table file an hour past the bundle's own time. The newer file time must
            // then become the bundle's time, or a client that kept the old bundle would be told it
            // is up to date.
            File.SetLastWriteTimeUtc(Path.Combine(folder, "Text", "DescriptionDS.csv"), DateTimeOffset.FromUnixTimeSeconds(kept + 3600).UtcDateTime);
            Assert.Equal(kept + 3600, SampleData.Load(folder).Bundle.server_cur_time);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ScriptGeneration_FollowsAnEditedScriptFile_SoAKeptFolderDropsItsSavedScripts()
    {
        string folder = SampleCopy();
        try
        {
            // Loads the folder afresh on each call, so every assertion sees the files as they are
            // at that moment. The value is read as a 32-bit integer, so a file time in seconds has
            // to stay below 2147483648 to be readable here.
            int Generation() => System.Text.Json.JsonDocument.Parse(SampleData.Load(folder).StartControl).RootElement.GetProperty("fullLuaV").GetInt32();
            int configured = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "startcontrol.json"))).RootElement.GetProperty("fullLuaV").GetInt32();

            // Without scripts, or with scripts older than the configured generation, the document is served as written.
            Assert.Equal(configured, Generation());
            string script = Path.Combine(folder, "Lua", "Package", "Panel.lua");
            // The sample copy has no script folder, so it is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(script)!);
            File.WriteAllText(script, "return 1");
            // Writing the file stamped it with the present time; setting it back makes it older
            // than the configured generation.
            File.SetLastWriteTimeUtc(script, DateTime.UnixEpoch);
            Assert.Equal(configured, Generation());

            // An edited script raises it, and it stays while nothing changes.
            var edited = new DateTime(2026, 12, 30, 3, 0, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(script, edited);
            // The UTC kind matters here: DateTimeOffset would take an unspecified time as local
            // and shift the expected seconds by the machine's offset. The value comes to
            // 1798599600, and the edit five minutes later to 1798599900.
            long seconds = new DateTimeOffset(edited).ToUnixTimeSeconds();
            Assert.Equal(seconds, Generation());
            Assert.Equal(seconds, Generation());
            File.SetLastWriteTimeUtc(script, edited.AddMinutes(5));
            Assert.Equal(seconds + 300, Generation());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // The sample files the server reads, in a folder of their own, each last written at the epoch.
    private static string SampleCopy()
    {
        // The caller owns this folder and deletes it, as both tests do in their finally blocks.
        string folder = Directory.CreateTempSubdirectory("ferrum-sample-").FullName;
        // A further file that SampleData.Load comes to need has to be added here, or the tests
        // that load the copy will lack it.
        foreach (var name in new[] { "accounts.json", "bundle.json", "quests.json", "gateway.json", "startcontrol.json", "announcements.json", "pvp.json", "gachas.json", Path.Combine("Map", "world.json"), Path.Combine("Text", "DescriptionDS.csv") })
        {
            string to = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(SampleData.DefaultFolder, name), to);
            // A copied file keeps the write time of its source, which could be later than the
            // bundle's own time and would then decide the result.
            File.SetLastWriteTimeUtc(to, DateTime.UnixEpoch);
        }

        return folder;
    }

    /// <summary>
    /// Reads the JSON directly instead of through SampleData, so the expected time does not come
    /// from the code being tested.
    /// </summary>
    private static long SampleBundleTime(string folder) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "bundle.json"))).RootElement.GetProperty("server_cur_time").GetInt64();

    [Fact]
    public async Task TableBundle_OfTheTest_ReplacesTheSample()
    {
        server.Hooks.Bundle = new DSStuff
        {
            server_cur_time = 5,
            stackItemDSList = [new StackItemDS { ID = 77 }],
            questChapterList = [new QuestChapterDSData { ID = 3 }],
            descriptionDSList = [new DescriptionDS { ID = "SYS_Patch", Lang_HK = "補丁" }],
        };
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        // Asks with 4, one below the bundle's time of 5, since a request at 5 would bring back
        // only the time.
        await client.SendAsync(new UpdateDSDataRequest { lastUpdateTime = 4 });
        var bundle = (await client.ReadAsync()).Decode<DSStuff>();

        Assert.Equal(77, bundle.stackItemDSList!.Single().ID);
        Assert.Equal("補丁", bundle.descriptionDSList!.Single().Lang_HK);
        // The sample does have characters, so null here shows that the hook's bundle takes its
        // place and is not merged with it.
        Assert.Null(bundle.characterDSList);
    }

    [Fact]
    public async Task Heartbeat_HasAnEmptyBody()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync(new RequestHeartbeat());
        var reply = await client.ReadAsync();

        Assert.Equal(("ResponseHeartbeat", 0), (reply.Name, reply.SentBody.Length));
    }

    /// <summary>
    /// The first row logs in and asks for a quest number that is not known; the second asks without
    /// any login. Each gives one reason for refusal.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(101, false)]
    public async Task Quest_UnknownOrBeforeLogin_GetsAnError(int quest, bool login)
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        if (login)
        {
            await client.LoginAsync("pilot.alpha", "alpha-7731");
        }

        await client.SendAsync(new RequestStartQuest { quest_id = quest });
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.NotEqual(1, error.code);
        Assert.Contains(error.description, DescriptionRows().Select(r => r.ID));
    }

    [Fact]
    public async Task LoginChecks_ArenaIsEmpty_BattleCheckIsAcceptedSilently()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);

        await client.SendAsync(new RequestCheckBattleWhenLogin());
        await client.SendAsync(new RequestArenaEnemy { pvpMode = 2, getCurrentEnemy = true });
        // The battle check was sent first and its answer was not awaited. Since the first message
        // to arrive is the arena's, the check was taken without a reply.
        var reply = await client.ReadAsync();

        Assert.Equal("ResponseArenaEnemy", reply.Name);
        var arena = reply.Decode<ResponseArenaEnemy>();
        Assert.Equal(2, arena.arenaMode);
        Assert.True(arena.enemies is null or { Count: 0 });
    }

    [Fact]
    public async Task OtherNames_AreIgnored_OrAnsweredWithAnErrorByOption()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.SendAsync(new RequestCheat { cheatNo = 3 });
        await client.SendAsync("NoSuchRecord", [1, 2, 3]);
        // Silence cannot be read directly, so a heartbeat follows the two ignored requests: its
        // answer coming first shows that neither got one and that the connection is still open.
        await client.SendAsync(new RequestHeartbeat());
        Assert.Equal("ResponseHeartbeat", (await client.ReadAsync()).Name);
        // An ignored name is still recorded, wrapped in an UnknownRequest that keeps the name.
        Assert.Contains(server.Requests, r => r.Record is UnknownRequest { Name: "NoSuchRecord" });

        await using var strict = await Servers.StartAsync(new LocalServerOptions { AnswerUnknownWithError = true, Log = _ => { } });
        await using var second = await TestGameClient.ConnectAsync(strict.GamePort);
        await second.SendAsync(new RequestCheat { cheatNo = 3 });
        Assert.NotEqual(1, (await second.ReadAsync()).Decode<ErrorCodeData>().code);
    }

    /// <summary>
    /// Loads the sample again on each call, so callers share no list.
    /// </summary>
    internal static List<DescriptionDS> DescriptionRows() => SampleData.Load(SampleData.DefaultFolder).Bundle.descriptionDSList!;
}
