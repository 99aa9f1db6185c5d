using Ferrum.BattleEngine.Data;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The sample gachas' fixed draws applied to an account: a character the account does not own joins its characters,
/// one it owns comes as fragments, a stack item of the sample's fragment id; a drawn stack item or equipment joins
/// the account's items or equipment.
/// </summary>
internal static class GachaRules
{
    /// <summary>The description keys of an unknown gacha and of a draw the account cannot pay.</summary>
    public const string UnknownKey = "SYS_Gacha_Not_Found", ShortKey = "SYS_Gacha_Not_Enough";

    // The price kind of a stack item, as the gacha rows write it.
    private const int StackItemPrice = 1;

    // The kinds of draw: a stack item, a character, an equipment.
    private const int StackItemDraw = 1, CharacterDraw = 2, EquipmentDraw = 3;

    /// <summary>
    /// The reply and the changed lists, or the refusal's key: an unknown gacha, or a price (the gacha row's
    /// <c>PriceCount</c> of stack item <c>PriceID</c>) above what the account holds, which takes nothing.
    /// </summary>
    public static (ResponseGacha Reply, IReadOnlyList<object> Changed)? Apply(SampleGachas gachas, SampleAccount account, RequestGacha request, DSStuff tables, out string refusal)
    {
        var rows = tables.gachaDSList;
        refusal = UnknownKey;
        if (!gachas.Draws.TryGetValue(request.gachaID, out var draws))
        {
            return null;
        }

        var chars = account.Lists.OfType<CharacterInsList>().FirstOrDefault() ?? new CharacterInsList { ownerUID = account.Uid };
        var allChars = new List<CharacterInstance>(chars.charInsList ?? []);
        var allItems = ItemCopies(account);
        var price = rows?.FirstOrDefault(r => r.GachaID == request.gachaID);
        bool paid = price is { PriceType: StackItemPrice, PriceCount: > 0 };
        if (paid)
        {
            var held = allItems.Find(i => i.ItemID == price!.PriceID);
            if (held is null || held.Count < price!.PriceCount)
            {
                refusal = ShortKey;
                return null;
            }

            held.Count -= price.PriceCount;
        }

        var equipment = account.Lists.OfType<EquipmentInsList>().FirstOrDefault()?.equipInsList ?? [];
        var allEquipment = new List<EquipmentInstance>(equipment);
        var newChars = new List<CharacterInstance>();
        long nextUid = Math.Max(NextUid(account.Uid, allChars, allItems), equipment.Select(e => e.UID).DefaultIfEmpty(0).Max() + 1);
        var results = new List<GachaResult>();
        foreach (var draw in draws)
        {
            var result = new GachaResult { gachaResultType = draw.gachaResultType, gachaResultID = draw.gachaResultID, resultItemType = draw.gachaResultType, resultItemID = draw.gachaResultID, resultItemCount = 1 };
            if (draw.gachaResultType == StackItemDraw)
            {
                AddItems(allItems, account.Uid, draw.gachaResultID, 1, ref nextUid);
            }
            else if (draw.gachaResultType == EquipmentDraw)
            {
                allEquipment.Add(new EquipmentInstance { UID = nextUid++, EquipmentID = draw.gachaResultID, LV = 1, ownerUID = account.Uid });
            }
            else if (draw.gachaResultType == CharacterDraw)
            {
                if (allChars.Exists(c => c.CharID == draw.gachaResultID))
                {
                    (result.resultItemType, result.resultItemID, result.resultItemCount) = (1, gachas.FragmentItemID, gachas.FragmentCount);
                    AddItems(allItems, account.Uid, gachas.FragmentItemID, gachas.FragmentCount, ref nextUid);
                }
                else
                {
                    // A new character leads the first army its row lists, at the first grade, as the sample's own do.
                    var made = new CharacterInstance { UID = nextUid++, CharID = draw.gachaResultID, ownerUID = account.Uid, LV = 1, Grade = 1, ArmyID = FirstArmy(tables, draw.gachaResultID) };
                    allChars.Add(made);
                    newChars.Add(made);
                }
            }

            results.Add(result);
        }

        var changed = new List<object>();
        if (newChars.Count > 0)
        {
            changed.Add(new CharacterInsList { ownerUID = account.Uid, charInsList = allChars });
        }

        if (paid || results.Exists(r => r.resultItemType == StackItemDraw))
        {
            changed.Add(new ItemInsList { ownerUID = account.Uid, itemInsList = allItems });
        }

        if (allEquipment.Count > equipment.Count)
        {
            changed.Add(new EquipmentInsList { ownerUID = account.Uid, equipInsList = allEquipment });
        }

        return (new ResponseGacha { resultCode = 0, resultList = results }, changed);
    }

    /// <summary>The account's item list with <paramref name="count"/> more of <paramref name="itemId"/>, to be stored with the account.</summary>
    public static ItemInsList WithItems(SampleAccount account, int itemId, int count) => WithItems(account, [(itemId, count)]);

    /// <summary>The account's item list with each of <paramref name="gains"/> added, to be stored with the account.</summary>
    public static ItemInsList WithItems(SampleAccount account, IEnumerable<(int ItemId, int Count)> gains)
    {
        var chars = account.Lists.OfType<CharacterInsList>().FirstOrDefault()?.charInsList ?? [];
        var items = ItemCopies(account);
        long nextUid = NextUid(account.Uid, chars, items);
        foreach (var (itemId, count) in gains)
        {
            AddItems(items, account.Uid, itemId, count, ref nextUid);
        }

        return new ItemInsList { ownerUID = account.Uid, itemInsList = items };
    }

    // Copies, so the stored account's own records are not changed in place.
    private static List<StackItemInstance> ItemCopies(SampleAccount account) =>
        (account.Lists.OfType<ItemInsList>().FirstOrDefault()?.itemInsList ?? []).Select(ServerBattles.Copy).ToList();

    /// <summary>The character's own army: the first its row's <c>ArmsListID</c> names; 0 without one.</summary>
    public static int FirstArmy(DSStuff tables, int charID)
    {
        string? arms = tables.characterDSList?.FirstOrDefault(r => r.ID == charID)?.ArmsListID;
        return int.TryParse(arms?.Split('|')[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int army) ? army : 0;
    }

    // A UID above every character and item the account holds.
    private static long NextUid(long accountUid, IEnumerable<CharacterInstance> chars, IEnumerable<StackItemInstance> items) =>
        chars.Select(c => c.UID).Concat(items.Select(i => i.UID)).DefaultIfEmpty(accountUid * 100000).Max() + 1;

    private static void AddItems(List<StackItemInstance> items, long owner, int itemId, int count, ref long nextUid)
    {
        var held = items.Find(i => i.ItemID == itemId);
        if (held is null)
        {
            items.Add(new StackItemInstance { UID = nextUid++, ItemID = itemId, OwnerUID = owner, Count = count });
        }
        else
        {
            held.Count += count;
        }
    }
}

/// <summary>The sample gachas ("gachas.json"): each gacha's fixed draws, and what a duplicate character turns into.</summary>
internal sealed class SampleGachas
{
    /// <summary>The draws of each gacha, by gacha id.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<DrawFile>> Draws { get; private init; } = new Dictionary<int, IReadOnlyList<DrawFile>>();

    /// <summary>The stack item that a duplicate character comes as.</summary>
    public int FragmentItemID { get; private init; }

    /// <summary>How many of it.</summary>
    public int FragmentCount { get; private init; }

    /// <summary>Checks the file: ids unique, every gacha with at least one draw.</summary>
    /// <exception cref="InvalidDataException">The file breaks a rule; the message names it.</exception>
    public static SampleGachas From(GachasFile file, string origin)
    {
        var draws = new Dictionary<int, IReadOnlyList<DrawFile>>();
        foreach (var gacha in file.gachas)
        {
            if (gacha.results.Count == 0 || !draws.TryAdd(gacha.gachaID, gacha.results))
            {
                throw new InvalidDataException(origin + ": gacha " + gacha.gachaID + " is listed twice or has no draw");
            }
        }

        return new SampleGachas { Draws = draws, FragmentItemID = file.fragmentItemID, FragmentCount = file.fragmentCount };
    }

#pragma warning disable SA1307, SA1401 // The file's keys.
    /// <summary>The file.</summary>
    public sealed class GachasFile
    {
        public int fragmentItemID;
        public int fragmentCount;
        public List<GachaFile> gachas = [];
    }

    /// <summary>One gacha of the file.</summary>
    public sealed class GachaFile
    {
        public int gachaID;
        public List<DrawFile> results = [];
    }

    /// <summary>One draw: the table kind and the row.</summary>
    public sealed class DrawFile
    {
        public int gachaResultType;
        public int gachaResultID;
    }
#pragma warning restore SA1307, SA1401
}
