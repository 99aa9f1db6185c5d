using System.Collections;

namespace Ferrum.Foundation.Async;

/// <summary>Runs jobs on a fixed number of routines, so that no more jobs are in progress at once than it has routines.</summary>
/// <remarks>Main thread only, except <see cref="wakeup"/> as each kind allows. Routine indices run from 0 to the count less 1.</remarks>
public interface IMultiExecutor
{
    /// <summary>Makes or starts <paramref name="routieCount"/> routines.</summary>
    void SetRoutieNumber(int routieCount);

    /// <summary>Gives every routine its step: called with the routine index, it answers whether the routine holds an unfinished job.</summary>
    IMultiExecutor setCB(Func<int, bool> act);

    /// <summary>Gives every routine its step: called with the routine index, it answers a routine to run to its end.</summary>
    IMultiExecutor setCB(Func<int, IEnumerator?> act);

    /// <summary>Ends the routines.</summary>
    void Stop();

    /// <summary>Wakes the sleeping routines.</summary>
    void wakeup();
}
