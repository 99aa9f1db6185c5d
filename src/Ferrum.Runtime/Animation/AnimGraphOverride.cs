namespace Ferrum.Runtime.Animation;

/// <summary>A base clip and the clip played in its place (null keeps the base clip).</summary>
public readonly record struct ClipPair(AnimClip BaseClip, AnimClip? OverrideClip);

/// <summary>
/// A graph played with other clips: one pair per distinct clip of the base graph, in graph order. Pairs
/// that are set change what players play only from <see cref="Apply"/> on.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AnimGraphOverride : IAnimGraphSource
{
    private readonly AnimClip?[] pending;
    private readonly Dictionary<AnimClip, AnimClip> applied = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes an override of <paramref name="baseGraph"/> with every pair empty.</summary>
    public AnimGraphOverride(AnimGraph baseGraph, string? name = null)
    {
        BaseGraph = baseGraph ?? throw new ArgumentNullException(nameof(baseGraph));
        Name = name ?? baseGraph.Name;
        pending = new AnimClip?[baseGraph.Clips.Count];
    }

    /// <inheritdoc/>
    public AnimGraph BaseGraph { get; }

    /// <summary>The override's name.</summary>
    public string Name { get; set; }

    /// <inheritdoc/>
    public int Version { get; private set; }

    /// <summary>The reference the base graph was read from, kept for writing.</summary>
    internal string? BaseReference { get; init; }

    /// <summary>The references override clips were read from, kept for writing.</summary>
    internal Dictionary<AnimClip, string> ClipReferences { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The number of pairs: the distinct clips of the base graph.</summary>
    public int Count => pending.Length;

    /// <summary>The pair at <paramref name="index"/>, as set (applied or not).</summary>
    public ClipPair this[int index] => new(BaseGraph.Clips[index], pending[index]);

    /// <summary>The override set for <paramref name="baseClip"/> (applied or not); setting a clip the base graph lacks does nothing.</summary>
    public AnimClip? this[AnimClip baseClip]
    {
        get => IndexOf(baseClip) is var i and >= 0 ? pending[i] : null;
        set
        {
            if (IndexOf(baseClip) is var i and >= 0)
            {
                pending[i] = value;
            }
        }
    }

    /// <summary>The override set for the base clip named <paramref name="baseClipName"/> (the first of that name).</summary>
    public AnimClip? this[string baseClipName]
    {
        get => IndexOf(baseClipName) is var i and >= 0 ? pending[i] : null;
        set
        {
            if (IndexOf(baseClipName) is var i and >= 0)
            {
                pending[i] = value;
            }
        }
    }

    /// <summary>Every pair, in graph order, as set.</summary>
    public List<ClipPair> Pairs()
    {
        var pairs = new List<ClipPair>(pending.Length);
        for (int i = 0; i < pending.Length; i++)
        {
            pairs.Add(this[i]);
        }

        return pairs;
    }

    /// <summary>Makes the pairs as set now the ones players play.</summary>
    public void Apply()
    {
        applied.Clear();
        for (int i = 0; i < pending.Length; i++)
        {
            if (pending[i] is { } clip)
            {
                applied[BaseGraph.Clips[i]] = clip;
            }
        }

        Version++;
    }

    /// <inheritdoc/>
    public AnimClip? ClipFor(AnimClip? baseClip) =>
        baseClip is not null && applied.TryGetValue(baseClip, out var clip) ? clip : baseClip;

    /// <summary>The name and pair count.</summary>
    public override string ToString() => $"AnimGraphOverride {Name} over {BaseGraph.Name} ({Count} pairs)";

    private int IndexOf(AnimClip clip)
    {
        for (int i = 0; i < pending.Length; i++)
        {
            if (ReferenceEquals(BaseGraph.Clips[i], clip))
            {
                return i;
            }
        }

        return -1;
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < pending.Length; i++)
        {
            if (BaseGraph.Clips[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
