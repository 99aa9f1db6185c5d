namespace Ferrum.BattleEngine;

/// <summary>
/// The one place the engine may read the wall clock: the compute limit of a computation.
/// Nothing that decides a battle may read it.
/// </summary>
public static class EngineWallClock
{
#pragma warning disable RS0030 // the single allowed wall-clock read
    /// <summary>Milliseconds since the Unix epoch, UTC.</summary>
    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
#pragma warning restore RS0030
}
