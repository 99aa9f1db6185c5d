namespace Ferrum.Runtime.Hosting;

/// <summary>The phases of one frame, in the order <see cref="RuntimeHost.Step"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,

    /// <summary>Clocks advance, the input snapshot is taken, work posted by other threads runs.</summary>
    Begin,

    /// <summary>Pending scene loads, scene and asset operations advance, completions are delivered.</summary>
    Completions,

    /// <summary>Fixed steps: physics, then the fixed calls, 0 or more times.</summary>
    Fixed,

    /// <summary>First-frame calls.</summary>
    FirstFrame,

    /// <summary>Per-frame calls.</summary>
    Frame,

    /// <summary>Routines resume.</summary>
    Routines,

    /// <summary>Animation graph players step and write their pose.</summary>
    Animation,

    /// <summary>Late calls.</summary>
    Late,

    /// <summary>The first destruction pass.</summary>
    Destruction,

    /// <summary>Rendering (desktop only).</summary>
    Render,

    /// <summary>Routines that wait for the end of the frame resume.</summary>
    FrameEnd,

    /// <summary>The second destruction pass.</summary>
    FinalDestruction,
}
