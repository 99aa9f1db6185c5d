using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Rules;

/// <summary>The sides each side fights, from a cache complete before any computation.</summary>
public static class BC_getAttackableTeamsHTB
{
    /// <summary>Every side value other than <paramref name="side"/>, ascending; all three for a side outside the enumeration.</summary>
    public static OrderedMap<int, string> getAttackableTeamsHTB(int side) =>
        BattleCommon._cachedAttackableTeamsHTB.TryGetValue(side, out var map) ? map : TeamMaps.Build(side, mine: false);
}

/// <summary>Each side's own team, from a cache complete before any computation.</summary>
public static class BC_getMyTeamsHTB
{
    /// <summary><paramref name="side"/> alone; empty for a side outside the enumeration.</summary>
    public static OrderedMap<int, string> getMyTeamsHTB(int side) =>
        BattleCommon._cachedMyTeamsHTB.TryGetValue(side, out var map) ? map : TeamMaps.Build(side, mine: true);
}

internal static class TeamMaps
{
    private static readonly B_UState_BattleUnitSide[] Sides = [B_UState_BattleUnitSide.None, B_UState_BattleUnitSide.Team0, B_UState_BattleUnitSide.Team1];

    public static OrderedMap<int, string> Build(int side, bool mine)
    {
        var map = new OrderedMap<int, string>();
        foreach (var s in Sides)
        {
            if (mine ? (int)s == side : (int)s != side)
                map.Add((int)s, s.ToString());
        }
        return map.Freeze();
    }

    public static OrderedMap<int, OrderedMap<int, string>> BuildAll(bool mine)
    {
        var all = new OrderedMap<int, OrderedMap<int, string>>();
        foreach (var s in Sides)
            all.Add((int)s, Build((int)s, mine));
        return all.Freeze();
    }
}
