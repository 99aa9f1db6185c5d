using Ferrum.Runtime.Threading;

namespace Ferrum.Foundation.Collections;

/// <summary>Finds the main thread's queue for finalisers, which may only post to it.</summary>
internal static class MainThreadHandOff
{
    /// <summary>The current host's queue, or none when no host serves the calling flow.</summary>
    public static IMainThreadQueue? QueueOrNone()
    {
        try
        {
            return MainThread.Queue;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
