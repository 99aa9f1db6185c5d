using Ferrum.BattleEngine.Data;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The sample gachas' fixed draws applied to an account: a character the account does not own joins its characters,
/// one it owns comes as fragments, a stack item of the sample's fragment id.
/// </summary>
internal static class GachaRules
{
    /// <summary>The description key of an unknown gacha.</summary>
    public const string UnknownKey = "SYS_Gacha_Not_Found";

    /// <summary>The reply and the changed lists, or none for an unknown gacha.</summary>
    public static (ResponseGacha Reply, IReadOnlyList<object> Changed)? Apply(SampleGachas gachas, SampleAccount account, RequestGacha request)
    {
        if (!gachas.Draws.TryGetValue(request.gachaID, out var draws))
        {
            return null;
        }

        var chars = account.Lists.OfType<CharacterInsList>().FirstOrDefault() ?? new CharacterInsList { ownerUID = account.Uid };
        var items = account.Lists.OfType<ItemInsList>().FirstOrDefault() ?? new ItemInsList { ownerUID = account.Uid };
        var allChars = new List<CharacterInstance>(chars.charInsList ?? []);
        var allItems = new List<StackItemInstance>(items.itemInsList ?? []);
        var newChars = new List<CharacterInstance>();
        long nextUid = NextUid(account.Uid, allChars, allItems);
        var results = new List<GachaResult>();
        foreach (var draw in draws)
        {
            var result = new GachaResult { gachaResultType = draw.gachaResultType, gachaResultID = draw.gachaResultID, resultItemType = draw.gachaResultType, resultItemID = draw.gachaResultID, resultItemCount = 1 };
            if (draw.gachaResultType == 2)
            {
                if (allChars.Exists(c => c.CharID == draw.gachaResultID))
                {
                    (result.resultItemType, result.resultItemID, result.resultItemCount) = (1, gachas.FragmentItemID, gachas.FragmentCount);
                    AddItems(allItems, account.Uid, gachas.FragmentItemID, gachas.FragmentCount, ref nextUid);
                }
                else
                {
                    var made = new CharacterInstance { UID = nextUid++, CharID = draw.gachaResultID, ownerUID = account.Uid, LV = 1 };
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

        if (results.Exists(r => r.resultItemType == 1))
        {
            changed.Add(new ItemInsList { ownerUID = account.Uid, itemInsList = allItems });
        }

        return (new ResponseGacha { resultCode = 0, resultList = results }, changed);
    }

    /// <summary>The account's item list with <paramref name="count"/> more of <paramref name="itemId"/>, to be stored with the account.</summary>
    public static ItemInsList WithItems(SampleAccount account, int itemId, int count) => WithItems(account, [(itemId, count)]);

    /// <summary>The account's item list with each of <paramref name="gains"/> added, to be stored with the account.</summary>
    public static ItemInsList WithItems(SampleAccount account, IEnumerable<(int ItemId, int Count)> gains)
    {
        var chars = account.Lists.OfType<CharacterInsList>().FirstOrDefault()?.charInsList ?? [];
        // Copies, so the stored account's own records are not changed in place.
        var items = (account.Lists.OfType<ItemInsList>().FirstOrDefault()?.itemInsList ?? [])
            .Select(static i => (StackItemInstance)RecordCodec.Decode(typeof(StackItemInstance), RecordCodec.Encode(i))).ToList();
        long nextUid = NextUid(account.Uid, chars, items);
        foreach (var (itemId, count) in gains)
        {
            AddItems(items, account.Uid, itemId, count, ref nextUid);
        }

        return new ItemInsList { ownerUID = account.Uid, itemInsList = items };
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
