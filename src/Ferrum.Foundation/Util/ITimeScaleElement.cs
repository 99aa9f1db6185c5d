namespace Ferrum.Foundation.Util;

/// <summary>The kinds of component whose playback speed a time-scale flag drives, in the order it visits them.</summary>
public enum TimeScaleElementKind
{
    /// <summary>A particle system; its speed is the main simulation speed.</summary>
    ParticleSystem = 0,

    /// <summary>An animator; its speed is the animator's speed.</summary>
    Animator = 1,

    /// <summary>A 2D skeletal animation graphic; its speed is its time scale.</summary>
    SkeletonGraphic = 2,

    /// <summary>A legacy clip animation; its speed is that of the state named after its default clip.</summary>
    Animation = 3,

    /// <summary>The client's own tween component; its speed is its <c>speed</c> field.</summary>
    Tween = 4,
}

/// <summary>
/// A scene component with a playback speed that <see cref="TimeScaleCommon.SetDorvaElementSpeed"/> scales.
/// Particle systems, animators, 2D skeletons, legacy animations and the tween component implement it.
/// </summary>
/// <remarks>
/// Implement it on a <see cref="Ferrum.Runtime.Objects.Component"/>; other implementors are not found.
/// Only the first component of each kind on an object is driven. Main thread only.
/// </remarks>
public interface ITimeScaleElement
{
    /// <summary>Which kind of animating component this is.</summary>
    TimeScaleElementKind TimeScaleKind { get; }

    /// <summary>
    /// The playback speed. A legacy animation is captured as 1 whatever it answers, and its setter
    /// changes the state of its default clip only when it has a default clip and such a state exists.
    /// </summary>
    float TimeScaleSpeed { get; set; }
}
