/*
 * Runs quest battles against an in-process server over a real client connection and checks what
 * the server answers, grants and records. Each test logs in and, where it needs an open battle,
 * starts quest 101 with team 1, then sends an end and reads the replies in the order they arrive.
 * What the client cannot see is read from the server object: QuestOutcomes shows whether an end
 * granted anything, and Hooks makes the server alter the seed, drop the link or answer with an
 * error. Start has to come before end, because an end is judged against the battle that is open.
 */
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>
/// xUnit builds a new instance of the class for each test case, so each one gets its own server.
/// That is why exact counts in QuestOutcomes and Requests hold, and why a hook set in one test
/// can't reach another.
/// </summary>
public sealed class QuestBattleTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests may use it
    /// without a null check.
    /// </summary>
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Start_TakesSide1FromTheTeam_AndSide2FromTheQuestsWaves()
    {
        await using var client = await LoggedInAsync();

        var start = await StartAsync(client, 101, team: 1);

        Assert.Equal((101, 1, (byte)1, "story_101_start", "story_101_end"), (start.quest_ID, start.team_id, start.questType, start.start_story_ID, start.end_story_ID));
        var meta = start.metaData!;
        var units = meta.units!;
        // UIDs run on across both sides: the team's two units take 1 and 2, and the wave's enemy
        // takes 3. TSPosition counts within a side, so it is 1 again for the enemy.
        Assert.Equal([(1, 1, 100201L, 20, 1), (2, 1, 100202L, 20, 2), (3, 2, 90001L, 25, 1)], units.Select(u => (u.UID, u.side, u.charIns!.UID, u.armyCount, u.TSPosition)));
        Assert.True(units[1].positionY > units[0].positionY);
        Assert.Equal((9001, 20260101L, true, 180000L), (meta.battleID, meta.randomSeed, meta.controlable, meta.timeLimit));
        Assert.Equal([(1, 1), (2, 1)], meta.eventSkills!.Select(t => (t.side, t.wave)));
        Assert.Equal(1, meta.eventSkills![0].formationID);
        Assert.All(meta.eventSkills!, t => Assert.False(string.IsNullOrEmpty(t.name)));

        // A test's seed replaces the quest's.
        server.Hooks.QuestSeed = 77;
        // The first battle was never ended, so this also shows that a start is accepted while
        // another is open.
        Assert.Equal(77, (await StartAsync(client, 101, team: 1)).metaData!.randomSeed);
    }

    [Theory]
    [InlineData(999, 1, "SYS_Quest_Not_Found")]
    [InlineData(101, 9, "SYS_Quest_Team_Empty")]
    public async Task Start_OfAnUnknownQuestOrAnEmptyTeam_IsRefused(int quest, int team, string key)
    {
        await using var client = await LoggedInAsync();

        await client.SendAsync(new RequestStartQuest { quest_id = quest, team_id = team });
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.Equal(key, error.description);
        // The key must also exist among the description rows, or the error would name a text that
        // can't be looked up.
        Assert.Contains(key, GameAnswerTests.DescriptionRows().Select(r => r.ID));
    }

    [Fact]
    public async Task End_OfAWin_GrantsOnce_AndTheSameEndAgainAnswersTheSameReply()
    {
        await using var client = await LoggedInAsync();
        await StartAsync(client, 101, team: 1);
        var end = Won(101);

        await client.SendAsync(end);
        // Reads up to and including the named message. ItemInsList is the last of the win's four
        // replies, so nothing is left over to be mistaken for the answer to the second end.
        var first = await client.ReadThroughAsync("ItemInsList");
        await client.SendAsync(end);
        var again = await client.ReadThroughAsync("ItemInsList");

        Assert.Equal(["ResponseEndQuest", "QuestHistoryList", "AccountData", "ItemInsList"], first.Select(m => m.Name));
        var reply = first[0].Decode<ResponseEndQuest>();
        Assert.Equal((1, 0, 3, 50, 300), (reply.winLose, reply.originalStars, reply.finalStars, reply.accountExp, reply.basicMoney));
        Assert.Equal([100201L, 100202L], reply.characterUIDList!);
        Assert.Equal([10], reply.dropItemList!.Select(d => d.dropItemID));
        Assert.Equal([1], reply.firstDropItemList!.Select(d => d.dropItemID));
        Assert.Equal((101, 1, 3), (reply.resultHistory!.questID, reply.resultHistory.completeCount, reply.resultHistory.rewardFlag));
        // Compares the bodies as sent, so a repeat that counted a second clear or added the money
        // again would differ here.
        Assert.Equal(first.Select(m => m.SentBody), again.Select(m => m.SentBody));
        // The repeated end is recorded as an outcome too, but with Granted false.
        Assert.Equal([true, false], server.QuestOutcomes.Select(o => o.Granted));
        Assert.Equal([2, 2], server.QuestOutcomes.Select(o => o.Request.skillLaunches!.Count));

        // The quest's money and its 100 dropped gold coins go to the funds (the sample account held 5070), and the
        // first clear's 10 action points to the 60 held: what the result names is what the account then holds.
        var held = first[3].Decode<ItemInsList>().itemInsList!;
        Assert.Equal([(10, 1, 100)], reply.dropItemList!.Select(d => (d.dropItemID, d.dropItemType, d.dropCount)));
        Assert.Equal([(1, 1, 10)], reply.firstDropItemList!.Select(d => (d.dropItemID, d.dropItemType, d.dropCount)));
        Assert.Equal(5070 + 300 + 100, held.Single(i => i.ItemID == GameAnswers.FundsItemID).Count);
        Assert.Equal(60 + 10, held.Single(i => i.ItemID == 1).Count);

        // The stored account has the clear, the experience and the money once.
        await client.SendAsync(new RequestMyAssets());
        // QuestHistoryList has to be the name read through to, since the account and item lists
        // looked up below arrive before it.
        var lists = await client.ReadThroughAsync("QuestHistoryList");
        Assert.Equal(1, lists.Single(m => m.Name == "QuestHistoryList").Decode<QuestHistoryList>().questHistoryList!.Single(h => h.questID == 101).completeCount);
        Assert.Equal(first[2].SentBody, lists.Single(m => m.Name == "AccountData").SentBody);
        Assert.Equal(first[3].SentBody, lists.Single(m => m.Name == "ItemInsList").SentBody);

        // Another outcome for the closed battle is refused.
        await client.SendAsync(new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1, winLose = 1, stars = 1 });
        Assert.Equal("SYS_Quest_Not_Open", (await client.ReadAsync()).Decode<ErrorCodeData>().description);

        // An end without an outcome (the result panel's retry ends the battle so before starting it again) is
        // answered as a loss: nothing granted, the clear and its stars kept, and the quest starts again.
        await client.SendAsync(new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1 });
        // A loss sends no account or item list, so the read stops at QuestHistoryList.
        var retry = await client.ReadThroughAsync("QuestHistoryList");
        Assert.Equal(["ResponseEndQuest", "QuestHistoryList"], retry.Select(m => m.Name));
        var retried = retry[0].Decode<ResponseEndQuest>();
        Assert.Equal((0, 3, 3, 0, 0), (retried.winLose, retried.originalStars, retried.finalStars, retried.accountExp, retried.basicMoney));
        Assert.Equal((1, 3), (retried.resultHistory!.completeCount, retried.resultHistory.rewardFlag));
        // Three outcomes for four ends: the win, its repeat and the retry. The refused one-star
        // end left none.
        Assert.Equal([true, false, false], server.QuestOutcomes.Select(o => o.Granted));
        await client.SendAsync(new RequestMyAssets());
        lists = await client.ReadThroughAsync("QuestHistoryList");
        Assert.Equal(first[3].SentBody, lists.Single(m => m.Name == "ItemInsList").SentBody);
        await StartAsync(client, 101, team: 1);
    }

    [Fact]
    public async Task End_OfALoss_RecordsNoClearAndGrantsNothing()
    {
        await using var client = await LoggedInAsync();
        await StartAsync(client, 101, team: 1);

        // winLose and stars are left at 0, which is a loss. With no earlier clear, the final stars
        // and the clear count stay 0, unlike the retry after a win, which keeps 3 and 1.
        await client.SendAsync(new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1 });
        var replies = await client.ReadThroughAsync("QuestHistoryList");

        var reply = replies[0].Decode<ResponseEndQuest>();
        Assert.Equal((0, 0, 0, 0), (reply.winLose, reply.finalStars, reply.accountExp, reply.resultHistory!.completeCount));
        Assert.Null(reply.dropItemList);
        Assert.False(Assert.Single(server.QuestOutcomes).Granted);
    }

    /// <summary>
    /// The first three rows name a battle other than the open one; the rest match it but carry a
    /// bad result. In the last row only the star is wrong, as a loss with 0 stars is accepted.
    /// </summary>
    public static TheoryData<string, RequestEndQuest> RefusedEnds => new()
    {
        { "another quest", new RequestEndQuest { quest_id = 102, team_id = 1, questType = 1, winLose = 1, stars = 3 } },
        { "another team", new RequestEndQuest { quest_id = 101, team_id = 2, questType = 1, winLose = 1, stars = 3 } },
        { "another type", new RequestEndQuest { quest_id = 101, team_id = 1, questType = 2, winLose = 1, stars = 3 } },
        { "winLose 2", new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1, winLose = 2, stars = 3 } },
        { "stars 8", new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1, winLose = 1, stars = 8 } },
        { "negative stars", new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1, winLose = 1, stars = -1 } },
        { "a loss with stars", new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1, winLose = 0, stars = 1 } },
    };

    [Theory]
    [MemberData(nameof(RefusedEnds))]
    public async Task End_ThatDoesNotMatchTheOpenBattle_OrHasABadResult_IsRefusedAndKeepsItOpen(string why, RequestEndQuest end)
    {
        await using var client = await LoggedInAsync();
        await StartAsync(client, 101, team: 1);

        await client.SendAsync(end);
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        // The row's label is passed as the failure message, to tell which case broke.
        Assert.True(error.code > 1, why);
        Assert.Contains(error.description, GameAnswerTests.DescriptionRows().Select(r => r.ID));
        Assert.Empty(server.QuestOutcomes);
        // No new start is sent, so this win is accepted only if the refused end left the battle
        // open.
        await client.SendAsync(Won(101));
        Assert.Equal("ResponseEndQuest", (await client.ReadAsync()).Name);
    }

    [Fact]
    public async Task End_WithoutAStart_IsRefused()
    {
        await using var client = await LoggedInAsync();

        await client.SendAsync(Won(101));

        Assert.Equal("SYS_Quest_Not_Open", (await client.ReadAsync()).Decode<ErrorCodeData>().description);
    }

    [Fact]
    public async Task CloseHook_TakesTheEndAndDropsTheLink_TheResentEndAfterAReconnectGetsTheReplyAndGrantsNothing()
    {
        var end = Won(101);
        // The block disposes the first client before the second logs in, so the resend comes over
        // a new connection.
        await using (var first = await LoggedInAsync())
        {
            await StartAsync(first, 101, team: 1);
            // Set for one end only: the first is taken and its link closed without a reply, and
            // the resend is answered normally.
            server.Hooks.CloseOnQuestEnd(1);
            await first.SendAsync(end);
            Assert.True(await first.ClosesAsync());
        }

        await using var second = await LoggedInAsync();
        // Sent without a new start, so the stored result must outlive the connection it was made
        // on.
        await second.SendAsync(end);
        var reply = (await second.ReadAsync()).Decode<ResponseEndQuest>();

        Assert.Equal((1, 3, 1), (reply.winLose, reply.finalStars, reply.resultHistory!.completeCount));
        Assert.Equal(2, server.Requests.Count(r => r.Name == "RequestEndQuest"));
        // The grant belongs to the end whose reply was lost; the resend only fetches the reply.
        Assert.Equal([true, false], server.QuestOutcomes.Select(o => o.Granted));
    }

    [Fact]
    public async Task ErrorHook_AnswersTheNextEndWithAnError_AndTheEndAfterItIsTaken()
    {
        await using var client = await LoggedInAsync();
        await StartAsync(client, 101, team: 1);
        server.Hooks.FailNextQuestEnd();

        await client.SendAsync(Won(101));
        var error = await client.ReadAsync();
        await client.SendAsync(Won(101));
        var reply = await client.ReadAsync();

        Assert.Equal(("ErrorCodeData", "ResponseEndQuest"), (error.Name, reply.Name));
        // A single outcome means the failed end was not recorded, unlike the one taken by the
        // close hook. The battle stayed open, so the second end earns the grant.
        Assert.True(Assert.Single(server.QuestOutcomes).Granted);
    }

    /// <summary>
    /// The caller owns the client and disposes it. Each call logs in to the same account, which the
    /// reconnect test relies on.
    /// </summary>
    private async Task<TestGameClient> LoggedInAsync()
    {
        var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.bravo", "bravo-2048");
        return client;
    }

    /// <summary>
    /// Team and type match what StartAsync opens with team 1. The three stars come back as
    /// rewardFlag 3, and the two launches are what the outcome's skillLaunches count checks.
    /// </summary>
    private static RequestEndQuest Won(int quest) => new()
    {
        quest_id = quest,
        team_id = 1,
        questType = 1,
        winLose = 1,
        stars = 3,
        skillLaunches = [new SkillLaunch { skillLaunchTime = 1200, skillLaunchID = 501, skillLaunchUnitID = 1 }, new SkillLaunch { skillLaunchTime = 5400, skillLaunchID = 502, skillLaunchUnitID = 2 }],
    };

    /// <summary>
    /// Reads exactly one message, so it suits only starts that are accepted; a test expecting a
    /// refusal sends the request itself and decodes the error.
    /// </summary>
    private static async Task<ResponseStartQuest> StartAsync(TestGameClient client, int quest, int team)
    {
        await client.SendAsync(new RequestStartQuest { quest_id = quest, team_id = team });
        return (await client.ReadAsync()).Decode<ResponseStartQuest>();
    }
}
