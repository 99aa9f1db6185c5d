using Ferrum.Client.Assets;
using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;

/// <summary>
/// The shared part of the selection-list controllers: the fill and height handlers on the virtual list of the
/// same object (added when created, removed when destroyed), the row template load and the row grouping.
/// </summary>
/// <remarks>
/// Main thread only. Each row's script proxy is kept with the row and made again when its Lua object changes; the
/// proxies let go of their script functions when replaced and when the controller goes, since the scripts may keep
/// the controller itself, and a dropped VM cannot close while compiled code holds its functions.
/// </remarks>
public abstract class SelectViewControllerBase : Component
{
    /// <summary>The virtual list; looked up on this object when not set.</summary>
    public UiVirtualList? Scroll;

    private readonly Action<int, SceneObject> fill;
    private readonly Func<int, float> height;
    private UiVirtualList? hooked;

    // Made anew by each copy when created: a copy of the panel keeps the dictionaries of its template, so proxies
    // cached there would be shared by every copy and outlive the ones that made them.
    private Dictionary<SceneObject, RowBinding> rowProxies = [];

    /// <summary>Makes the handlers once, so the same delegates are removed that were added.</summary>
    protected SelectViewControllerBase()
    {
        fill = FillRow;
        height = _ => RowHeight;
    }

    /// <summary>The fixed height of every row.</summary>
    protected abstract float RowHeight { get; }

    /// <summary>Records or clears the controller as the live one of its kind.</summary>
    protected abstract void Record(bool live);

    /// <summary>Fills the row object shown at <paramref name="index"/>.</summary>
    protected abstract void FillRow(int index, SceneObject row);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        rowProxies = [];
        Record(true);
        Scroll ??= Owner.Get<UiVirtualList>();
        hooked = Scroll;
        hooked?.AddFillHandler(fill);
        hooked?.AddHeightHandler(height);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Record(false);
        hooked?.RemoveFillHandler(fill);
        hooked?.RemoveHeightHandler(height);
        hooked = null;
        foreach (var binding in rowProxies.Values)
        {
            binding.Release();
        }

        rowProxies.Clear();
    }

    /// <summary>Loads the row template <paramref name="name"/> under a releaser of this object and makes it the list's; then runs <paramref name="arrived"/>.</summary>
    protected void LoadRowTemplate(string name, Action arrived)
    {
        if (GameAssetBundleManager.Instance is not { } manager)
        {
            Log.Error(GetType().Name + ": no asset manager to load " + name);
            return;
        }

        manager.UILoadByName(name, manager.getCommonABAutoMReleaser(Owner)).SafeSetCBEnd(Owner, template =>
        {
            if (!SceneObject.IsAlive(this))
            {
                return;
            }

            if (template is null)
            {
                Log.Error(GetType().Name + ": no row template " + name);
                return;
            }

            if (Scroll is null)
            {
                Log.Error(GetType().Name + ": no list for " + name);
                return;
            }

            // The new template fills the rows it makes from the rows of the last set-up; once the set-up has
            // grouped its candidates, the rows shown are filled again, since an unchanged count refills nothing.
            Scroll.RowTemplate = template;
            arrived();
            Scroll.Refresh();
        });
    }

    /// <summary>The live controller for a set-up, or none (logged) without a candidate list or a live controller.</summary>
    protected static T? ReadyFor<T>(string operation, object? list, T? live)
        where T : SelectViewControllerBase
    {
        if (list is null)
        {
            Log.Info(operation + ": no list");
            return null;
        }

        if (live is null)
        {
            Log.Error(operation + ": no " + typeof(T).Name);
        }

        return live;
    }

    /// <summary>Candidate i in row i ÷ <paramref name="perRow"/>, cell i mod <paramref name="perRow"/>; later cells stay null.</summary>
    public static List<T?[]> Group<T>(IReadOnlyList<T> list, int perRow)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        var rows = new List<T?[]>((list.Count + perRow - 1) / perRow);
        for (int i = 0; i < list.Count; i++)
        {
            if (i % perRow == 0)
            {
                rows.Add(new T?[perRow]);
            }

            rows[i / perRow][i % perRow] = list[i];
        }

        return rows;
    }

    /// <summary>A row's cells as the list a Lua row takes; empty cells are null entries.</summary>
    public static List<T> Cells<T>(T?[] row)
        where T : class
    {
        var cells = new List<T>(row.Length);
        foreach (var cell in row)
        {
            cells.Add(cell!);
        }

        return cells;
    }

    /// <summary>The Lua object of a panel object, or none.</summary>
    public static LuaTableHandle? PanelTable(SceneObject? obj) =>
        SceneObject.IsAlive(obj) ? obj!.Get<GeneralLuaCreatable>()?.getMainLuaObj() : null;

    /// <summary>The proxy of a row's Lua object, made again when that object changed; none without one.</summary>
    protected T? RowProxy<T>(SceneObject row)
        where T : LuaInterface.LuaInterfaceBase<T>, new()
    {
        ArgumentNullException.ThrowIfNull(row);
        if (PanelTable(row) is not { } table)
        {
            Log.Error(typeof(T).Name + ": the row " + BaseCommon.GetGameObjectPath(row) + " has no Lua object");
            return null;
        }

        if (rowProxies.TryGetValue(row, out var kept) && kept.Proxy is T proxy && ReferenceEquals(proxy.MainObject, table))
        {
            return proxy;
        }

        kept.Release?.Invoke();
        proxy = new T().Setup(table, string.Empty);
        rowProxies[row] = new RowBinding(proxy, proxy.releaseAllBinding);
        return proxy;
    }

    private readonly record struct RowBinding(object Proxy, Action Release);
}

/// <summary>The live controller of one kind in the current runtime host.</summary>
internal sealed class LiveController<T>
    where T : class
{
    private static readonly HostScoped<LiveController<T>> Slots = new(static _ => new LiveController<T>());

    private T? value;

    /// <summary>The live one, or none.</summary>
    public static T? Get() => Slots.Current?.value;

    /// <summary>Records <paramref name="controller"/>, or clears the record when it is the live one and not <paramref name="live"/>.</summary>
    public static void Set(T controller, bool live)
    {
        if (Slots.Current is not { } slot)
        {
            return;
        }

        if (live)
        {
            slot.value = controller;
        }
        else if (ReferenceEquals(slot.value, controller))
        {
            slot.value = null;
        }
    }
}
