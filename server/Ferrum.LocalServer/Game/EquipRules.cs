using Ferrum.BattleEngine.Data;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The wear action of the character request: action 1 puts the piece <c>param2[0]</c> into slot <c>param1[0]</c>
/// (1 to 4) of the character, 0 takes the slot's piece off. The piece that stood there goes back to the bag, a piece
/// the character wears in another slot moves, and a piece worn by another character is refused: one piece, one wearer.
/// </summary>
/// <remarks>Pure: the caller stores the lists and sends the replies in order (equipment, characters, the answer).</remarks>
internal static class EquipRules
{
    /// <summary>The character action that wears or takes off a piece.</summary>
    public const int WearAction = 1;

    /// <summary>The equipment slots of a character.</summary>
    public const int Slots = 4;

    /// <summary>The description keys of a refusal.</summary>
    public const string NotFoundKey = "SYS_Equip_Not_Found", WornKey = "SYS_Equip_Worn_By_Other", RefusedKey = "SYS_Equip_Refused";

    /// <summary>The stored lists and the changed records to send.</summary>
    public sealed record Applied(CharacterInsList Characters, EquipmentInsList Equipment, CharacterInsList ChangedCharacters, EquipmentInsList ChangedEquipment, ResponseCharAction Reply);

    /// <summary>The change the request makes, or null with the refusal's key.</summary>
    public static Applied? Apply(SampleAccount account, RequestCharAction request, out string refusal)
    {
        refusal = string.Empty;
        var characters = account.Lists.OfType<CharacterInsList>().FirstOrDefault()?.charInsList ?? [];
        var pieces = account.Lists.OfType<EquipmentInsList>().FirstOrDefault()?.equipInsList ?? [];
        int slot = request.param1 is [var s, ..] ? s : 0;
        long wanted = request.param2 is [var p, ..] ? p : 0;
        if (request.action != WearAction || slot is < 1 or > Slots)
        {
            refusal = RefusedKey;
            return null;
        }

        var owner = characters.FirstOrDefault(c => c.UID == request.charUID);
        var piece = wanted == 0 ? null : pieces.FirstOrDefault(e => e.UID == wanted);
        if (owner is null || (wanted != 0 && piece is null))
        {
            refusal = NotFoundKey;
            return null;
        }

        if (piece is not null && ((piece.ChaUid != 0 && piece.ChaUid != owner.UID) || characters.Any(c => c.UID != owner.UID && Worn(c).Contains(wanted))))
        {
            refusal = WornKey;
            return null;
        }

        var wearer = ServerBattles.Copy(owner);
        long old = Worn(wearer)[slot - 1];
        var changed = new Dictionary<long, EquipmentInstance>();
        EquipmentInstance Changed(long uid) => changed.TryGetValue(uid, out var c) ? c : changed[uid] = ServerBattles.Copy(pieces.First(e => e.UID == uid));
        for (int i = 1; i <= Slots; i++)
        {
            if (wanted != 0 && i != slot && Worn(wearer)[i - 1] == wanted)
            {
                Wear(wearer, i, 0);
            }
        }

        if (old != 0 && old != wanted && pieces.Any(e => e.UID == old))
        {
            Changed(old).ChaUid = 0;
        }

        Wear(wearer, slot, wanted);
        if (piece is not null)
        {
            Changed(wanted).ChaUid = wearer.UID;
        }

        var changedPieces = changed.Values.ToList();
        var stored = new CharacterInsList { ownerUID = account.Uid, charInsList = [.. characters.Select(c => c.UID == wearer.UID ? wearer : c)] };
        var storedPieces = new EquipmentInsList { ownerUID = account.Uid, equipInsList = [.. pieces.Select(e => changed.GetValueOrDefault(e.UID, e))] };
        var reply = new ResponseCharAction { charIns = wearer, equipIns = piece is null ? changedPieces.FirstOrDefault() : changed[wanted] };
        return new Applied(stored, storedPieces, new CharacterInsList { ownerUID = account.Uid, charInsList = [wearer] },
            new EquipmentInsList { ownerUID = account.Uid, equipInsList = changedPieces }, reply);
    }

    /// <summary>The pieces a character wears, slot by slot (0 for an empty slot).</summary>
    public static long[] Worn(CharacterInstance c) => [c.Equipment01UID, c.Equipment02UID, c.Equipment03UID, c.Equipment04UID];

    private static void Wear(CharacterInstance c, int slot, long uid)
    {
        if (slot == 1)
        {
            c.Equipment01UID = uid;
        }
        else if (slot == 2)
        {
            c.Equipment02UID = uid;
        }
        else if (slot == 3)
        {
            c.Equipment03UID = uid;
        }
        else
        {
            c.Equipment04UID = uid;
        }
    }
}
