using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Script.Common.Lua;

/// <summary>Lets a script fill the rows of its screen's infinite list and give their heights.</summary>
/// <remarks>Main thread only. The callbacks stay on the list for its life: there is no way to take them off.</remarks>
public sealed class LuaCallInfiniteScroll : Component
{
    /// <summary>The infinite list of the same screen; set in the template.</summary>
    public IUiInfiniteList? infScroll;

    /// <summary>Callbacks without arguments that <see cref="TestEventAction"/> runs.</summary>
    public event Action? theAction;

    /// <summary>The infinite list.</summary>
    public IUiInfiniteList? GetInfScroll => infScroll;

    /// <summary>Runs the callbacks of <see cref="theAction"/>, when there are any.</summary>
    public void TestEventAction() => theAction?.Invoke();

    /// <summary>Adds <paramref name="fill"/> to the list's fill callbacks: it fills the row object shown at an index.</summary>
    /// <exception cref="InvalidOperationException">No list is set.</exception>
    public void SetFillItem(Action<int, SceneObject> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        List().AddFillHandler(fill);
    }

    /// <summary>Adds <paramref name="height"/> to the list's height callbacks: it answers the height of the row at an index.</summary>
    /// <exception cref="InvalidOperationException">No list is set.</exception>
    public void SetItemHeight(Func<int, int> height)
    {
        ArgumentNullException.ThrowIfNull(height);
        List().AddHeightHandler(index => height(index));
    }

    private IUiInfiniteList List() =>
        infScroll ?? throw new InvalidOperationException("LuaCallInfiniteScroll on '" + Owner.Name + "': no infinite list is set");
}
