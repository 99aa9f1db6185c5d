using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using LuaInterface;

/// <summary>
/// The equipment and precious-item picker: six a row through the Lua row <c>NUI_SelectEQ</c>; both modes keep
/// their rows and lists, and <see cref="m_type"/> picks which one every fill uses.
/// </summary>
/// <remarks>Main thread only; the scripts drive it through the static set-ups.</remarks>
public sealed class SelectEQViewController : SelectViewControllerBase
{
    /// <summary>The row template of both modes.</summary>
    public const string RowTemplateName = "SelectEQView/SelectEQ";

    /// <summary>Pieces a row.</summary>
    public const int PerRow = 6;

    /// <summary>Equipment rows.</summary>
    public List<EquipmentInstance?[]> mList = [];

    /// <summary>Equipment shown but not selectable.</summary>
    public List<EquipmentInstance> blockList = [];

    /// <summary>Equipment UIDs marked in a special way.</summary>
    public List<long> spEQList = [];

    /// <summary>Precious-item rows.</summary>
    public List<PreciousInstance?[]> mPreciousList = [];

    /// <summary>Precious items shown but not selectable.</summary>
    public List<PreciousInstance> blockPreciousList = [];

    /// <summary>Precious-item UIDs marked in a special way.</summary>
    public List<long> spPreciousList = [];

    /// <summary>Team slot by UID, for the scripts.</summary>
    public Dictionary<long, TeamSlot> teamslotMap = [];

    /// <summary>Team by UID, for the scripts.</summary>
    public Dictionary<long, TeamInstance> teamInstanceMap = [];

    /// <summary>1 equipment, 2 precious items.</summary>
    public int m_type = 1;

    /// <summary>The live controller, or none.</summary>
    public static SelectEQViewController? instance => LiveController<SelectEQViewController>.Get();

    /// <inheritdoc/>
    protected override float RowHeight => 220f;

    /// <summary>Shows equipment six a row and switches the fills to equipment.</summary>
    public static void setUpEQView(List<EquipmentInstance>? _list, List<EquipmentInstance>? _blockList, List<long>? _spCharList)
    {
        if (ReadyFor("setUpEQView", _list, instance) is not { } view)
        {
            return;
        }

        view.m_type = 1;
        view.LoadRowTemplate(RowTemplateName, () =>
        {
            view.mList = Group(_list!, PerRow);
            view.blockList = _blockList ?? view.blockList;
            view.spEQList = _spCharList ?? view.spEQList;
            view.ShowRows(view.mList.Count);
        });
    }

    /// <summary>Shows precious items six a row and switches the fills to precious items.</summary>
    public static void setUpPreciousView(List<PreciousInstance>? _list, List<PreciousInstance>? _blockList, List<long>? _spList)
    {
        if (ReadyFor("setUpPreciousView", _list, instance) is not { } view)
        {
            return;
        }

        view.m_type = 2;
        view.LoadRowTemplate(RowTemplateName, () =>
        {
            view.mPreciousList = Group(_list!, PerRow);
            view.blockPreciousList = _blockList ?? view.blockPreciousList;
            view.spPreciousList = _spList ?? view.spPreciousList;
            view.ShowRows(view.mPreciousList.Count);
        });
    }

    /// <inheritdoc/>
    protected override void Record(bool live) => LiveController<SelectEQViewController>.Set(this, live);

    /// <inheritdoc/>
    protected override void FillRow(int index, SceneObject row)
    {
        if (m_type == 2)
        {
            if (index >= 0 && index < mPreciousList.Count)
            {
                RowProxy<NUI_SelectEQ>(row)?.Init_Precious(Cells(mPreciousList[index]), blockPreciousList, spPreciousList);
            }
        }
        else if (index >= 0 && index < mList.Count)
        {
            RowProxy<NUI_SelectEQ>(row)?.Init(Cells(mList[index]), blockList, spEQList);
        }
    }

    private void ShowRows(int count)
    {
        if (count > 0)
        {
            Scroll!.Count = count;
        }
    }
}
