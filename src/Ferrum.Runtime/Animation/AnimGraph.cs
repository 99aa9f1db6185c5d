using System.Collections.ObjectModel;
using Ferrum.Runtime.Assets;

namespace Ferrum.Runtime.Animation;

/// <summary>The kinds of graph parameter.</summary>
public enum AnimParamKind
{
    /// <summary>A number.</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>On or off.</summary>
    Bool,

    /// <summary>A one-shot flag, cleared by the transition it starts.</summary>
    Trigger,
}

/// <summary>How a condition tests its parameter.</summary>
public enum AnimConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool is not set.</summary>
    IfNot,

    /// <summary>The float or int is above the threshold.</summary>
    Greater,

    /// <summary>The float or int is below the threshold.</summary>
    Less,

    /// <summary>The int equals the threshold.</summary>
    Equals,

    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A parameter of a graph: its name, kind and starting value (0 or 1 for bools and triggers).</summary>
public sealed record AnimParam(string Name, AnimParamKind Kind, float Default = 0f);

/// <summary>One test of a transition.</summary>
public readonly record struct AnimCondition(string Parameter, AnimConditionMode Mode, float Threshold = 0f);

/// <summary>A state of a layer: the clip it plays and how fast.</summary>
/// <param name="Name">The state's name, unique in its layer.</param>
/// <param name="Clip">The clip, or null for a state with no motion.</param>
public sealed record AnimState(string Name, AnimClip? Clip)
{
    /// <summary>The state's tag.</summary>
    public string Tag { get; init; } = string.Empty;

    /// <summary>The playback speed.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter that multiplies the speed, or null.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>The names of the state-hook types (see <see cref="StateHookTypes"/>) made for each player.</summary>
    public IReadOnlyList<string> Hooks { get; init; } = [];

    /// <summary>The reference the clip was read from ("idle.clip.json", "res:Anim/idle"), kept for writing.</summary>
    public string? ClipReference { get; init; }
}

/// <summary>A move from one state (or from any state) to another.</summary>
/// <param name="From">The source state, or null for any state.</param>
/// <param name="To">The target state.</param>
public sealed record AnimTransition(string? From, string To)
{
    /// <summary>The tests that must all hold.</summary>
    public IReadOnlyList<AnimCondition> Conditions { get; init; } = [];

    /// <summary>The normalized time of the source state after which the transition may start, or null.</summary>
    public float? ExitTime { get; init; }

    /// <summary>The length of the cross-fade.</summary>
    public float Duration { get; init; }

    /// <summary>Whether <see cref="Duration"/> is in seconds (else in the source state's normalized time).</summary>
    public bool FixedDuration { get; init; } = true;

    /// <summary>The normalized time the target state starts at.</summary>
    public float Offset { get; init; }
}

/// <summary>A layer: its states, transitions and default state. Layer 0 always weighs 1.</summary>
public sealed record AnimLayer(string Name, IReadOnlyList<AnimState> States, IReadOnlyList<AnimTransition> Transitions, string DefaultState)
{
    /// <summary>The layer's weight over the layers below it.</summary>
    public float Weight { get; init; } = 1f;
}

/// <summary>What a graph player plays: an <see cref="AnimGraph"/> or an <see cref="AnimGraphOverride"/>.</summary>
public interface IAnimGraphSource : IAsset
{
    /// <summary>The graph whose structure is played.</summary>
    AnimGraph BaseGraph { get; }

    /// <summary>The name.</summary>
    string Name { get; }

    /// <summary>Grows each time the clips played change.</summary>
    int Version { get; }

    /// <summary>The clip played in place of <paramref name="baseClip"/>.</summary>
    AnimClip? ClipFor(AnimClip? baseClip);
}

/// <summary>An animation graph: parameters and layers of states joined by transitions.</summary>
/// <remarks>Immutable once made. Made in code or read from a "*.graph.json" file.</remarks>
public sealed class AnimGraph : IAnimGraphSource
{
    /// <summary>The name of layer 0 unless given: the name state paths are hashed with.</summary>
    public const string BaseLayerName = "Base Layer";

    private readonly Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);

    /// <summary>Makes a graph, checking that every name it uses exists.</summary>
    /// <exception cref="ArgumentException">A state, default state or parameter is unknown, repeated or of the wrong kind.</exception>
    public AnimGraph(string name, IEnumerable<AnimParam> parameters, IEnumerable<AnimLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Parameters = Array.AsReadOnly(parameters.ToArray());
        Layers = Array.AsReadOnly(layers.ToArray());
        for (int i = 0; i < Parameters.Count; i++)
        {
            if (!paramIndex.TryAdd(Parameters[i].Name, i))
            {
                throw new ArgumentException($"parameter '{Parameters[i].Name}' is given twice");
            }
        }

        if (Layers.Count == 0)
        {
            throw new ArgumentException("a graph has at least one layer");
        }

        foreach (var layer in Layers)
        {
            Check(layer);
        }

        var clips = new List<AnimClip>();
        foreach (var layer in Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip is { } c && !clips.Contains(c))
                {
                    clips.Add(c);
                }
            }
        }

        Clips = clips.AsReadOnly();
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>The parameters, in file order.</summary>
    public ReadOnlyCollection<AnimParam> Parameters { get; }

    /// <summary>The layers; layer 0 is the base.</summary>
    public ReadOnlyCollection<AnimLayer> Layers { get; }

    /// <summary>Every distinct clip, in graph order (layers, then states, in file order).</summary>
    public ReadOnlyCollection<AnimClip> Clips { get; }

    AnimGraph IAnimGraphSource.BaseGraph => this;

    int IAnimGraphSource.Version => 0;

    AnimClip? IAnimGraphSource.ClipFor(AnimClip? baseClip) => baseClip;

    /// <summary>The index of the parameter named <paramref name="name"/>, or -1.</summary>
    public int ParameterIndex(string name) => paramIndex.GetValueOrDefault(name, -1);

    /// <summary>The name and counts.</summary>
    public override string ToString() => $"AnimGraph {Name} ({Parameters.Count} parameters, {Layers.Count} layers)";

    private void Check(AnimLayer layer)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in layer.States)
        {
            if (!names.Add(s.Name))
            {
                throw new ArgumentException($"layer '{layer.Name}': state '{s.Name}' is given twice");
            }

            if (s.SpeedParameter is { } sp && (ParameterIndex(sp) is var i && (i < 0 || Parameters[i].Kind != AnimParamKind.Float)))
            {
                throw new ArgumentException($"layer '{layer.Name}': state '{s.Name}' multiplies its speed by '{sp}', which is no float parameter");
            }
        }

        if (!names.Contains(layer.DefaultState))
        {
            throw new ArgumentException($"layer '{layer.Name}': the default state '{layer.DefaultState}' does not exist");
        }

        foreach (var t in layer.Transitions)
        {
            if ((t.From is not null && !names.Contains(t.From)) || !names.Contains(t.To))
            {
                throw new ArgumentException($"layer '{layer.Name}': a transition from '{t.From ?? "any state"}' to '{t.To}' names an unknown state");
            }

            foreach (var c in t.Conditions)
            {
                int i = ParameterIndex(c.Parameter);
                if (i < 0)
                {
                    throw new ArgumentException($"layer '{layer.Name}': a condition names the unknown parameter '{c.Parameter}'");
                }

                if (!Fits(Parameters[i].Kind, c.Mode))
                {
                    throw new ArgumentException($"layer '{layer.Name}': a condition tests the {Parameters[i].Kind.ToString().ToLowerInvariant()} '{c.Parameter}' with {c.Mode}");
                }
            }
        }
    }

    private static bool Fits(AnimParamKind kind, AnimConditionMode mode) => kind switch
    {
        AnimParamKind.Bool => mode is AnimConditionMode.If or AnimConditionMode.IfNot,
        AnimParamKind.Trigger => mode is AnimConditionMode.If,
        AnimParamKind.Float => mode is AnimConditionMode.Greater or AnimConditionMode.Less,
        _ => mode is AnimConditionMode.Greater or AnimConditionMode.Less or AnimConditionMode.Equals or AnimConditionMode.NotEqual,
    };
}
