namespace Ferrum.Foundation.Util;

/// <summary>
/// A clock that timed visuals read: how much time has passed on it and how fast it runs.
/// </summary>
/// <remarks>Main thread only, like the engine clock most implementations read.</remarks>
public interface ITimeGetter
{
    /// <summary>The factor by which this clock runs against real time at the moment of the call.</summary>
    float Speed();

    /// <summary>The clock's current reading in seconds (or in the unit of the functions a general clock was given).</summary>
    float Now();
}
