namespace Ferrum.Client.Battle.Flow;

/// <summary>A set of (category, name) resource keys that keeps the order in which each key was first added.</summary>
/// <remarks>Not thread-safe.</remarks>
public sealed class BattleResourceList
{
    private readonly List<(string Cat, string Name)> order = [];
    private readonly HashSet<(string Cat, string Name)> seen = [];

    /// <summary>The keys in first-added order.</summary>
    public IReadOnlyList<(string Cat, string Name)> Keys => order;

    /// <summary>The number of distinct keys.</summary>
    public int Count => order.Count;

    /// <summary>Adds (<paramref name="cat"/>, <paramref name="name"/>) unless it is there already.</summary>
    public void Add(string cat, string name)
    {
        if (seen.Add((cat, name)))
        {
            order.Add((cat, name));
        }
    }

    /// <summary>Whether the key is in the list.</summary>
    public bool Contains(string cat, string name) => seen.Contains((cat, name));

    /// <summary>Empties the list.</summary>
    public void Clear()
    {
        order.Clear();
        seen.Clear();
    }
}

/// <summary>A set of ints that iterates in first-added order, also after removals.</summary>
internal sealed class OrderedIntSet
{
    private readonly List<int> order = [];
    private readonly HashSet<int> seen = [];

    public int Count => order.Count;

    public IReadOnlyList<int> Items => order;

    public void Add(int value)
    {
        if (seen.Add(value))
        {
            order.Add(value);
        }
    }

    public void Remove(int value)
    {
        if (seen.Remove(value))
        {
            order.Remove(value);
        }
    }
}
