namespace Ferrum.BattleEngine.Support;

/// <summary>The wall clock, read only to bound the real time one computation may spend.</summary>
public static class JCSDataTime
{
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long getNowMS() => CLS_JCSDataTime.JCSDataTime_getNowMS();
}

/// <summary>Operations of <see cref="JCSDataTime"/>.</summary>
public static class CLS_JCSDataTime
{
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long JCSDataTime_getNowMS() => EngineWallClock.NowMs();
}
