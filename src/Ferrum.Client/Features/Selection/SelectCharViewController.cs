using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using LuaInterface;

/// <summary>The character picker: three characters a row through the Lua row <c>NUI_SelectChar</c>.</summary>
/// <remarks>Main thread only; the scripts drive it through the static set-up.</remarks>
public sealed class SelectCharViewController : SelectViewControllerBase
{
    /// <summary>The row template.</summary>
    public const string RowTemplateName = "SelectCharView/SelectChar";

    /// <summary>Characters a row.</summary>
    public const int PerRow = 3;

    /// <summary>The rows, three characters each, null after the last.</summary>
    public List<CharacterInstance?[]> mList = [];

    /// <summary>Characters shown but not selectable, passed to every row.</summary>
    public List<CharacterInstance> blockList = [];

    /// <summary>UIDs marked in a special way, passed to every row.</summary>
    public List<long> spCharList = [];

    /// <summary>Team slot by character UID, made by <see cref="getSortList"/>.</summary>
    public Dictionary<long, TeamSlot> teamslotMap = [];

    /// <summary>Team by UID, made by <see cref="getSortList"/>.</summary>
    public Dictionary<long, TeamInstance> teamInstanceMap = [];

    /// <summary>The team type whose membership orders the list.</summary>
    public int teamType = 2;

    /// <summary>The live controller, or none.</summary>
    public static SelectCharViewController? instance => LiveController<SelectCharViewController>.Get();

    /// <inheritdoc/>
    protected override float RowHeight => 165f;

    /// <summary>Shows <paramref name="_list"/> three a row; an absent block or special list keeps the previous one, an empty list keeps the row count.</summary>
    public static void setUpCharView(List<CharacterInstance>? _list, List<CharacterInstance>? _blockList, List<long>? _spCharList)
    {
        if (ReadyFor("setUpCharView", _list, instance) is not { } view)
        {
            return;
        }

        view.LoadRowTemplate(RowTemplateName, () =>
        {
            view.mList = Group(_list!, PerRow);
            view.blockList = _blockList ?? view.blockList;
            view.spCharList = _spCharList ?? view.spCharList;
            if (view.mList.Count > 0)
            {
                view.Scroll!.Count = view.mList.Count;
            }
        });
    }

    /// <summary>
    /// Sorts <paramref name="_list"/> in place by team membership: members of the player's teams of type 2 first,
    /// by team order and then position; characters outside those teams after them, in their order. Answers the list.
    /// </summary>
    public static List<CharacterInstance> getSortList(List<CharacterInstance> _list)
    {
        ArgumentNullException.ThrowIfNull(_list);
        var view = instance;
        var slots = view?.teamslotMap ?? [];
        var teams = view?.teamInstanceMap ?? [];
        int type = view?.teamType ?? 2;
        slots.Clear();
        teams.Clear();
        var allSlots = DataManager.GetTeamSlotList();
        foreach (var team in DataManager.GetTeamInsList())
        {
            if (team.TeamType != type)
            {
                continue;
            }

            teams[team.UID] = team;
            foreach (var slot in allSlots)
            {
                if (slot.TeamUID != team.UID)
                {
                    continue;
                }

                if (slot.ObjectUID != 0)
                {
                    slots.TryAdd(slot.ObjectUID, slot);
                }

                if (slot.SupporterUID != 0)
                {
                    slots.TryAdd(slot.SupporterUID, slot);
                }
            }
        }

        // A stable sort, so characters equal in every key keep their list order.
        var sorted = _list.Select((c, i) => (c, i)).OrderBy(p => p, Comparer<(CharacterInstance c, int i)>.Create((x, y) =>
        {
            int order = Compare(x.c, y.c, slots, teams);
            return order != 0 ? order : x.i.CompareTo(y.i);
        })).Select(p => p.c).ToList();
        _list.Clear();
        _list.AddRange(sorted);
        return _list;
    }

    /// <inheritdoc/>
    protected override void Record(bool live) => LiveController<SelectCharViewController>.Set(this, live);

    /// <inheritdoc/>
    protected override void FillRow(int index, SceneObject row)
    {
        if (index < 0 || index >= mList.Count)
        {
            return;
        }

        RowProxy<NUI_SelectChar>(row)?.Init(Cells(mList[index]), blockList, spCharList);
    }

    private static int Compare(CharacterInstance x, CharacterInstance y, Dictionary<long, TeamSlot> slots, Dictionary<long, TeamInstance> teams)
    {
        bool hasX = slots.TryGetValue(x.UID, out var slotX);
        bool hasY = slots.TryGetValue(y.UID, out var slotY);
        if (!hasX || !hasY)
        {
            return hasX == hasY ? 0 : hasX ? -1 : 1;
        }

        bool teamX = teams.TryGetValue(slotX!.TeamUID, out var tx);
        bool teamY = teams.TryGetValue(slotY!.TeamUID, out var ty);
        if (!teamX || !teamY)
        {
            return teamX == teamY ? 0 : teamX ? -1 : 1;
        }

        int order = tx!.TeamOrder.CompareTo(ty!.TeamOrder);
        return order != 0 ? order : slotX.positionID.CompareTo(slotY.positionID);
    }
}
