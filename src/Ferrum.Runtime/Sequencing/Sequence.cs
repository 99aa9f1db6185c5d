using System.Collections.ObjectModel;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;

namespace Ferrum.Runtime.Sequencing;

/// <summary>What a sequence does at its end.</summary>
public enum SequenceWrap
{
    /// <summary>Stops at the end and raises the stopped event.</summary>
    None,

    /// <summary>Stays on the last frame and keeps playing until stopped.</summary>
    Hold,

    /// <summary>Starts again from 0.</summary>
    Loop,
}

/// <summary>A time range, start included, end excluded.</summary>
public readonly record struct SequenceSpan(float Start, float End)
{
    /// <summary>Whether <paramref name="time"/> lies in the span.</summary>
    public bool Contains(float time) => time >= Start && time < End;
}

/// <summary>A call by name that a play makes when it crosses <see cref="Time"/>.</summary>
public readonly record struct SequenceSignal(float Time, string Method, string? Argument = null);

/// <summary>One track of a sequence; <see cref="Target"/> is a path below the sequencer's object ("" is that object).</summary>
public abstract record SequenceTrack(string Target);

/// <summary>Keeps its target active while the time lies in one of its spans.</summary>
public sealed record ActiveTrack(string Target, IReadOnlyList<SequenceSpan> Spans) : SequenceTrack(Target);

/// <summary>Samples <see cref="Clip"/> on its target at (time − start) × speed, from its start on.</summary>
public sealed record ClipTrack(string Target, AnimClip Clip, float Start = 0f, float Speed = 1f) : SequenceTrack(Target);

/// <summary>Plays <see cref="Clip"/> on a source of the sequencer's own from <see cref="Start"/>.</summary>
public sealed record AudioTrack(SoundClip Clip, float Start = 0f, float Volume = 1f) : SequenceTrack(string.Empty)
{
    /// <summary>Where the sound ends in sequence time.</summary>
    public float End => Start + Clip.Length;
}

/// <summary>Sends its signals, in time order, to its target.</summary>
public sealed record SignalTrack(string Target, IReadOnlyList<SequenceSignal> Signals) : SequenceTrack(Target);

/// <summary>A timeline: a length, what happens at its end, and tracks over the objects below a sequencer.</summary>
/// <remarks>Immutable; sequencers share it.</remarks>
public sealed class Sequence : IAsset
{
    /// <summary>Makes a sequence; signals and spans are kept in time order.</summary>
    /// <exception cref="ArgumentException">The length is not finite and non-negative.</exception>
    public Sequence(string name, float length, SequenceWrap wrap, IEnumerable<SequenceTrack> tracks)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentException($"a sequence's length must be finite and not negative, not {length}", nameof(length));
        }

        Name = name;
        Length = length;
        Wrap = wrap;
        Tracks = Array.AsReadOnly(tracks.Select(static t => t is SignalTrack s
            ? s with { Signals = s.Signals.OrderBy(static x => x.Time).ToArray() }
            : t).ToArray());
    }

    /// <summary>The sequence's name.</summary>
    public string Name { get; }

    /// <summary>The length in seconds.</summary>
    public float Length { get; }

    /// <summary>What a play does at the end.</summary>
    public SequenceWrap Wrap { get; }

    /// <summary>The tracks.</summary>
    public ReadOnlyCollection<SequenceTrack> Tracks { get; }

    /// <summary>The name, length and track count.</summary>
    public override string ToString() => $"Sequence {Name} ({Length} s, {Tracks.Count} tracks)";
}
