using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The team-slot request: the slot list of one team (by type and order) replaces that team's slots when every
/// character in it is the account's own and, over the account's teams of that type, stands in one slot only.
/// </summary>
/// <remarks>Pure: the caller stores the answer.</remarks>
internal static class TeamSlotRules
{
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
            HealthyArmyNum = s.HealthyArmyNum,
        }).ToList();

        var sameType = teams.teamList!.Where(t => t.TeamType == team.TeamType).Select(t => t.UID).ToHashSet();
        var kept = oldSlots.Where(s => s.TeamUID != team.UID).ToList();
        var standing = kept.Where(s => sameType.Contains(s.TeamUID)).Concat(fresh)
            .SelectMany(s => new[] { s.ObjectUID, s.SupporterUID }).Where(uid => uid != 0).ToList();
        if (standing.Any(uid => !owned.Contains(uid)) || standing.Count != standing.Distinct().Count()
            || fresh.Select(s => s.positionID).Distinct().Count() != fresh.Count)
        {
            return null;
        }

        var deleted = oldSlots.Where(s => s.TeamUID == team.UID && fresh.All(f => f.UID != s.UID)).Select(s => s.UID).ToList();
        var stored = new TeamList { ownerUID = teams.ownerUID, teamList = teams.teamList, teamSlotList = [.. kept, .. fresh] };
        return (stored, new TeamSlotList { ownerUID = accountUid, teamSlotList = fresh, deletedList = deleted });
    }
}
