/*
 * Plays the gacha requests against a running server with the sample's tables and checks what is
 * drawn, stored and charged. One draw is answered by several messages in a fixed order:
 * ResponseGacha, then CharacterInsList if characters were gained, then ItemInsList and, when
 * equipment was drawn, EquipmentInsList. The tests read them in that order, or use
 * ReadThroughAsync to pass over what they do not need. The sample account shows draws of owned
 * characters, new accounts the rest.
 */
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

public sealed class GachaTests : IAsyncLifetime
{
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task TheTenDraw_IsTheSamplesDraw_OwnedCharactersComeAsFragments_AndTheItemsAreStored()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        await client.SendAsync(new RequestGacha { gachaID = 1 });
        var reply = (await client.ReadAsync()).Decode<ResponseGacha>();
        Assert.Equal(10, reply.resultList!.Count);
        Assert.Equal((2, 1005), (reply.resultList[0].gachaResultType, reply.resultList[0].gachaResultID));
        // A result of type 2 is a character. This account owns all those drawn, so each is paid
        // out as 10 of item 13001, with resultItemType 1 marking an item.
        Assert.All(reply.resultList.Where(r => r.gachaResultType == 2), r => Assert.Equal((1, 13001, 10), (r.resultItemType, r.resultItemID, r.resultItemCount)));
        var items = (await client.ReadAsync()).Decode<ItemInsList>();
        long fragments = items.itemInsList!.Single(i => i.ItemID == 13001).Count;

        await client.SendAsync(new RequestGacha { gachaID = 2 });
        // ReadThroughAsync passes over what the first draw still had to send. The single draw
        // gives a character already owned as well, hence the 10 further fragments below.
        Assert.Single((await client.ReadThroughAsync("ResponseGacha"))[^1].Decode<ResponseGacha>().resultList!);
        Assert.Equal(fragments + 10, (await client.ReadAsync()).Decode<ItemInsList>().itemInsList!.Single(i => i.ItemID == 13001).Count);
    }

    [Fact]
    public async Task ANewAccount_GetsTheCharactersItLacks_AndFragmentsOfTheOneItHas()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.gacha", "1357");

        await client.SendAsync(new RequestGacha { gachaID = 1 });
        var reply = (await client.ReadAsync()).Decode<ResponseGacha>();
        // The new account already has 1001, so that result turns into an item, while 1005 on the
        // next lines arrives as the character itself, with resultItemType 2 and count 1.
        var first = reply.resultList!.Single(r => r.gachaResultID == 1001);
        Assert.Equal(1, first.resultItemType);
        Assert.Equal((2, 1005, 1), (reply.resultList![0].resultItemType, reply.resultList[0].resultItemID, reply.resultList[0].resultItemCount));
        var chars = (await client.ReadAsync()).Decode<CharacterInsList>();
        // 1005, 1006, 1007 and 1011 join 1001, 1002 and 1003. The list holds all the account's
        // characters, and 1001 is not in it twice.
        Assert.Equal([1001, 1002, 1003, 1005, 1006, 1007, 1011], chars.charInsList!.Select(c => c.CharID).Order());
        Assert.Equal(chars.charInsList!.Count, chars.charInsList.Select(c => c.UID).Distinct().Count());

        // A drawn character leads the first army its row lists (1 for each drawn here): without one it breaks any battle it joins.
        Assert.All(chars.charInsList!.Where(c => c.CharID is 1005 or 1006 or 1007 or 1011), c => Assert.Equal((1, 1, 1), (c.ArmyID, c.Grade, c.LV)));
        Assert.Contains((await client.ReadAsync()).Decode<ItemInsList>().itemInsList!, i => i.ItemID == 13001);

        // The drawn equipment joins the account's, each with its own UID.
        var equipment = (await client.ReadAsync()).Decode<EquipmentInsList>().equipInsList!;
        // Kind 2001 appears twice, so pieces are told apart by UID. Those UIDs must also differ
        // from the characters', as the next line checks.
        Assert.Equal([2001, 2001, 2002], equipment.Select(e => e.EquipmentID).Order());
        Assert.DoesNotContain(equipment.Select(e => e.UID), chars.charInsList!.Select(c => c.UID).Contains);
        Assert.Equal(equipment.Count, equipment.Select(e => e.UID).Distinct().Count());
    }

    [Fact]
    public async Task AnUnknownGacha_IsAnError_WithItsKey()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.alpha", "alpha-7731");

        // No gacha of the sample has this ID.
        await client.SendAsync(new RequestGacha { gachaID = 99 });
        var error = (await client.ReadAsync()).Decode<ErrorCodeData>();
        Assert.Equal((GameAnswers.UnknownGacha, GachaRules.UnknownKey), (error.code, error.description));
    }

    [Fact]
    public async Task EachDraw_TakesItsPrice_AndOneTheCoinsCannotPay_IsRefusedAndTakesNothing()
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync("pilot.price", "1357");
        long coins = 5010;

        // The ten-draw costs 1000 gold coins and draws one coin back; the new account's 5010 pay five of them.
        for (int i = 0; i < 5; i++)
        {
            await client.SendAsync(new RequestGacha { gachaID = 1 });
            // The number of messages varies from draw to draw, since the first brings new
            // characters and later ones may not, so the test reads up to the item list.
            var items = (await client.ReadThroughAsync("ItemInsList"))[^1].Decode<ItemInsList>();
            coins = coins - 1000 + 1;
            Assert.Equal(coins, items.itemInsList!.Single(i => i.ItemID == GameAnswers.FundsItemID).Count);
        }

        // Each draw takes 999 net, so five leave 5010 − 4995 = 15 coins, too few for the ten-draw
        // and for the single one.
        foreach (int gacha in new[] { 1, 2 })
        {
            await client.SendAsync(new RequestGacha { gachaID = gacha });
            var error = (await client.ReadThroughAsync("ErrorCodeData"))[^1].Decode<ErrorCodeData>();
            Assert.Equal((GameAnswers.ShortOfPrice, GachaRules.ShortKey), (error.code, error.description));
            Assert.Contains(error.description, GameAnswerTests.DescriptionRows().Select(r => r.ID));
        }

        // Asking for the assets shows the stored balance, still 15 after both refusals.
        await client.SendAsync(new RequestMyAssets());
        var held = (await client.ReadThroughAsync("ItemInsList"))[^1].Decode<ItemInsList>();
        Assert.Equal(coins, held.itemInsList!.Single(i => i.ItemID == GameAnswers.FundsItemID).Count);
    }
}
