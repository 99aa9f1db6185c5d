using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Animation;

/// <summary>Which clock a player steps by.</summary>
public enum AnimUpdateMode
{
    /// <summary>Scaled game time: frozen at time scale 0.</summary>
    GameTime,

    /// <summary>Real time, whatever the time scale.</summary>
    RealTime,
}

/// <summary>What a player does when it is not seen; stored for the renderer, the player always steps.</summary>
public enum AnimCulling
{
    /// <summary>Always animates.</summary>
    AlwaysAnimate,

    /// <summary>Steps, but writes no pose while unseen.</summary>
    CullUpdateTransforms,

    /// <summary>Stops while unseen.</summary>
    CullCompletely,
}

/// <summary>A clip that plays in a state, with its share of the layer's pose.</summary>
public readonly record struct ClipWeight(AnimClip Clip, float Weight);

/// <summary>
/// Plays an animation graph (or an override of one) on its object: parameters drive transitions between
/// states, each layer samples its states' clips, and the layers' poses blend over layer 0.
/// </summary>
/// <remarks>
/// <para>Every enabled player on an object active in the hierarchy steps once a frame, in creation order,
/// in the animation phase (after the routines, before the late calls), by the game step or the real step
/// times <see cref="Speed"/>. <see cref="Advance"/> steps by hand, even while disabled.</para>
/// <para>Clip events are sent by name to the player's object (<see cref="Messages.Send"/>); state hooks are
/// told through <see cref="Callbacks"/>. A failing receiver or hook is logged and the step goes on.
/// State queries of a player that is not active answer the zero record. Main thread only.</para>
/// </remarks>
public sealed partial class AnimGraphPlayer : Component, IPlaybackRate
{
    private IAnimGraphSource? graph;
    private Run? run;
    private bool wasDisabled;
    private HashSet<string>? warned;

    /// <summary>The graph or override played; setting it starts every layer again in its default state.</summary>
    public IAnimGraphSource? Graph
    {
        get => graph;
        set
        {
            owner?.Host.CheckThread();
            graph = value;
            run = null;
        }
    }

    /// <summary>The playback speed of the whole player.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Which clock the frame step uses.</summary>
    public AnimUpdateMode UpdateMode { get; set; }

    /// <summary>What the player should do while unseen (stored).</summary>
    public AnimCulling Culling { get; set; }

    /// <summary>Whether a player that becomes active again resumes where it was (else it starts anew).</summary>
    public bool KeepStateOnDisable { get; set; }

    PlaybackKind IPlaybackRate.PlaybackKind => PlaybackKind.Animator;

    float IPlaybackRate.PlaybackRate
    {
        get => Speed;
        set => Speed = value;
    }

    /// <summary>Whether the player is enabled and its object active in the hierarchy.</summary>
    public bool IsActive => isOn;

    /// <summary>The graph's parameters with their names and kinds; empty without a graph.</summary>
    public IReadOnlyList<AnimParam> Parameters => graph?.BaseGraph.Parameters ?? (IReadOnlyList<AnimParam>)[];

    /// <summary>The number of layers; 0 without a graph.</summary>
    public int LayerCount => graph?.BaseGraph.Layers.Count ?? 0;

    /// <summary>The clips of the graph after its override, in graph order.</summary>
    public IReadOnlyList<AnimClip> Clips
    {
        get
        {
            if (graph is null)
            {
                return [];
            }

            var clips = new List<AnimClip>();
            foreach (var c in graph.BaseGraph.Clips)
            {
                if (graph.ClipFor(c) is { } played && !clips.Contains(played))
                {
                    clips.Add(played);
                }
            }

            return clips;
        }
    }

    /// <summary>Steps the player by <paramref name="seconds"/> × <see cref="Speed"/>, even while it is disabled.</summary>
    public void Advance(float seconds)
    {
        owner?.Host.CheckThread();
        Step(seconds * Speed);
    }

    /// <summary>The name of layer <paramref name="layer"/>.</summary>
    public string LayerName(int layer) => Graph0.Layers[layer].Name;

    /// <summary>The weight of layer <paramref name="layer"/> (layer 0 always weighs 1).</summary>
    public float GetLayerWeight(int layer) => layer == 0 ? 1f : Built().Layers[layer].Weight;

    /// <summary>Sets the weight of a layer above layer 0, clamped to [0, 1]; layer 0 keeps 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var r = Built();
        if (layer > 0)
        {
            r.Layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>The info of the layer's current state; the zero record when not active or without a graph.</summary>
    public StateInfo CurrentState(int layer) => Usable(layer) is { } l ? run!.Info(l, l.Current, l.CurrentNorm) : default;

    /// <summary>The info of the state the layer is moving to; the zero record when not in a transition.</summary>
    public StateInfo NextState(int layer) => Usable(layer) is { Next: { } next } l ? run!.Info(l, next, l.NextNorm) : default;

    /// <summary>Whether the layer is cross-fading to another state.</summary>
    public bool InTransition(int layer) => Usable(layer) is { Next: not null };

    /// <summary>The clips of the layer's current state with their weights; empty when not active.</summary>
    public IReadOnlyList<ClipWeight> CurrentClips(int layer) =>
        Usable(layer) is { } l && l.Current.Clip is { } c ? [new ClipWeight(c, 1f - l.Blend)] : [];

    /// <summary>The clips of the state the layer is moving to, with their weights; empty when not in a transition.</summary>
    public IReadOnlyList<ClipWeight> NextClips(int layer) =>
        Usable(layer) is { Next: { Clip: { } c } } l ? [new ClipWeight(c, l.Blend)] : [];

    /// <summary>Plays <paramref name="state"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/> at once, ending any transition.</summary>
    /// <returns>False (with a warning) when the layer has no such state.</returns>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        owner?.Host.CheckThread();
        var r = Built();
        if (layer < 0 || layer >= r.Layers.Length || r.Layers[layer].Find(state) is not { } target)
        {
            Warn("state " + state, $"{Describe()}: no state '{state}' on layer {layer}");
            return false;
        }

        r.Jump(r.Layers[layer], target, normalizedTime);
        return true;
    }

    /// <summary>Every hook of type <typeparamref name="T"/> that this player made for its states.</summary>
    public List<T> GetHooks<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var l in Built().Layers)
        {
            foreach (var s in l.States)
            {
                foreach (var h in s.Hooks)
                {
                    if (h is T t)
                    {
                        found.Add(t);
                    }
                }
            }
        }

        return found;
    }

    /// <inheritdoc/>
    protected override void OnCreated() => AnimationSystem.For(Owner.Host).Add(this);

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (wasDisabled && !KeepStateOnDisable && run is not null)
        {
            run = null;
        }

        wasDisabled = false;
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => wasDisabled = true;

    /// <inheritdoc/>
    protected override void OnDestroyed() => AnimationSystem.For(Owner.Host).Remove(this);

    /// <summary>One step of <paramref name="seconds"/> (already scaled by <see cref="Speed"/>).</summary>
    internal void Step(float seconds)
    {
        if (graph is null || destroyed)
        {
            return;
        }

        Built().Step(seconds);
    }

    private AnimGraph Graph0 => graph?.BaseGraph ?? throw new InvalidOperationException($"{Describe()} has no graph");

    private Run Built()
    {
        if (graph is null)
        {
            throw new InvalidOperationException($"{Describe()} has no graph");
        }

        // A copy of a player shares the original's fields; it builds its own run.
        if (run is null || !ReferenceEquals(run.Player, this))
        {
            if (run is not null)
            {
                warned = null;
            }

            run = new Run(this, graph);
        }

        return run;
    }

    private LayerRun? Usable(int layer)
    {
        if (!isOn || graph is null || layer < 0 || layer >= graph.BaseGraph.Layers.Count)
        {
            return null;
        }

        return Built().Layers[layer];
    }

    private string Describe() => $"graph player of '{owner?.Name}'";

    private void Warn(string key, string text)
    {
        if ((warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
        {
            Log.Warning(text);
        }
    }
}
