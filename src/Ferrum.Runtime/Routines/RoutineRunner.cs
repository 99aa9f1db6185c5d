/*
 * Steps enumerator-based routines on one host, keeping them in a start-ordered list. Start runs a
 * routine at once up to its first wait; after that RunFrame resumes those whose wait is over, and
 * RunFrameEnd resumes those waiting for the frame's end. Both go through Advance, which moves the
 * innermost enumerator of the routine's stack and records the next wait for IsDue to test. Ending
 * a routine only marks it and clears its stack, so both passes sweep ended entries from the list
 * afterwards.
 */
using System.Collections;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Routines;

/// <summary>One host's running routines, stepped in the routine phase and at the end of the frame.</summary>
internal sealed class RoutineRunner(RuntimeHost host)
{
    private readonly List<Routine> running = [];

    /// <summary>
    /// Includes ended routines that the next sweep has not yet removed.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// An unnamed routine is labelled by its enumerator types, outermost first, so a nested wait
    /// gives "Outer&gt;Inner".
    /// </summary>
    public IEnumerable<(string Where, int Count)> Groups() => running.Where(static r => !r.Ended)
        .GroupBy(static r => r.Host.Owner.Name + "/" + r.Host.GetType().Name + "/" + (r.Name ?? string.Join(">", r.Stack.Select(static e => e.GetType().FullName))))
        .Select(static g => (g.Key, g.Count())).OrderByDescending(static g => g.Item2).ToList();

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name);
        (owner.routines ??= []).Add(routine);
        running.Add(routine);
        // The first step runs inside the caller, so the returned routine may already have ended.
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over, each at most once this frame.</summary>
    public void RunFrame()
    {
        long frame = host.Time.Frame;
        // Steps may start routines, which append to the list; the fixed count leaves those out, as
        // Start has already stepped them.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Ended || r.LastStepFrame == frame || r.Host.discarding || !IsDue(r))
            {
                continue;
            }

            Advance(r);
        }

        running.RemoveAll(static r => r.Ended);
    }

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    public void RunFrameEnd()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Ended && r.Wait == WaitKind.FrameEnd && !r.Host.discarding)
            {
                Advance(r);
            }
        }

        running.RemoveAll(static r => r.Ended);
    }

    /// <summary>
    /// A scaled wait never ends while the game step is 0, even a wait of zero seconds. FrameEnd
    /// falls to false because only RunFrameEnd resumes it.
    /// </summary>
    private bool IsDue(Routine r) => r.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Scaled => host.Time.GameStep > 0f && host.Time.GameTime >= r.WaitUntil,
        WaitKind.Operation => ((AsyncOp)r.WaitTarget!).Done,
        WaitKind.Routine => ((Routine)r.WaitTarget!).Ended,
        _ => false,
    };

    private void Advance(Routine r)
    {
        r.LastStepFrame = host.Time.Frame;
        while (!r.Ended)
        {
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // A failure in a nested enumerator ends the whole routine; the outer ones get no
                // chance to catch it.
                r.End();
                return;
            }

            if (r.Ended)
            {
                // The step stopped its own routine.
                return;
            }

            if (!moved)
            {
                // Popped before disposal, so a later End does not dispose it again.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                Dispose(top);
                if (r.Stack.Count == 0)
                {
                    r.End();
                    return;
                }

                // The outer routine goes on at once when its nested one ends.
                continue;
            }

            object? yielded;
            try
            {
                yielded = top.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                r.End();
                return;
            }

            switch (yielded)
            {
                case HoldScaled scaled:
                    r.Wait = WaitKind.Scaled;
                    // At game time 10, a 0.5 second hold is due from 10.5.
                    r.WaitUntil = host.Time.GameTime + scaled.Seconds;
                    return;
                case HoldToFrameEnd:
                    r.Wait = WaitKind.FrameEnd;
                    return;
                case AsyncOp op:
                    r.Wait = WaitKind.Operation;
                    r.WaitTarget = op;
                    return;
                case Routine other:
                    r.Wait = WaitKind.Routine;
                    r.WaitTarget = other;
                    return;
                case IEnumerator nested:
                    // The nested enumerator takes its first step at once, in this same frame.
                    r.Stack.Add(nested);
                    continue;
                default:
                    r.Wait = WaitKind.NextFrame;
                    r.WaitTarget = null;
                    return;
            }
        }
    }

    private static void Dispose(IEnumerator e)
    {
        if (e is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
