using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Routines;

/// <summary>
/// The base of the wait instructions a routine may yield (<see cref="HoldScaled"/>, <see cref="HoldToFrameEnd"/>,
/// <see cref="AsyncOp"/>). Instructions are not enumerators, which keeps them apart from nested routines.
/// </summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction()
    {
    }
}

/// <summary>Holds a routine until <see cref="Seconds"/> of scaled game time have passed; never resumes while the time scale is 0.</summary>
public sealed class HoldScaled(float seconds) : WaitInstruction
{
    /// <summary>The scaled seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Holds a routine until the end of the frame, after rendering.</summary>
public sealed class HoldToFrameEnd : WaitInstruction
{
    /// <summary>A shared instance; the instruction holds no state.</summary>
    public static HoldToFrameEnd Instance { get; } = new();
}

/// <summary>
/// An operation that completes later, on the main thread; a routine may yield it to wait for its end.
/// </summary>
/// <remarks>
/// <see cref="Done"/> flips, and <see cref="Completed"/> runs, on the main thread in the frame's
/// completion phase (or inside <see cref="Finish"/> when a subclass calls it there).
/// </remarks>
public class AsyncOp : WaitInstruction
{
    private readonly RuntimeHost host;
    private Action<AsyncOp>? completed;
    private float progress;

    /// <summary>Creates an operation of the current host.</summary>
    protected AsyncOp()
    {
        host = RuntimeHost.Required;
    }

    /// <summary>Whether the operation has ended (well or not).</summary>
    public bool Done { get; private set; }

    /// <summary>How far the operation is, 0 to 1; never throws.</summary>
    public virtual float Progress
    {
        get => Done ? 1f : progress;
        protected set => progress = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Runs once the operation is done; a handler added after that runs inside the add.</summary>
    public event Action<AsyncOp> Completed
    {
        add
        {
            if (Done)
            {
                Handlers.Raise(value, this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    /// <summary>The host the operation belongs to.</summary>
    internal RuntimeHost Host => host;

    /// <summary>Ends the operation and runs the handlers. Main thread only.</summary>
    protected void Finish()
    {
        host.CheckThread();
        if (Done)
        {
            return;
        }

        Done = true;
        var handlers = completed;
        completed = null;
        Handlers.Raise(handlers, this);
    }

    /// <summary>Ends the operation in the next completion phase. Safe from any thread.</summary>
    protected void FinishLater() => host.QueueCompletion(Finish);
}
