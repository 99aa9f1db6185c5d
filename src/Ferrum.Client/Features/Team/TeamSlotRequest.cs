using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// The team screen's slot edits: the new slot list of one team, built from the data model's slots, sent as one
/// request. The server's slot list updates the data model before the answer; a refusal leaves the team as it was
/// and shows the server's message.
/// </summary>
/// <remarks>Main thread only. The answer is true once the data model raised its team-slot event after the request.</remarks>
public static class TeamSlotRequest
{
    /// <summary>How long a request waits for the server before it gives up and answers false.</summary>
    public static float TimeoutSeconds = 10f;

    /// <summary>Moves the slot at <paramref name="from"/> to <paramref name="to"/>, and the occupant of <paramref name="to"/> (if any) back.</summary>
    public static LinkCallBack<bool> Swap(long teamUID, int from, int to, Action<bool>? done = null)
    {
        var slots = Current(teamUID);
        var moving = slots.Find(s => s.positionID == from);
        var staying = slots.Find(s => s.positionID == to);
        if (moving is null)
        {
            return AwaitedRequest.Answer(false, done);
        }

        moving.positionID = to;
        if (staying is not null)
        {
            staying.positionID = from;
        }

        return Send(teamUID, slots, done);
    }

    /// <summary>Takes the character out of the slot at <paramref name="pos"/>.</summary>
    public static LinkCallBack<bool> Clear(long teamUID, int pos, Action<bool>? done = null)
    {
        var slots = Current(teamUID);
        return slots.RemoveAll(s => s.positionID == pos) == 0 ? AwaitedRequest.Answer(false, done) : Send(teamUID, slots, done);
    }

    /// <summary>Puts the character into the slot at <paramref name="pos"/>, out of any other slot of the same team.</summary>
    public static LinkCallBack<bool> Place(long teamUID, int pos, long charUID, Action<bool>? done = null)
    {
        var character = DataManager.GetCharInsList().Find(c => c.UID == charUID);
        if (character is null)
        {
            Log.Warning("TeamSlotRequest.Place: no character " + charUID);
            return AwaitedRequest.Answer(false, done);
        }

        var slots = Current(teamUID);
        var target = slots.Find(s => s.positionID == pos);
        slots.RemoveAll(s => s.ObjectUID == charUID && s != target);
        if (target is null)
        {
            target = new TeamSlot { TeamUID = teamUID, positionID = pos };
            slots.Add(target);
        }

        target.ObjectUID = charUID;
        target.ObjectID = character.CharID;
        return Send(teamUID, slots, done);
    }

    /// <summary>The team's slots in position order, as copies the caller may change.</summary>
    public static List<TeamSlot> Current(long teamUID)
    {
        if (!DataManager.GetTeamSlotTeamUIDMap().TryGetValue(teamUID, out var map))
        {
            return [];
        }

        return [.. map.Values.OrderBy(s => s.positionID).Select(Copy)];
    }

    private static LinkCallBack<bool> Send(long teamUID, List<TeamSlot> slots, Action<bool>? done)
    {
        if (!DataManager.GetTeamInsUIDMap().TryGetValue(teamUID, out var team))
        {
            Log.Warning("TeamSlotRequest: no team " + teamUID);
            return AwaitedRequest.Answer(false, done);
        }

        var data = DataManager.instance;
        var request = new RequestTeamSlotAction { action = 1, teamType = team.TeamType, teamOrder = team.TeamOrder, teamSlotList = slots };

        // The slot list reply reaches the data model, which raises its (throttled) team-slot event.
        return AwaitedRequest.Send(request, stored =>
        {
            if (data is null)
            {
                return static () => { };
            }

            void Stored() => stored();
            data.TeamSlotUpdateEvent += Stored;
            return () => data.TeamSlotUpdateEvent -= Stored;
        }, TimeoutSeconds, "TeamSlotRequest: no answer for team " + teamUID, done);
    }

    private static TeamSlot Copy(TeamSlot s) => new()
    {
        UID = s.UID,
        TeamUID = s.TeamUID,
        ObjectUID = s.ObjectUID,
        ObjectID = s.ObjectID,
        positionID = s.positionID,
        SupporterUID = s.SupporterUID,
        SupporterID = s.SupporterID,
        HealthyArmyNum = s.HealthyArmyNum,
    };
}
