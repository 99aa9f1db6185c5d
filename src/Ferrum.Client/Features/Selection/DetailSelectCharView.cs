using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using LuaInterface;

/// <summary>The character strip of the character detail screen: one character a row, the shown one marked.</summary>
/// <remarks>Main thread only; the scripts drive it through the static set-up and <see cref="SelectUID"/>.</remarks>
public sealed class DetailSelectCharView : SelectViewControllerBase
{
    /// <summary>The row template.</summary>
    public const string RowTemplateName = "CharDetail/BtnCharDetailSelectChar";

    private static readonly HostScoped<Selected> Selection = new(static _ => new Selected());

    /// <summary>The characters, one a row.</summary>
    public List<CharacterInstance> mList = [];

    /// <summary>The live strip, or none.</summary>
    public static DetailSelectCharView? instance => LiveController<DetailSelectCharView>.Get();

    /// <summary>The UID of the character the detail screen shows.</summary>
    public static long SelectUID
    {
        get => Selection.Current?.uid ?? 0;
        set
        {
            if (Selection.Current is { } slot)
            {
                slot.uid = value;
            }
        }
    }

    /// <inheritdoc/>
    protected override float RowHeight => 170f;

    /// <summary>Shows <paramref name="_list"/> one a row (also none), then tells the detail panel above that the strip is ready.</summary>
    public static void setUpCharView(List<CharacterInstance>? _list)
    {
        if (ReadyFor("DetailSelectCharView.setUpCharView", _list, instance) is not { } view)
        {
            return;
        }

        view.LoadRowTemplate(RowTemplateName, () =>
        {
            view.mList = [.. _list!];
            view.Scroll!.Count = view.mList.Count;
            if (PanelTable(view.Owner.Placement.Parent?.Owner) is { } panel)
            {
                new NUI_CharDetailPanel().Setup(panel, string.Empty).InitComplete();
            }
            else
            {
                Log.Error("DetailSelectCharView: no detail panel above " + BaseCommon.GetGameObjectPath(view.Owner));
            }
        });
    }

    /// <summary>The proxies of the rows that exist now, or none when there are no rows.</summary>
    public static List<NUI_BtnCharDetailSelectChar>? getViewObject()
    {
        if (instance is not { Scroll: { } scroll } view || scroll.CurrentRows.Count == 0)
        {
            return null;
        }

        var found = new List<NUI_BtnCharDetailSelectChar>(scroll.CurrentRows.Count);
        foreach (var row in scroll.CurrentRows)
        {
            if (view.RowProxy<NUI_BtnCharDetailSelectChar>(row.Row) is { } proxy)
            {
                found.Add(proxy);
            }
        }

        return found;
    }

    /// <inheritdoc/>
    protected override void Record(bool live) => LiveController<DetailSelectCharView>.Set(this, live);

    /// <inheritdoc/>
    protected override void FillRow(int index, SceneObject row)
    {
        if (index < 0 || index >= mList.Count || RowProxy<NUI_BtnCharDetailSelectChar>(row) is not { } proxy)
        {
            return;
        }

        var character = mList[index];
        proxy.Init(character);
        proxy.setSelect(false);
        proxy.setNameActive(false);
        if (character.UID == SelectUID)
        {
            proxy.setSelect(true);
        }
    }

    private sealed class Selected
    {
        public long uid;
    }
}
