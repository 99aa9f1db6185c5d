using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Ui;

/// <summary>An event of a widget that scripts and code listen to: add, remove, remove all, invoke.</summary>
/// <remarks>
/// Main thread only. Widgets expose these as public instance properties, so script bridges find them by
/// reflection. Each listener's failure is logged and the others still run; after <see cref="RemoveAll"/>
/// nothing is called.
/// </remarks>
[OwnedByEachCopy]
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>How many listeners there are.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void Add(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a listener (its last addition); nothing happens when it is not there.</summary>
    public void Remove(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAll() => listeners.Clear();

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>An event with an argument (a value that changed, a position): add, remove, remove all, invoke.</summary>
/// <remarks>As <see cref="UiEvent"/>.</remarks>
[OwnedByEachCopy]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    /// <summary>How many listeners there are.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void Add(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a listener (its last addition); nothing happens when it is not there.</summary>
    public void Remove(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAll() => listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>, in the order they were added.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
