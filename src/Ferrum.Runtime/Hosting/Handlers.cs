/*
 * Calls delegates synchronously and logs what they throw, so a host's frame, queue or shutdown
 * goes on. Raise splits a multicast delegate and guards each handler separately, in subscription
 * order; Run guards one call as a whole. Callers get no sign of a failure.
 */
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Hosting;

/// <summary>Runs event handlers one by one, so that one failing handler does not stop the rest.</summary>
internal static class Handlers
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // Enumerated without an array: the frame hooks run through here every frame.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            // The try sits inside the loop: if the second of three handlers throws, the third
            // still runs.
            try
            {
                d();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        // An event without subscribers is null, and GetInvocationList would throw on it.
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null)
        {
            return;
        }

        // Delegates are immutable, so a handler unsubscribed by an earlier one still runs in this
        // raise.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(a, b);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 a, T2 b, T3 c)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2, T3>)d)(a, b, c);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Drain passes each queued action here; a multicast action that throws skips its own remaining
    /// handlers, but the queue continues.
    /// </summary>
    public static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
