/// <summary>
/// The minors' play-time manager that the data manager keeps. This least form answers every check with
/// <see cref="ValidToPlayFlag.Valid"/> and counts nothing; the full rules replace it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AntiIndulgedManager
{
    /// <summary>Gates every play-time check; on from the start.</summary>
    public static bool Active_CheckIndulge = true;

    /// <summary>Whether the login process has initialised the manager.</summary>
    public bool isInited;

    /// <summary>The answer of a play check.</summary>
    public enum ValidToPlayFlag
    {
        /// <summary>Play may go on.</summary>
        Valid = 0,

        /// <summary>The day's play time is used up.</summary>
        DailyLimited = 1,

        /// <summary>The time of day is outside the play window.</summary>
        OutOfTimeRange = 2,
    }

    /// <summary>The standard reaction to a failed check; nothing in this form.</summary>
    public static void NotValidToPlayGeneralCB(ValidToPlayFlag flag)
    {
    }

    /// <summary>Whether play may go on; always <see cref="ValidToPlayFlag.Valid"/> in this form, without calling <paramref name="notValidCB"/>.</summary>
    public ValidToPlayFlag CheckValidToPlayFlag(Action<ValidToPlayFlag>? notValidCB) => ValidToPlayFlag.Valid;

    /// <summary>Counts one second of play; nothing in this form.</summary>
    public void UpdateTotalPlayTime()
    {
    }
}
