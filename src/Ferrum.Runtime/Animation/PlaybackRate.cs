namespace Ferrum.Runtime.Animation;

/// <summary>The kinds of runtime component with a playback rate, numbered as the time-scale utility visits them.</summary>
public enum PlaybackKind
{
    /// <summary>A particle system.</summary>
    ParticleSystem = 0,

    /// <summary>An animation graph player.</summary>
    Animator = 1,

    /// <summary>A 2D skeleton graphic.</summary>
    SkeletonGraphic = 2,

    /// <summary>A plain clip player.</summary>
    ClipAnimation = 3,
}

/// <summary>
/// A runtime component whose playback rate the time-scale utility scales (graph players, particle
/// systems, skeleton graphics, clip players).
/// </summary>
/// <remarks>Implement it on a <see cref="Objects.Component"/>. Main thread only.</remarks>
public interface IPlaybackRate
{
    /// <summary>Which kind of component this is.</summary>
    PlaybackKind PlaybackKind { get; }

    /// <summary>The playback rate: 1 is normal speed, 0 stands still.</summary>
    float PlaybackRate { get; set; }
}
