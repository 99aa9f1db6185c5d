using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The team-slot request: the slot list of one team (by type and order) replaces that team's slots when every
/// character in it is the account's own and, over the account's teams of that type, stands in one slot only, and
/// every slot lies at a position of the team (1 to <see cref="MaxPositions"/>, one character each).
/// </summary>
/// <remarks>
/// A slot's army count is the server's: a character keeps the count of its slot in the team (or in another team)
/// and a newcomer gets <see cref="NewcomerArmy"/>, whatever the request says. Pure: the caller stores the answer.
/// </remarks>
internal static class TeamSlotRules
{
    /// <summary>The positions of a team: at most six characters.</summary>
    public const int MaxPositions = 6;

    /// <summary>The army a character brings to its first slot, as the sample accounts' slots hold.</summary>
    public const int NewcomerArmy = 20;

    /// <summary>The description key of a refused request.</summary>
    public const string RefusedKey = "SYS_TeamSlot_Refused";

    /// <summary>The team list with the new slots and the delta to send, or null when the request is refused.</summary>
    public static (TeamList Stored, TeamSlotList Reply)? Apply(long accountUid, IReadOnlyList<object> lists, RequestTeamSlotAction request)
    {
        var teams = lists.OfType<TeamList>().FirstOrDefault();
        var owned = lists.OfType<CharacterInsList>().FirstOrDefault()?.charInsList?.Select(c => c.UID).ToHashSet() ?? [];
        var team = teams?.teamList?.FirstOrDefault(t => t.TeamType == request.teamType && t.TeamOrder == request.teamOrder);
        if (teams is null || team is null)
        {
            return null;
        }

        var oldSlots = teams.teamSlotList ?? [];
        var given = request.teamSlotList ?? [];
        long nextUid = oldSlots.Select(s => s.UID).DefaultIfEmpty(team.UID * 100).Max() + 1;
        var fresh = given.Select(s => new TeamSlot
        {
            UID = s.UID != 0 && oldSlots.Any(o => o.UID == s.UID && o.TeamUID == team.UID) ? s.UID : nextUid++,
            TeamUID = team.UID,
            ObjectUID = s.ObjectUID,
            ObjectID = s.ObjectID,
            positionID = s.positionID,
            SupporterUID = s.SupporterUID,
            SupporterID = s.SupporterID,
            HealthyArmyNum = ArmyOf(s.ObjectUID, team.UID, oldSlots),
        }).ToList();

        var sameType = teams.teamList!.Where(t => t.TeamType == team.TeamType).Select(t => t.UID).ToHashSet();
        var kept = oldSlots.Where(s => s.TeamUID != team.UID).ToList();
        var standing = kept.Where(s => sameType.Contains(s.TeamUID)).Concat(fresh)
            .SelectMany(s => new[] { s.ObjectUID, s.SupporterUID }).Where(uid => uid != 0).ToList();
        if (standing.Any(uid => !owned.Contains(uid)) || standing.Count != standing.Distinct().Count()
            || fresh.Select(s => s.positionID).Distinct().Count() != fresh.Count
            || fresh.Any(s => s.positionID is < 1 or > MaxPositions))
        {
            return null;
        }

        var deleted = oldSlots.Where(s => s.TeamUID == team.UID && fresh.All(f => f.UID != s.UID)).Select(s => s.UID).ToList();
        var stored = new TeamList { ownerUID = teams.ownerUID, teamList = teams.teamList, teamSlotList = [.. kept, .. fresh] };
        return (stored, new TeamSlotList { ownerUID = accountUid, teamSlotList = fresh, deletedList = deleted });
    }

    // The count of the character's slot in this team, else of its first slot in another team, else a newcomer's.
    private static long ArmyOf(long character, long teamUid, List<TeamSlot> oldSlots)
    {
        var own = oldSlots.Where(s => s.ObjectUID == character && character != 0).ToList();
        var slot = own.FirstOrDefault(s => s.TeamUID == teamUid) ?? own.FirstOrDefault();
        return slot?.HealthyArmyNum ?? NewcomerArmy;
    }
}
