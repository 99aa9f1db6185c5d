/*
 * Sends changes of a team's slots as the game client would and checks both the direct answer and
 * what the server has stored. The list sent is the whole team as it should become: a slot with a
 * known UID is kept or changed, UID 0 asks for a new slot, and a slot left out is deleted. What is
 * stored is read back by asking for the assets again, or by starting a quest with the team. The
 * expected UIDs come from the sample account pilot.alpha, and each test case has a fresh server,
 * so no change carries over.
 */
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class TeamSlotTests : IAsyncLifetime
{
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Leaves the army count at 0, so a test that wants to claim one sets it afterwards.
    /// </summary>
    private static TeamSlot Slot(long uid, long character, int position) => new() { UID = uid, ObjectUID = character, positionID = position };

    [Fact]
    public async Task ASwapInTheFirstTeam_IsStored_AndAnsweredWithTheTeamsSlots()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        // Positions 1 and 2 swapped, 3 emptied, a new slot at 5 for a character outside the teams.
        await client.SendAsync(new RequestTeamSlotAction
        {
            teamType = 2, teamOrder = 1,
            teamSlotList = [Slot(10210, 100102, 1), Slot(10211, 100101, 2), Slot(10213, 100104, 4), Slot(0, 100110, 5)],
        });
        var reply = (await client.ReadAsync()).Decode<TeamSlotList>();

        // Slots 10210 and 10211 keep their UIDs and trade characters, while the slot sent with UID
        // 0 comes back with a UID given by the server.
        Assert.Equal([(10210L, 100102L, 1), (10211L, 100101L, 2), (10213L, 100104L, 4), (10216L, 100110L, 5)], reply.teamSlotList!.Select(s => (s.UID, s.ObjectUID, s.positionID)));
        Assert.All(reply.teamSlotList!, s => Assert.Equal(10021L, s.TeamUID));
        // Slot 10212 was not in the list sent, so it is reported as deleted.
        Assert.Equal([10212L], reply.deletedList!);

        await client.SendAsync(new RequestMyAssets { ownerUID = 1001 });
        // The assets come as a run of messages; reading stops at TeamList, which is therefore the
        // last one in the list.
        var lists = await client.ReadThroughAsync("TeamList");
        var stored = lists[^1].Decode<TeamList>().teamSlotList!;
        Assert.Equal(100102L, stored.Single(s => s.UID == 10210).ObjectUID);
        Assert.DoesNotContain(stored, s => s.UID == 10212);
        // The sample's other team, 10022, must keep its character: a change to one team may not
        // disturb its neighbour.
        Assert.Contains(stored, s => s.TeamUID == 10022 && s.ObjectUID == 100105);
    }

    /// <summary>
    /// In order: a character the account does not own, one character in two slots, a character
    /// already seated in team 10022, and a team order that does not exist.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 999999L, 100102L)]
    [InlineData(2, 1, 100101L, 100101L)]
    [InlineData(2, 1, 100101L, 100105L)]
    [InlineData(2, 9, 100101L, 100102L)]
    public async Task ForeignTwiceSeatedOrUnknownTeams_AreRefused_AndNothingIsStored(int type, int order, long first, long second)
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        await client.SendAsync(new RequestTeamSlotAction { teamType = type, teamOrder = order, teamSlotList = [Slot(10210, first, 1), Slot(10211, second, 2)] });
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        // All four cases get the same code and text, so the answer does not tell which rule was
        // broken.
        Assert.Equal((GameAnswers.RefusedTeamSlots, TeamSlotRules.RefusedKey), (error.code, error.description));
        await client.SendAsync(new RequestMyAssets { ownerUID = 1001 });
        var stored = (await client.ReadThroughAsync("TeamList"))[^1].Decode<TeamList>().teamSlotList!;
        // A refusal is all or nothing: the first slot still holds 100101 although the request
        // named it.
        Assert.Equal(100101L, stored.Single(s => s.UID == 10210).ObjectUID);
    }

    [Fact]
    public async Task ASlotsArmy_IsTheServers_AMovedCharacterKeepsItsOwn_AndANewcomerGetsTheFirstSlotsCount()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        // 100101 leaves its slot for a new one at 6 (as the screen sends a list card's drop, army 0); 100110 claims a huge army.
        var moved = Slot(0, 100101, 6);
        var newcomer = Slot(0, 100110, 1);
        // A count sent by the client must be ignored; the reply below shows NewcomerArmy in its
        // place.
        newcomer.HealthyArmyNum = 999999;
        await client.SendAsync(new RequestTeamSlotAction
        {
            teamType = 2, teamOrder = 1,
            teamSlotList = [newcomer, Slot(10211, 100102, 2), Slot(10212, 100103, 3), Slot(10213, 100104, 4), moved],
        });
        var reply = (await client.ReadAsync()).Decode<TeamSlotList>();

        // 100101 keeps its 20 although it moved to a new slot that was sent with 0, so the count
        // follows the character and not the slot.
        Assert.Equal([(100110L, 1, TeamSlotRules.NewcomerArmy), (100102L, 2, 20L), (100103L, 3, 20L), (100104L, 4, 20L), (100101L, 6, 20L)],
            reply.teamSlotList!.Select(s => (s.ObjectUID, s.positionID, s.HealthyArmyNum)));
    }

    /// <summary>
    /// These are the values just outside the valid range of 1 to 6. The first slot in the request
    /// is valid, so the position alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public async Task ASlotOutsideTheTeamsSixPositions_IsRefused(int position)
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        await client.SendAsync(new RequestTeamSlotAction { teamType = 2, teamOrder = 1, teamSlotList = [Slot(10210, 100101, 1), Slot(10211, 100102, position)] });

        Assert.Equal(TeamSlotRules.RefusedKey, (await client.ReadAsync()).Decode<ErrorCodeData>().description);
    }

    [Fact]
    public async Task TheQuestTeamsOrder_IsTheOrderTheQuestIsFoughtIn()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        await client.SendAsync(new RequestTeamSlotAction { teamType = 1, teamOrder = 1, teamSlotList = [Slot(0, 100103, 1), Slot(0, 100101, 2)] });
        // The slot answer must be taken off the stream first, or the next read would decode it as
        // the quest's start reply.
        await client.ReadAsync();
        await client.SendAsync(new RequestStartQuest { quest_id = 1001, team_id = 1 });
        var units = (await client.ReadAsync()).Decode<ResponseStartQuest>().metaData!.units!;

        // 100103 was sent for position 1 and 100101 for position 2, and the quest's units of side
        // 1 must come in that order, each with an army of 20.
        Assert.Equal([(100103L, 1, 20), (100101L, 2, 20)], units.Where(u => u.side == 1).Select(u => (u.charIns!.UID, u.TSPosition, u.armyCount)));
    }
}
