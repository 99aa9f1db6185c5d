using System.Collections;

namespace Ferrum.Client.Battle.Flow;

/// <summary>Runs a routine and every routine it nests so that a throw at any depth ends them all and is handed over, rather than ending the routine's caller too.</summary>
/// <remarks>Main thread only. What the routines wait on (frames, times, operations, other routines' handles) is passed on to the runner as it comes.</remarks>
public static class GuardedRoutine
{
    /// <summary>Runs the routine <paramref name="make"/> answers; a throw in making or running it ends it and goes to <paramref name="failed"/>.</summary>
    public static IEnumerator Run(Func<IEnumerator?> make, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentNullException.ThrowIfNull(failed);
        var stack = new Stack<IEnumerator>();
        try
        {
            try
            {
                if (make() is { } body)
                {
                    stack.Push(body);
                }
            }
            catch (Exception e)
            {
                failed(e);
                yield break;
            }

            while (stack.Count > 0)
            {
                var top = stack.Peek();
                object? current;
                try
                {
                    if (!top.MoveNext())
                    {
                        stack.Pop();
                        (top as IDisposable)?.Dispose();
                        continue;
                    }

                    current = top.Current;
                }
                catch (Exception e)
                {
                    DisposeAll(stack);
                    failed(e);
                    yield break;
                }

                if (current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }

                yield return current;
            }
        }
        finally
        {
            // Stopped from outside: the routines still running end as the runner would end them.
            DisposeAll(stack);
        }
    }

    private static void DisposeAll(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Ferrum.Runtime.Logging.Log.Exception(e);
                }
            }
        }
    }
}
