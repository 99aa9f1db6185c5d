using System.Collections.ObjectModel;
using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Animation;

/// <summary>How a clip's time runs past its end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops on its last frame.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Keeps its last frame for ever.</summary>
    Hold,
}

/// <summary>How rotation keys are joined.</summary>
public enum RotationMode
{
    /// <summary>Each key holds until the next.</summary>
    Step,

    /// <summary>Shortest-arc interpolation between neighbouring keys.</summary>
    Linear,

    /// <summary>A cubic spline through the keys (Catmull-Rom on aligned quaternions).</summary>
    Cubic,
}

/// <summary>A call by name that a clip makes when its time passes <see cref="Time"/>.</summary>
/// <param name="Time">Seconds into the clip.</param>
/// <param name="Function">The method sent to the player's object.</param>
/// <param name="Argument">Null, a string, a float or an int.</param>
public readonly record struct ClipEvent(float Time, string Function, object? Argument = null);

/// <summary>One rotation key.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>The pose of one object below the animated root: position and scale as three curves each, rotation as keys.</summary>
/// <param name="Path">The object's path from the animated root ("Body/ArmL"; "" is the root itself).</param>
public sealed record TransformTrack(string Path)
{
    /// <summary>The x, y and z curves of the local position, or null.</summary>
    public Curve[]? Position { get; init; }

    /// <summary>The x, y and z curves of the local scale, or null.</summary>
    public Curve[]? Scale { get; init; }

    /// <summary>The local rotation keys, sorted by time, or null.</summary>
    public RotationKey[]? Rotation { get; init; }

    /// <summary>How the rotation keys are joined.</summary>
    public RotationMode RotationMode { get; init; } = RotationMode.Linear;

    /// <summary>The local rotation at <paramref name="time"/>, normalised.</summary>
    public Quaternion RotationAt(float time) => RotationKeys.Evaluate(Rotation!, RotationMode, time);

    internal static Vector3 Evaluate(Curve[] curves, float time) =>
        new(curves[0].Evaluate(time), curves[1].Evaluate(time), curves[2].Evaluate(time));
}

/// <summary>A member of a component on an object below the animated root, one curve per component of its value.</summary>
/// <param name="Path">The object's path from the animated root.</param>
/// <param name="Member">"TypeName.Member".</param>
/// <param name="Curves">One curve per component: 1 for float and bool (stepped), 2 to 4 for vectors, 4 for colours.</param>
public sealed record PropertyTrack(string Path, string Member, Curve[] Curves);

/// <summary>
/// An animation clip: a length, a frame rate, a wrap mode, events, and tracks that move objects and
/// members below an animated root. A clip with no track is an empty clip, used for its timing only.
/// </summary>
/// <remarks>Immutable once made but for <see cref="Wrap"/>; players share clips. Main thread only for <see cref="Sample"/>.</remarks>
public sealed class AnimClip : IAsset
{
    /// <summary>Makes a clip.</summary>
    /// <exception cref="ArgumentException">The length or frame rate is not finite and positive (a length of 0 is allowed).</exception>
    public AnimClip(string name, float length, float frameRate = 60f, ClipWrap wrap = ClipWrap.Once,
        IEnumerable<ClipEvent>? events = null, IEnumerable<TransformTrack>? transforms = null, IEnumerable<PropertyTrack>? properties = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentException($"a clip's length must be finite and not negative, not {length}", nameof(length));
        }

        if (!float.IsFinite(frameRate) || frameRate <= 0f)
        {
            throw new ArgumentException($"a clip's frame rate must be finite and positive, not {frameRate}", nameof(frameRate));
        }

        Name = name;
        Length = length;
        FrameRate = frameRate;
        Wrap = wrap;
        // Events stay in time order; equal times keep the order given.
        Events = Array.AsReadOnly((events ?? []).OrderBy(e => e.Time).ToArray());
        Transforms = Array.AsReadOnly((transforms ?? []).ToArray());
        Properties = Array.AsReadOnly((properties ?? []).ToArray());
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>The length in seconds.</summary>
    public float Length { get; }

    /// <summary>Frames per second the clip was authored at.</summary>
    public float FrameRate { get; }

    /// <summary>How time runs past the end; callers may switch a shared clip to <see cref="ClipWrap.Hold"/> (main thread only).</summary>
    public ClipWrap Wrap { get; set; }

    /// <summary>Whether the clip loops.</summary>
    public bool IsLooping => Wrap == ClipWrap.Loop;

    /// <summary>Whether the clip has no track.</summary>
    public bool IsEmpty => Transforms.Count == 0 && Properties.Count == 0;

    /// <summary>The events, in time order.</summary>
    public ReadOnlyCollection<ClipEvent> Events { get; }

    /// <summary>The transform tracks.</summary>
    public ReadOnlyCollection<TransformTrack> Transforms { get; }

    /// <summary>The property tracks.</summary>
    public ReadOnlyCollection<PropertyTrack> Properties { get; }

    /// <summary>The time within the clip for <paramref name="time"/> seconds of play: wrapped when looping, else held at the ends.</summary>
    public float LocalTime(float time)
    {
        if (Length <= 0f)
        {
            return 0f;
        }

        if (Wrap == ClipWrap.Loop)
        {
            float t = time % Length;
            return t < 0f ? t + Length : t;
        }

        return Math.Clamp(time, 0f, Length);
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> seconds onto the objects below <paramref name="root"/>.</summary>
    /// <remarks>Paths are resolved at every call; players resolve them once. A path or member that is not found is passed over.</remarks>
    public void Sample(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var binding = ClipBinding.Bind(this, root, null);
        binding.Write(LocalTime(time));
    }

    /// <summary>The name, length and track counts.</summary>
    public override string ToString() => $"AnimClip {Name} ({Length} s, {Transforms.Count} transform and {Properties.Count} property tracks)";
}
