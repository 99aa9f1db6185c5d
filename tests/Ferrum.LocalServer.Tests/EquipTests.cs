/*
 * Drives the wear request over the wire and follows its effect through each place that shows it:
 * the lists pushed in reply, the units of a quest and an arena battle, and the assets read back. A
 * worn piece is recorded twice, as the character's slot field and as the piece's ChaUid, and the
 * tests check that both agree. Each test logs in to a server of its own and starts from the
 * sample's equipment.
 */
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>Wearing and taking off equipment with the character request, on the sample account 阿爾法.</summary>
/// <remarks>100101 wears the sword 100151 in slot 1; the shield 100152 lies in the bag.</remarks>
public sealed class EquipTests : IAsyncLifetime
{
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The slot and the piece travel as one-element lists. Piece 0 empties the slot.
    /// </summary>
    private static RequestCharAction Wear(long character, int slot, long piece) =>
        new() { action = EquipRules.WearAction, charUID = character, param1 = [slot], param2 = [piece] };

    [Fact]
    public async Task AWornPiece_IsStored_ReachesTheQuestsUnit_AndAReplacedOneGoesBackToTheBag()
    {
        await using var client = await LoggedInAsync();

        await client.SendAsync(Wear(100102, 2, 100152));
        var replies = await client.ReadThroughAsync(nameof(ResponseCharAction));
        // The changed lists arrive ahead of the response, so a client that has read the response
        // already holds the new state. They carry the one piece and the one character that
        // changed, which Single relies on.
        Assert.Equal([nameof(EquipmentInsList), nameof(CharacterInsList), nameof(ResponseCharAction)], replies.Select(r => r.Name));
        Assert.Equal((100152L, 100102L), replies[0].Decode<EquipmentInsList>().equipInsList!.Select(e => (e.UID, e.ChaUid)).Single());
        Assert.Equal(100152L, replies[1].Decode<CharacterInsList>().charInsList!.Single().Equipment02UID);

        // The quest team (100101, 100102, 100103) fights with what each wears.
        await client.SendAsync(new RequestStartQuest { quest_id = 1001, team_id = 1 });
        var units = (await client.ReadAsync()).Decode<ResponseStartQuest>().metaData!.units!.Where(u => u.side == 1).ToList();
        // Units carry equipment kinds, not UIDs: the sword 100151 is kind 2001 and the shield
        // 100152 kind 2002. A unit that wears nothing may come with a null list, read here as
        // empty.
        Assert.Equal([[2001], [2002], []], units.Select(u => (u.EquipmentInsList ?? []).Select(e => e.EquipmentID).ToArray()));

        // So does the arena team (100101 to 100104).
        await client.SendAsync(new RequestArenaBattle { arenaMode = 1, targetAcct = 3001 });
        var arena = (await client.ReadAsync()).Decode<ResponseArenaBattle>().metaData!.units!.Where(u => u.side == 1).ToList();
        Assert.Equal([[2001], [2002], [], []], arena.Select(u => (u.EquipmentInsList ?? []).Select(e => e.EquipmentID).ToArray()));

        // The sword moves to 100102's slot 2 once its wearer takes it off; the shield there goes back to the bag.
        await client.SendAsync(Wear(100101, 1, 0));
        await client.ReadThroughAsync(nameof(ResponseCharAction));
        // Slot 2 still holds the shield from the first request, so this one changes two pieces:
        // the sword gets ChaUid 100102 and the shield 0. The sword had to be taken off first,
        // since a piece worn by another character is refused.
        await client.SendAsync(Wear(100102, 2, 100151));
        var moved = await client.ReadThroughAsync(nameof(ResponseCharAction));
        // Sorting the pairs keeps the test free of the order in which the server lists the pieces.
        Assert.Equal([(100151L, 100102L), (100152L, 0L)], moved[0].Decode<EquipmentInsList>().equipInsList!.Select(e => (e.UID, e.ChaUid)).Order());

        await client.SendAsync(new RequestMyAssets { ownerUID = 1001 });
        var lists = await client.ReadThroughAsync(nameof(TeamList));
        // Last picks the newest list of that name among the messages read up to TeamList.
        var characters = lists.Last(l => l.Name == nameof(CharacterInsList)).Decode<CharacterInsList>().charInsList!;
        var pieces = lists.Last(l => l.Name == nameof(EquipmentInsList)).Decode<EquipmentInsList>().equipInsList!;
        // 100101's slot 1 is empty and 100102's slot 2 holds the sword; the next line checks the
        // same from the pieces' side.
        Assert.Equal((0L, 100151L), (characters.Single(c => c.UID == 100101).Equipment01UID, characters.Single(c => c.UID == 100102).Equipment02UID));
        Assert.Equal([(100151L, 100102L), (100152L, 0L)], pieces.Select(e => (e.UID, e.ChaUid)).Order());
    }

    /// <summary>
    /// In turn: the sword 100101 is wearing, a piece that does not exist, a character that does not
    /// exist, and slots 0 and 5, just outside 1 to 4. The last three use the free shield, so the
    /// piece cannot be the cause.
    /// </summary>
    [Theory]
    [InlineData(100102, 1, 100151, EquipRules.WornKey)]
    [InlineData(100102, 1, 999999, EquipRules.NotFoundKey)]
    [InlineData(999999, 1, 100152, EquipRules.NotFoundKey)]
    [InlineData(100102, 0, 100152, EquipRules.RefusedKey)]
    [InlineData(100102, 5, 100152, EquipRules.RefusedKey)]
    public async Task APieceWornByAnother_AnUnknownOne_OrASlotOutsideTheFour_IsRefused_AndNothingChanges(long character, int slot, long piece, string key)
    {
        await using var client = await LoggedInAsync();

        await client.SendAsync(Wear(character, slot, piece));
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();

        Assert.Equal((GameAnswers.RefusedEquip, key), (error.code, error.description));
        // A refusal's key must have a row in the description table.
        Assert.Contains(key, GameAnswerTests.DescriptionRows().Select(r => r.ID));
        await client.SendAsync(new RequestMyAssets { ownerUID = 1001 });
        var pieces = (await client.ReadThroughAsync(nameof(TeamList))).Last(l => l.Name == nameof(EquipmentInsList)).Decode<EquipmentInsList>().equipInsList!;
        // These are the sample's starting pairs, so the refused request left both pieces where
        // they were.
        Assert.Equal([(100151L, 100101L), (100152L, 0L)], pieces.Select(e => (e.UID, e.ChaUid)).Order());
    }

    /// <summary>
    /// The caller owns the returned client and disposes it.
    /// </summary>
    private async Task<TestGameClient> LoggedInAsync()
    {
        var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");
        return client;
    }
}
