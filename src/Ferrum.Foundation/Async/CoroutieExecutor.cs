using System.Collections;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Async;

/// <summary>An executor of routine jobs: its routines run on the timer service's routine host, each running the step routine it is given to its end.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class CoroutieExecutor : IMultiExecutor
{
    private Func<int, IEnumerator?>? routieCB;

    /// <summary>Set by <see cref="Stop"/>: each routine ends at its next pass.</summary>
    public bool stop;

    /// <inheritdoc/>
    /// <remarks>The routines start at once on the timer service; with no step yet they wait a frame.</remarks>
    public void SetRoutieNumber(int routieCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(routieCount);
        var delayer = HelpDelayer.Instance ?? throw new InvalidOperationException("the timer service is gone: routine jobs cannot run");
        for (int i = 0; i < routieCount; i++)
        {
            delayer.StartRoutine(runner(i));
        }
    }

    /// <summary>Ignored: this executor runs routine steps.</summary>
    public IMultiExecutor setCB(Func<int, bool> act) => this;

    /// <inheritdoc/>
    public IMultiExecutor setCB(Func<int, IEnumerator?> act)
    {
        routieCB = act;
        return this;
    }

    /// <inheritdoc/>
    /// <remarks>A routine waiting on a job routine ends once that routine has ended.</remarks>
    public void Stop() => stop = true;

    /// <summary>Does nothing: these routines never sleep.</summary>
    public void wakeup()
    {
    }

    private IEnumerator runner(int id)
    {
        while (!stop)
        {
            var step = routieCB;
            if (step is null)
            {
                yield return null;
                continue;
            }

            var frame = Clock.Frame;
            var body = step(id);
            if (body is not null)
            {
                yield return body;
            }

            // A pass that did not suspend still costs a frame, so an idle executor never spins within one.
            if (Clock.Frame == frame)
            {
                yield return null;
            }
        }
    }
}
