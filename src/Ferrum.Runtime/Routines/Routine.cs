using System.Collections;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Routines;

/// <summary>The handle of a running routine; a routine may yield it to wait for that routine's end.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal float WaitUntil;
    internal object? WaitTarget;
    internal long LastStepFrame = -1;

    internal Routine(Component host, IEnumerator body, string? name)
    {
        Host = host;
        Name = name;
        Stack.Add(body);
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Host { get; }

    /// <summary>The method name for routines started by name; null otherwise.</summary>
    public string? Name { get; }

    /// <summary>Whether the routine has ended (run out, failed or stopped).</summary>
    public bool Ended { get; private set; }

    /// <summary>Stops the routine and disposes the enumerators it is running (not routines it waits on by handle).</summary>
    public void Stop()
    {
        if (Ended)
        {
            return;
        }

        End();
    }

    internal void End()
    {
        Ended = true;
        WaitTarget = null;
        for (int i = Stack.Count - 1; i >= 0; i--)
        {
            if (Stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e);
                }
            }
        }

        Stack.Clear();
        Host.routines?.Remove(this);
    }
}

/// <summary>What a routine is waiting for.</summary>
internal enum WaitKind
{
    NextFrame,
    Scaled,
    FrameEnd,
    Operation,
    Routine,
}
