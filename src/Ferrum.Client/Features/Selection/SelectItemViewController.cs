using Ferrum.BattleEngine.Data;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using LuaInterface;

/// <summary>The item picker over equipment instances: three a row through the Lua row <c>NUI_SelectItem</c>.</summary>
/// <remarks>Main thread only; the scripts drive it through the static set-up.</remarks>
public sealed class SelectItemViewController : SelectViewControllerBase
{
    /// <summary>The row template.</summary>
    public const string RowTemplateName = "SelectItemView/SelectItem";

    /// <summary>Items a row.</summary>
    public const int PerRow = 3;

    /// <summary>The rows.</summary>
    public List<EquipmentInstance?[]> mList = [];

    /// <summary>Items shown but not selectable.</summary>
    public List<EquipmentInstance> blockList = [];

    /// <summary>UIDs marked in a special way.</summary>
    public List<long> spItemList = [];

    /// <summary>The live controller, or none.</summary>
    public static SelectItemViewController? instance => LiveController<SelectItemViewController>.Get();

    /// <inheritdoc/>
    protected override float RowHeight => 165f;

    /// <summary>Shows <paramref name="_list"/> three a row; the row count is set also when there are none.</summary>
    public static void setUpItemView(List<EquipmentInstance>? _list, List<EquipmentInstance>? _blockList, List<long>? _spItemList)
    {
        if (ReadyFor("setUpItemView", _list, instance) is not { } view)
        {
            return;
        }

        view.LoadRowTemplate(RowTemplateName, () =>
        {
            view.mList = Group(_list!, PerRow);
            view.blockList = _blockList ?? view.blockList;
            view.spItemList = _spItemList ?? view.spItemList;
            view.Scroll!.Count = view.mList.Count;
        });
    }

    /// <inheritdoc/>
    protected override void Record(bool live) => LiveController<SelectItemViewController>.Set(this, live);

    /// <inheritdoc/>
    protected override void FillRow(int index, SceneObject row)
    {
        if (index >= 0 && index < mList.Count)
        {
            RowProxy<NUI_SelectItem>(row)?.Init(Cells(mList[index]), blockList, spItemList);
        }
    }
}
