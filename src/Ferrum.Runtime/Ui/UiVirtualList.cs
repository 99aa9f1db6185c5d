using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Runtime.Ui;

/// <summary>What a script-side infinite list reaches of a list: its fill and height handlers, its row count and a refill.</summary>
/// <remarks>Main thread only. <see cref="UiVirtualList"/> implements it.</remarks>
public interface IUiInfiniteList
{
    /// <summary>How many rows the list has.</summary>
    int Count { get; set; }

    /// <summary>Adds a handler that fills the row object shown at an index; every handler runs, in the order added.</summary>
    void AddFillHandler(Action<int, SceneObject> fill);

    /// <summary>Removes a fill handler; nothing happens when it is not there.</summary>
    void RemoveFillHandler(Action<int, SceneObject> fill);

    /// <summary>Adds a handler that answers the height of the row at an index; the last added answers.</summary>
    void AddHeightHandler(Func<int, float> height);

    /// <summary>Removes a height handler; nothing happens when it is not there.</summary>
    void RemoveHeightHandler(Func<int, float> height);

    /// <summary>Fills the existing rows again.</summary>
    void Refresh();
}

/// <summary>A row of a virtual list that exists now: its index and its object.</summary>
/// <param name="Index">The row's index.</param>
/// <param name="Row">The row's object.</param>
public readonly record struct UiVirtualRow(int Index, SceneObject Row);

/// <summary>
/// The infinite list over a vertical <see cref="UiScrollArea"/> on the same object: of <see cref="Count"/> rows,
/// only those that meet the viewport exist, plus one spare beyond each end, copied from <see cref="RowTemplate"/>.
/// A row that leaves the view is reused for one that enters and filled again by the fill handlers.
/// </summary>
/// <remarks>
/// <para>Main thread only. Rows are children of the scroll area's content, stretched across it, at the prefix sums
/// of their heights from the top; the sums are kept and made again when the count, a height handler or the
/// template changes. The content's height becomes their total.</para>
/// <para>A negative count, or a height handler that answers a negative or non-finite height, is refused with an
/// error naming the object and the value, and the last good layout stays. A failing fill handler is logged and
/// the other handlers and rows still run.</para>
/// </remarks>
[LuaUIPara]
public sealed class UiVirtualList : Component, IUiInfiniteList
{
    private readonly List<Action<int, SceneObject>> fills = [];
    private readonly List<Func<int, float>> heights = [];
    private readonly List<UiVirtualRow> rows = [];
    private readonly List<UiVirtualRow> nextRows = [];
    private readonly List<SceneObject> spare = [];
    private float[] offsets = [0f];
    private object? template;
    private int count;
    private bool sumsStale = true;

    /// <summary>What each row is copied from: an <see cref="ObjectTemplate"/> or a scene object (copied active).</summary>
    public object? RowTemplate
    {
        get => template;
        set
        {
            if (value is not (null or ObjectTemplate or SceneObject))
            {
                Log.Error($"virtual list '{Owner.Name}': a row template is an object template or a scene object, not {value.GetType().Name}");
                return;
            }

            template = value;
            ClearRows();
            sumsStale = true;
            Update();
        }
    }

    /// <summary>How many rows the list has; a smaller count brings the scroll position back within the rows.</summary>
    public int Count
    {
        get => count;
        set
        {
            if (value < 0)
            {
                Log.Error($"virtual list '{Owner.Name}': Count {value} is refused; the last layout stays");
                return;
            }

            count = value;
            sumsStale = true;
            Update();
        }
    }

    /// <summary>The row objects that exist, top to bottom, each with its index.</summary>
    public IReadOnlyList<UiVirtualRow> CurrentRows => rows;

    /// <summary>The offset of row <paramref name="index"/>'s top from the content's top.</summary>
    public float RowTop(int index)
    {
        EnsureSums();
        return offsets[Math.Clamp(index, 0, count)];
    }

    /// <inheritdoc/>
    public void AddFillHandler(Action<int, SceneObject> fill) => fills.Add(fill ?? throw new ArgumentNullException(nameof(fill)));

    /// <inheritdoc/>
    public void RemoveFillHandler(Action<int, SceneObject> fill) => fills.Remove(fill);

    /// <inheritdoc/>
    public void AddHeightHandler(Func<int, float> height)
    {
        heights.Add(height ?? throw new ArgumentNullException(nameof(height)));
        sumsStale = true;
    }

    /// <inheritdoc/>
    public void RemoveHeightHandler(Func<int, float> height)
    {
        if (heights.Remove(height))
        {
            sumsStale = true;
        }
    }

    /// <inheritdoc/>
    public void Refresh()
    {
        Update();
        foreach (var row in rows)
        {
            Fill(row);
        }
    }

    /// <summary>Scrolls so that row <paramref name="index"/> (clamped to the rows) is at the top, or as near as the end allows.</summary>
    public void ScrollToIndex(int index)
    {
        if (Scroll is not { } scroll)
        {
            return;
        }

        scroll.StopMovement();
        scroll.ContentOffset = new Vector2(scroll.ContentOffset.X, RowTop(index));
        Update();
    }

    /// <summary>Makes the rows match the view now (the late phase does it every frame).</summary>
    public void Update()
    {
        if (owner is null || Scroll is not { Content: { } content, Viewport: { } view } scroll || !SceneObject.IsAlive(content.Owner))
        {
            return;
        }

        if (sumsStale && !RebuildSums(content, scroll))
        {
            return;
        }

        float top = scroll.ContentOffset.Y;
        float bottom = top + view.Size.Y;
        int first = 0, last = -1;
        if (count > 0 && template is not null)
        {
            first = Math.Max(0, RowAt(top) - 1);
            last = Math.Min(count - 1, RowAt(bottom - 0.0001f) + 1);
        }

        Place(content, first, last);
    }

    /// <inheritdoc/>
    protected override void OnLateFrame() => Update();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // Handlers may be script functions: letting go of them lets their VM close.
        fills.Clear();
        heights.Clear();
        spare.Clear();
    }

    private UiScrollArea? Scroll => Owner.Get<UiScrollArea>();

    /// <summary>The row whose span holds <paramref name="y"/> (from the content's top), by a binary search of the sums.</summary>
    private int RowAt(float y)
    {
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (offsets[mid] <= y)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private void Place(UiRect content, int first, int last)
    {
        nextRows.Clear();
        int oldFirst = rows.Count > 0 ? rows[0].Index : 0;
        // Rows that leave the range become spares first, so the entering rows can take them.
        foreach (var row in rows)
        {
            if (row.Index < first || row.Index > last || !SceneObject.IsAlive(row.Row))
            {
                if (SceneObject.IsAlive(row.Row))
                {
                    spare.Add(row.Row);
                }
            }
        }

        for (int i = first; i <= last; i++)
        {
            int kept = i - oldFirst;
            if (kept >= 0 && kept < rows.Count && rows[kept].Index == i && SceneObject.IsAlive(rows[kept].Row))
            {
                nextRows.Add(rows[kept]);
                Position(rows[kept].Row, i);
                continue;
            }

            if (TakeRow(content) is not { } obj)
            {
                break;
            }

            var entering = new UiVirtualRow(i, obj);
            nextRows.Add(entering);
            Position(obj, i);
            Fill(entering);
        }

        foreach (var obj in spare)
        {
            if (obj.IsSelfActive)
            {
                obj.SetSelfActive(false);
            }
        }

        rows.Clear();
        rows.AddRange(nextRows);
    }

    private SceneObject? TakeRow(UiRect content)
    {
        for (int i = spare.Count - 1; i >= 0; i--)
        {
            var obj = spare[i];
            spare.RemoveAt(i);
            if (SceneObject.IsAlive(obj))
            {
                obj.SetSelfActive(true);
                return obj;
            }
        }

        var source = template switch
        {
            ObjectTemplate t when !t.IsDiscarded => t.Root,
            SceneObject o when SceneObject.IsAlive(o) => o,
            _ => null,
        };
        if (source is null)
        {
            return null;
        }

        var made = SceneObject.Spawn(source, content);
        made.SetSelfActive(true);
        return made;
    }

    private void Position(SceneObject obj, int index)
    {
        if (obj.Placement is not UiRect rect)
        {
            return;
        }

        float height = offsets[index + 1] - offsets[index];
        var anchorLo = new Vector2(0f, 1f);
        var anchorHi = new Vector2(1f, 1f);
        var pivot = new Vector2(0.5f, 1f);
        if (rect.AnchorLo != anchorLo || rect.AnchorHi != anchorHi || rect.Pivot != pivot)
        {
            rect.AnchorLo = anchorLo;
            rect.AnchorHi = anchorHi;
            rect.Pivot = pivot;
        }

        var size = new Vector2(0f, height);
        if (rect.SizeBeyondAnchors != size)
        {
            rect.SizeBeyondAnchors = size;
        }

        var offset = new Vector2(0f, -offsets[index]);
        if (rect.OffsetFromAnchors != offset)
        {
            rect.OffsetFromAnchors = offset;
        }
    }

    private void Fill(UiVirtualRow row)
    {
        // A plain loop with its own catch: this runs for every entering row, and a closure per call would be garbage.
        for (int i = 0; i < fills.Count; i++)
        {
            try
            {
                fills[i](row.Index, row.Row);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void EnsureSums()
    {
        if (sumsStale && Scroll is { Content: { } content } scroll)
        {
            RebuildSums(content, scroll);
        }
    }

    private bool RebuildSums(UiRect content, UiScrollArea scroll)
    {
        var sums = new float[count + 1];
        float fixedHeight = TemplateHeight();
        var answer = heights.Count > 0 ? heights[^1] : null;
        for (int i = 0; i < count; i++)
        {
            float h = fixedHeight;
            if (answer is not null)
            {
                try
                {
                    h = answer(i);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    return Refuse($"the height handler failed for row {i}");
                }
            }

            if (!float.IsFinite(h) || h < 0f)
            {
                return Refuse($"the height {h} of row {i} is refused");
            }

            sums[i + 1] = sums[i] + h;
        }

        offsets = sums;
        sumsStale = false;
        content.SetSize(UiAxis.Vertical, sums[count]);
        scroll.Clamp();
        return true;
    }

    private bool Refuse(string what)
    {
        Log.Error($"virtual list '{Owner.Name}': {what}; the last good layout stays");
        sumsStale = false;
        if (offsets.Length != count + 1)
        {
            // The count changed with it: keep the old sums' rows only.
            count = offsets.Length - 1;
        }

        return false;
    }

    private float TemplateHeight() => template switch
    {
        ObjectTemplate { IsDiscarded: false } t when t.Root.Placement is UiRect r => r.Size.Y,
        SceneObject o when SceneObject.IsAlive(o) && o.Placement is UiRect r => r.Size.Y,
        _ => 0f,
    };

    private void ClearRows()
    {
        foreach (var row in rows)
        {
            spare.Add(row.Row);
        }

        // Hidden now, as the destruction waits for the frame's end.
        foreach (var obj in spare)
        {
            if (SceneObject.IsAlive(obj))
            {
                obj.SetSelfActive(false);
                SceneObject.Discard(obj);
            }
        }

        rows.Clear();
        spare.Clear();
    }
}
