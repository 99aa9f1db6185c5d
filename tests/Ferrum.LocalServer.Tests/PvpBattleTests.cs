/*
 * Plays whole battles against a running server through its messages: arena, PVP, manual PVP, enemy
 * slots and stored replays. Where the client has to play, the tests compute the battle themselves
 * with ServerBattles, compress the replay with Pack and send it with the end request; where the
 * server plays, the replay comes in its answer. A stored replay is followed by a battle record
 * message, which RecordAsync must read before the next answer can be read. Each test case gets its
 * own server, so scores, ranks and replays start afresh.
 */
using System.IO.Compression;
using System.Text.Json;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.LocalServer.Data;
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>The arena, PVP, manual PVP, enemy-slot and replay endpoints, against the sample's opponents.</summary>
public sealed class PvpBattleTests : IAsyncLifetime
{
    /// <summary>
    /// The PVP request takes a different course for two of these: the battle against the friend is
    /// left to the client, the one against the stranger is computed by the server. The stranger's
    /// ID is 1099511627781, too large for an int.
    /// </summary>
    private const long ArenaOpponent = 3001, Friend = 1002, Stranger = (1L << 40) + 5;

    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The player's four units stand on side 1 and the opponent's three on side 2, while the unit
    /// UIDs run from 1 to 7 across both. Side 2 alone is automatic, so the player controls side 1.
    /// </summary>
    [Fact]
    public async Task ArenaOpponents_AreListed_AndABattleSetsThePlayersPvpTeamAgainstTheDefenceTeam()
    {
        await using var client = await AlphaAsync();

        await client.SendAsync(new RequestArenaEnemy { pvpMode = 1 });
        var list = (await client.ReadAsync()).Decode<ResponseArenaEnemy>();
        var meta = await ArenaAsync(client, ArenaOpponent);

        Assert.Equal([3001L, 3002L], list.enemies!.Select(e => e.acctUID));
        Assert.Equal([(1, 100101L), (1, 100102L), (1, 100103L), (1, 100104L), (2, 300101L), (2, 300102L), (2, 300103L)], meta.units!.Select(u => (u.side, u.charIns!.UID)));
        Assert.Equal(Enumerable.Range(1, 7), meta.units!.Select(u => u.UID));
        Assert.All(meta.units!, u => Assert.Equal(0, u.startMp));
        Assert.True(meta.controlable);
        Assert.Equal([2], meta.autoTeams!);
        Assert.Equal((9001, 20270101L, 180000L), (meta.battleID, meta.randomSeed, meta.timeLimit));
    }

    /// <summary>
    /// Sends a win, the same win again and then a loss against the second opponent. The resend must
    /// repeat the first answer and record without adding a replay or a second gain.
    /// </summary>
    [Fact]
    public async Task ArenaEnd_StoresTheReplayWithTheServersDescription_AndAnswersTrophiesAndScores_OnceForAResentEnd()
    {
        await using var client = await AlphaAsync();
        var meta = await ArenaAsync(client, ArenaOpponent);
        var replay = ServerBattles.Compute(meta, Tables).Replay;
        // The replay is sent without its battle description, and the check on the stored replay
        // below shows that the server puts its own in place.
        replay.metaData = null;
        var end = new RequestEndArenaBattle { arenaMode = 1, result = 1, replayBuffer = Pack(replay), statistics = "{}" };

        await client.SendAsync(end);
        var first = (await client.ReadAsync()).Decode<ResponseEndArenaBattle>();
        var firstRecord = await RecordAsync(client);
        await client.SendAsync(end);
        var again = (await client.ReadAsync()).Decode<ResponseEndArenaBattle>();
        // The record must also be read after the resend; left on the connection, it would be taken
        // for the answer to the next request.
        Assert.Equal(firstRecord.UID, (await RecordAsync(client)).UID);
        await ArenaAsync(client, 3002);
        await client.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 2, replayBuffer = Pack(replay) });
        var lost = (await client.ReadAsync()).Decode<ResponseEndArenaBattle>();
        var lostRecord = await RecordAsync(client);

        // The win adds 20 and gives 1020, so the score began at 1000. The loss then takes 8: 1020
        // - 8 = 1012, with no trophies.
        Assert.Equal((1, 3, 2, 20, 1020), (first.result, first.winTrophy, first.bonusTrophy, first.gainedScore, first.currentScore));
        // Comparing the encoded bytes compares the whole records at once.
        Assert.Equal(RecordCodec.Encode(first), RecordCodec.Encode(again));
        Assert.Equal((2, 0, 0, -8, 1012), (lost.result, lost.winTrophy, lost.bonusTrophy, lost.gainedScore, lost.currentScore));
        var stored = server.StoredReplays;
        // Three ends were sent, but two replays are stored, because the resend adds none.
        Assert.Equal([("arena", 1001L), ("arena", 1001L)], stored.Select(s => (s.Kind, s.AccountUid)));
        Assert.Equal(Replays.FirstUid, stored[0].Uid);
        Assert.Equal((replay.initBattleStateJson, replay.battleEventResultJson), (stored[0].Replay.initBattleStateJson, stored[0].Replay.battleEventResultJson));
        Assert.Equal(RecordCodec.Encode(meta), RecordCodec.Encode(stored[0].Replay.metaData!));

        // Each stored replay is listed to its account under the UID that asks for it again.
        Assert.Equal((stored[0].Uid, "arena", 1001L, 3001L, "鐵壁守衛", 1), (firstRecord.UID, firstRecord.BattleName, firstRecord.attackerUID, firstRecord.targetUID, firstRecord.targetNickName, firstRecord.result));
        Assert.Equal((stored[1].Uid, 3002L, 2), (lostRecord.UID, lostRecord.targetUID, lostRecord.result));
    }

    /// <summary>
    /// An account's first login brings no record list. After one arena battle a later login lists
    /// that battle, and the login of another account brings no list.
    /// </summary>
    [Fact]
    public async Task ALaterLogin_ListsTheAccountsStoredReplaysAgain_AndNoOtherAccounts()
    {
        await using (var first = await TestGameClient.ConnectAsync(server.GamePort))
        {
            Assert.DoesNotContain(await first.LoginAsync("pilot.alpha", "alpha-7731"), m => m.Name == "BattleRecordList");
            var meta = await ArenaAsync(first, ArenaOpponent);
            var replay = ServerBattles.Compute(meta, Tables).Replay;
            await first.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 2, replayBuffer = Pack(replay) });
            await first.ReadAsync();
            await RecordAsync(first);
        }

        await using var again = await AlphaAsync();
        // AlphaAsync has already logged in but drops the messages, so a second login on the same
        // connection collects them.
        var login = await again.LoginAsync("pilot.alpha", "alpha-7731");
        await using var other = await TestGameClient.ConnectAsync(server.GamePort);
        var otherLogin = await other.LoginAsync("pilot.bravo", "bravo-2048");

        // Before the end of the sync, so the list is there when the main screen opens.
        Assert.Equal("CB_FinishAssetsSync", login[^1].Name);
        var listed = Assert.Single(login, m => m.Name == "BattleRecordList").Decode<BattleRecordList>().list!;
        Assert.Equal((server.StoredReplays[0].Uid, "arena", 3001L, 2), (listed[0].UID, listed[0].BattleName, listed[0].targetUID, listed[0].result));
        Assert.Single(listed);
        Assert.DoesNotContain(otherLogin, m => m.Name == "BattleRecordList");
    }

    /// <summary>
    /// The broken ends all go to the same open battle. Each refusal must leave it open for the next
    /// case, and the valid end after the loop shows that it still is.
    /// </summary>
    [Fact]
    public async Task ArenaEnd_ThatIsBroken_IsRefusedAndLeavesTheBattleOpen()
    {
        await using var client = await AlphaAsync();
        var replay = ServerBattles.Compute(await ArenaAsync(client, ArenaOpponent), Tables).Replay;
        // The broken variants are made from copies, because the intact replay is needed by other
        // cases and by the final end.
        var unreadable = ServerBattles.Copy(replay);
        unreadable.battleEventResultJson = "{\"finalState\":";
        var stateless = ServerBattles.Copy(replay);
        stateless.initBattleStateJson = null;
        // The cases go from the outside in: first the result and mode, then the compressed bytes,
        // then the record inside them, and last the JSON texts within the record. The arena takes
        // results 1 and 2 here, and the mode must be that of the open battle.
        var cases = new (string Why, RequestEndArenaBattle End, string Key)[]
        {
            ("result 0", new() { arenaMode = 1, result = 0, replayBuffer = Pack(replay) }, PvpBook.BadResultKey),
            ("result 3", new() { arenaMode = 1, result = 3, replayBuffer = Pack(replay) }, PvpBook.BadResultKey),
            ("another mode", new() { arenaMode = 2, result = 1, replayBuffer = Pack(replay) }, PvpBook.BadResultKey),
            ("no bytes", new() { arenaMode = 1, result = 1 }, PvpBook.BadReplayKey),
            ("no zlib", new() { arenaMode = 1, result = 1, replayBuffer = [0x78, 0x9C, 0xFF, 0xFF, 0x00, 0x12] }, PvpBook.BadReplayKey),
            ("no record", new() { arenaMode = 1, result = 1, replayBuffer = Deflate([0xFF, 0xFF, 0xFF]) }, PvpBook.BadReplayKey),
            ("events cut short", new() { arenaMode = 1, result = 1, replayBuffer = Pack(unreadable) }, PvpBook.BadReplayKey),
            ("no state", new() { arenaMode = 1, result = 1, replayBuffer = Pack(stateless) }, PvpBook.BadReplayKey),
        };

        foreach (var (why, end, key) in cases)
        {
            await client.SendAsync(end);
            var error = await client.ReadAsync();
            Assert.True(error.Name == "ErrorCodeData", why);
            Assert.Equal(key, error.Decode<ErrorCodeData>().description);
        }

        Assert.Empty(server.StoredReplays);
        await client.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 1, replayBuffer = Pack(replay) });
        Assert.Equal("ResponseEndArenaBattle", (await client.ReadAsync()).Name);
        // The refusal's key must also have a row in the descriptions the server hands out.
        Assert.Contains(PvpBook.BadReplayKey, GameAnswerTests.DescriptionRows().Select(r => r.ID));
    }

    /// <summary>
    /// The cap counts inflated bytes and includes its own value: 4096 bytes pass and 4097 are
    /// refused. This needs a server with a small limit, so the test starts one beside the shared
    /// one.
    /// </summary>
    [Fact]
    public async Task ArenaEnd_InflatingPastTheCap_IsRefused()
    {
        await using var small = await Servers.StartAsync(new LocalServerOptions { MaxReplayBytes = 4096, Log = _ => { } });
        await using var client = await TestGameClient.ConnectAsync(small.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");
        await ArenaAsync(client, ArenaOpponent);

        // Zeros compress a thousand to one, so the sent bytes stay small while the inflated ones do not.
        await client.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 1, replayBuffer = Deflate(new byte[4097]) });
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.Equal(PvpBook.BadReplayKey, error.description);
        // The same key also answers other unreadable replays, so these direct calls pin down the
        // cap itself on both sides of the limit.
        Assert.Throws<InvalidDataException>(() => Replays.Inflate(Deflate(new byte[4097]), 4096));
        Assert.Equal(4096, Replays.Inflate(Deflate(new byte[4096]), 4096).Length);
    }

    /// <summary>
    /// The server plays both sides, so both are automatic and nothing can be controlled. The
    /// initial state is at time 0, the log events are left out, and the final result in the events
    /// must equal the one in the answer.
    /// </summary>
    [Fact]
    public async Task PvpFight_AgainstAStranger_IsComputedByTheServer_TheSameEachTime_WithoutLogEvents()
    {
        await using var client = await AlphaAsync();

        var first = await FightAsync(client, Stranger);
        var second = await FightAsync(client, Stranger);

        var replay = first.replayBuffer!;
        Assert.Equal([1, 2], replay.metaData!.autoTeams!);
        Assert.False(replay.metaData.controlable);
        var events = BattleEventStreamJson.Read(replay.battleEventResultJson!);
        Assert.Empty(events.logEvents!);
        Assert.NotEmpty(events.actionEvents!);
        Assert.NotEqual(0, events.finalState!.battleResultNumber);
        Assert.Equal(events.finalState.battleResultNumber, first.battleResultNumber);
        Assert.Equal(0, BattleCaseFile.ReadState(replay.initBattleStateJson!).Time);
        // The first fight has already moved the rank, yet the second must give the same state and
        // events, so the battle does not depend on the rank.
        Assert.Equal((replay.initBattleStateJson, replay.battleEventResultJson), (second.replayBuffer!.initBattleStateJson, second.replayBuffer.battleEventResultJson));

        bool won = events.finalState.battleWinSides.Contains(1);
        // A smaller rank is better: a win goes from 500 to 475 and a loss from 500 to 510. The
        // test reads the winner from the events and accepts either outcome with its matching
        // rewards.
        Assert.Equal(won ? (500, 475, 30, 15) : (500, 510, 10, 5), (first.preRank, first.resultRank, first.pvpExp, first.pvpPoint));
        Assert.Equal(first.resultRank, second.preRank);
        var statistics = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, long>>>(first.statistics!)!;
        // JSON keys are text, so the numeric keys are written out the same way before comparing,
        // and their order must match too.
        Assert.Equal(events.finalState.statistics.Keys.Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture)), statistics.Keys);
        Assert.Equal(["pvp-server", "pvp-server"], server.StoredReplays.Select(s => s.Kind));
    }

    /// <summary>
    /// The server answers the start with a description alone, and the test plays the battle in the
    /// client's place. An end that names another account is refused and leaves the battle open, so
    /// the correct end after it succeeds.
    /// </summary>
    [Fact]
    public async Task PvpFight_AgainstAFriend_IsPlayedByTheClient_AndItsEndStoresTheReplay()
    {
        await using var client = await AlphaAsync();
        await client.SendAsync(new RequestPvpFight { acctID = Friend, targetNickName = "布拉沃" });
        var meta = (await client.ReadAsync()).Decode<ResponsePvpFight>().metaData!;
        var replay = ServerBattles.Compute(meta, Tables).Replay;

        await client.SendAsync(new RequestEndPvpFight { result = 1, acctUID = Stranger, replayBuffer = Pack(replay) });
        var wrong = (await client.ReadAsync()).Decode<ErrorCodeData>();
        await client.SendAsync(new RequestEndPvpFight { result = 2, acctUID = Friend, replayBuffer = Pack(replay), statistic = "{}" });
        var end = (await client.ReadAsync()).Decode<ResponseEndPvpFight>();
        Assert.Equal(Friend, (await RecordAsync(client)).targetUID);

        Assert.True(meta.controlable);
        Assert.Equal([100201L, 100202L], meta.units!.Where(u => u.side == 2).Select(u => u.charIns!.UID));
        // Units start here with 9000 MP, while the arena test expects 0.
        Assert.All(meta.units!, u => Assert.Equal(9000, u.startMp));
        Assert.Equal(PvpBook.BadResultKey, wrong.description);
        Assert.Equal(2, end.result);
        // The kind is "pvp" for a battle the client played, and "pvp-server" for one the server
        // computed.
        Assert.Equal("pvp", Assert.Single(server.StoredReplays).Kind);
    }

    /// <summary>
    /// Sends an end before any start, then a start, a bad result and a good one. Result 0 is valid
    /// in this mode, unlike in the arena, and 5 is refused without closing the battle.
    /// </summary>
    [Fact]
    public async Task ManualPvp_EndsWithTheSentResult_OnlyWhileOpen()
    {
        await using var client = await AlphaAsync();

        await client.SendAsync(new RequestEndManualPvp { result = 0 });
        var notOpen = (await client.ReadAsync()).Decode<ErrorCodeData>();
        await client.SendAsync(new RequestManualPvpFight { acctID = Stranger });
        var start = (await client.ReadAsync()).Decode<ResponseManualPvpFight>();
        await client.SendAsync(new RequestEndManualPvp { result = 5 });
        var bad = (await client.ReadAsync()).Decode<ErrorCodeData>();
        await client.SendAsync(new RequestEndManualPvp { result = 0 });
        var end = (await client.ReadAsync()).Decode<ResponseEndManualPvp>();

        Assert.Equal(PvpBook.NotOpenKey, notOpen.description);
        Assert.Equal([1, 2], start.metaData!.units!.Select(u => u.side).Distinct());
        Assert.Equal(PvpBook.BadResultKey, bad.description);
        Assert.Equal(0, end.result);
    }

    /// <summary>
    /// The request named in the last column decides which of the two targets is used. The third
    /// case shows that an opponent known to the arena is still unknown to manual PVP.
    /// </summary>
    [Theory]
    [InlineData(3999L, ArenaOpponent, "RequestArenaBattle")]
    [InlineData(0L, 3999L, "RequestPvpFight")]
    [InlineData(0L, 3001L, "RequestManualPvpFight")]
    public async Task Requests_AgainstAnUnknownOpponent_AreRefused(long arenaTarget, long pvpTarget, string which)
    {
        await using var client = await AlphaAsync();
        object request = which switch
        {
            "RequestArenaBattle" => new RequestArenaBattle { arenaMode = 1, targetAcct = arenaTarget },
            "RequestPvpFight" => new RequestPvpFight { acctID = pvpTarget },
            _ => new RequestManualPvpFight { acctID = pvpTarget },
        };

        await client.SendAsync(request);
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.Equal((GameAnswers.RefusedBattle, PvpBook.UnknownOpponentKey), (error.code, error.description));
    }

    /// <summary>
    /// Slot 501 becomes side 1 and slot 502 side 2. Character 2001 stands in both slots, so the
    /// units need instance UIDs of their own to be told apart.
    /// </summary>
    [Fact]
    public async Task EnemySlotBattle_SetsTheTwoSlotsAgainstEachOther_WithAReplayWhenTheServerComputesIt()
    {
        await using var client = await AlphaAsync();

        await client.SendAsync(new RequestEnemySlotBattle { slot1ID = 501, slot2ID = 502 });
        var played = (await client.ReadAsync()).Decode<ResponseEnemySlotBattle>();
        await client.SendAsync(new RequestEnemySlotBattle { slot1ID = 501, slot2ID = 502, isServerBattle = true });
        var computed = (await client.ReadAsync()).Decode<ResponseEnemySlotBattle>();
        await client.SendAsync(new RequestEnemySlotBattle { slot1ID = 501, slot2ID = 599 });
        var unknown = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.Equal([(1, 2001), (1, 2002), (2, 2003), (2, 2001)], played.metaData!.units!.Select(u => (u.side, u.charIns!.CharID)));
        Assert.Equal(played.metaData.units!.Count, played.metaData.units.Select(u => u.charIns!.UID).Distinct().Count());
        // The replay is filled in when the request asks for a server battle, and is null
        // otherwise.
        Assert.Null(played.replayBuffer);
        Assert.Empty(BattleEventStreamJson.Read(computed.replayBuffer!.battleEventResultJson!).logEvents!);
        Assert.Equal(PvpBook.UnknownSlotKey, unknown.description);
    }

    [Fact]
    public async Task BattleReplay_AnswersAStoredReplay_OrAnErrorForAnUnknownUid()
    {
        await using var client = await AlphaAsync();
        await FightAsync(client, Stranger);
        var stored = Assert.Single(server.StoredReplays);

        await client.SendAsync(new RequestBattleReplay { UID = stored.Uid });
        var replay = (await client.ReadAsync()).Decode<ResponseReplayBattle>();
        // One replay is stored, so the UID after it belongs to none.
        await client.SendAsync(new RequestBattleReplay { UID = stored.Uid + 1 });
        var unknown = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.Equal(RecordCodec.Encode(stored.Replay), RecordCodec.Encode(replay.replayBuffer!));
        Assert.Equal(PvpBook.UnknownReplayKey, unknown.description);
    }

    /// <summary>
    /// Uses the server's hooks to imitate a failed end and a connection lost at an end. The client
    /// must then be able to send the same end again and get its answer, with the replay stored
    /// once.
    /// </summary>
    [Fact]
    public async Task Hooks_FailTheNextEndOnce_AndCloseAtAnEnd_WhoseResendIsAnsweredWithoutStoringTwice()
    {
        var end = new RequestEndManualPvp { result = 1 };
        await using (var first = await AlphaAsync())
        {
            await first.SendAsync(new RequestManualPvpFight { acctID = Friend });
            await first.ReadAsync();
            server.Hooks.FailNextBattleEnd();
            await first.SendAsync(end);
            Assert.Equal("ErrorCodeData", (await first.ReadAsync()).Name);

            // The refused manual end does not stop an arena battle from starting on the same
            // connection.
            var meta = await ArenaAsync(first, ArenaOpponent);
            var arenaEnd = new RequestEndArenaBattle { arenaMode = 1, result = 1, replayBuffer = Pack(ServerBattles.Compute(meta, Tables).Replay) };
            server.Hooks.CloseOnBattleEnd();
            await first.SendAsync(arenaEnd);
            // The connection closes in place of an answer, so the client cannot tell whether its
            // battle was counted.
            Assert.True(await first.ClosesAsync());

            await using var second = await AlphaAsync();
            // The same request goes out on a new connection, and the full answer with 3 trophies
            // shows that the end is remembered by account and not by connection.
            await second.SendAsync(arenaEnd);
            Assert.Equal(3, (await second.ReadAsync()).Decode<ResponseEndArenaBattle>().winTrophy);
        }

        Assert.Single(server.StoredReplays);
    }

    /// <summary>
    /// Runs three servers in turn on one folder. The second must continue from the first one's
    /// files without a warning; the third finds both files damaged and must start with fresh
    /// standings, set the files aside and warn about each.
    /// </summary>
    [Fact]
    public async Task StandingsAndReplays_KeptInTheFolder_OutliveARestart_AndDamagedFilesAreSetAside()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ferrum-kept-" + Guid.NewGuid().ToString("N"));
        var warnings = new List<string>();
        // Builds new options for each run; the folder and the list of warnings are what the runs
        // share.
        LocalServerOptions Options() => new() { BattlesFolder = folder, Log = _ => { }, WarningLog = line => { lock (warnings) { warnings.Add(line); } } };
        try
        {
            BattleRecordSlim won;
            ResponsePvpFightResult fight;
            byte[] replayBytes;
            await using (var first = await Servers.StartAsync(Options()))
            {
                await using var client = await TestGameClient.ConnectAsync(first.GamePort);
                await client.LoginAsync("pilot.alpha", "alpha-7731");
                var meta = await ArenaAsync(client, ArenaOpponent);
                await client.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 1, replayBuffer = Pack(ServerBattles.Compute(meta, Tables).Replay) });
                Assert.Equal(1020, (await client.ReadAsync()).Decode<ResponseEndArenaBattle>().currentScore);
                won = await RecordAsync(client);
                fight = await FightAsync(client, Stranger);
                // Encoded while the first server still runs, to compare with what the second one
                // reads back from the folder.
                replayBytes = RecordCodec.Encode(first.StoredReplays[0].Replay);
            }

            await using (var second = await Servers.StartAsync(Options()))
            {
                await using var client = await TestGameClient.ConnectAsync(second.GamePort);
                var login = await client.LoginAsync("pilot.alpha", "alpha-7731");
                var listed = login.Single(m => m.Name == "BattleRecordList").Decode<BattleRecordList>().list!;
                // The arena battle and the fight after it took two UIDs in a row, and the list
                // shows them in that order.
                Assert.Equal([(won.UID, "arena"), (won.UID + 1, "pvp-server")], listed.Select(r => (r.UID, r.BattleName)));
                await client.SendAsync(new RequestBattleReplay { UID = won.UID });
                Assert.Equal(replayBytes, RecordCodec.Encode((await client.ReadAsync()).Decode<ResponseReplayBattle>().replayBuffer!));

                // The score, the first win and the rank go on from where the first run left them; a new replay takes a new UID.
                var meta = await ArenaAsync(client, ArenaOpponent);
                await client.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 1, replayBuffer = Pack(ServerBattles.Compute(meta, Tables).Replay) });
                var again = (await client.ReadAsync()).Decode<ResponseEndArenaBattle>();
                // The first run ended at 1020, so this win gives 1040. The bonus is 0 because the
                // first win was already rewarded before the restart.
                Assert.Equal((20, 1040, 0), (again.gainedScore, again.currentScore, again.bonusTrophy));
                Assert.Equal(won.UID + 2, (await RecordAsync(client)).UID);
                Assert.Equal(fight.resultRank, (await FightAsync(client, Stranger)).preRank);
            }

            Assert.Empty(warnings);
            // One file is cut off in the middle of its JSON and the other is not JSON at all. The
            // second server is disposed by now, so it cannot write over them.
            File.WriteAllText(Path.Combine(folder, "standings.json"), "{ \"format\": 1, \"arena\": [");
            File.WriteAllText(Path.Combine(folder, "replays.json"), "not json");
            await using (var third = await Servers.StartAsync(Options()))
            {
                await using var client = await TestGameClient.ConnectAsync(third.GamePort);
                Assert.DoesNotContain(await client.LoginAsync("pilot.alpha", "alpha-7731"), m => m.Name == "BattleRecordList");
                var meta = await ArenaAsync(client, ArenaOpponent);
                await client.SendAsync(new RequestEndArenaBattle { arenaMode = 1, result = 2, replayBuffer = Pack(ServerBattles.Compute(meta, Tables).Replay) });
                // The standings are lost, so the loss counts from the starting score: 1000 - 8 =
                // 992.
                Assert.Equal(992, (await client.ReadAsync()).Decode<ResponseEndArenaBattle>().currentScore);
                // The first run used UID + 0 and + 1, the second + 2 and + 3. The third must go on
                // with + 4 although the replay list was unreadable, so a UID already given out is
                // not used again.
                Assert.Equal(won.UID + 4, (await RecordAsync(client)).UID);
            }

            Assert.Equal(2, warnings.Count);
            Assert.True(File.Exists(Path.Combine(folder, "standings.json.damaged")) && File.Exists(Path.Combine(folder, "replays.json.damaged")));
        }
        finally
        {
            // Each server is disposed at the end of its block, so none is using the folder when it
            // is deleted, even after a failed check.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The sample tables for the battles that a test computes in the client's place; each use calls
    /// the loader again.
    /// </summary>
    private static DSStuff Tables => SampleData.Load(SampleData.DefaultFolder).Bundle;

    /// <summary>
    /// The form in which an end request carries a replay: the encoded record, compressed with zlib.
    /// </summary>
    private static byte[] Pack(BattleReplayBuffer replay) => Deflate(RecordCodec.Encode(replay));

    private static byte[] Deflate(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The zlib stream writes its last block and checksum when disposed, so it must be closed
        // before ToArray. leaveOpen keeps the memory stream usable after that.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Opens an arena battle in mode 1, which the end requests must repeat, and returns the
    /// server's description of it.
    /// </summary>
    private static async Task<ServerBattleMetaData> ArenaAsync(TestGameClient client, long opponent)
    {
        await client.SendAsync(new RequestArenaBattle { arenaMode = 1, targetAcct = opponent });
        return (await client.ReadAsync()).Decode<ResponseArenaBattle>().metaData!;
    }

    /// <summary>
    /// Fits opponents the server fights itself, such as the stranger. It reads two messages, the
    /// result and then the battle record, so the connection is ready for the next request.
    /// </summary>
    private static async Task<ResponsePvpFightResult> FightAsync(TestGameClient client, long opponent)
    {
        await client.SendAsync(new RequestPvpFight { acctID = opponent });
        var result = (await client.ReadAsync()).Decode<ResponsePvpFightResult>();
        Assert.Equal(opponent, (await RecordAsync(client)).targetUID);
        return result;
    }

    // The one battle record that follows a stored replay.
    private static async Task<BattleRecordSlim> RecordAsync(TestGameClient client) =>
        Assert.Single((await client.ReadAsync()).Decode<BattleRecordList>().list!);

    /// <summary>
    /// Each call opens another connection to the same account, which the caller must dispose.
    /// </summary>
    private async Task<TestGameClient> AlphaAsync()
    {
        var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");
        return client;
    }
}
