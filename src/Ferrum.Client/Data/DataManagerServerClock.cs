using Ferrum.Foundation.Util;

/// <summary>The server-adjusted clock of the data manager, as the date and time texts of the utilities read it.</summary>
/// <remarks>Stateless: every read goes to the data manager's clock of the calling flow's host.</remarks>
internal sealed class DataManagerServerClock : IServerClock
{
    /// <summary>The one adapter, installed as <see cref="TimeCommon.ServerClock"/>.</summary>
    public static readonly DataManagerServerClock Instance = new();

    private DataManagerServerClock()
    {
    }

    /// <inheritdoc />
    public DateTime CurrentDateTime => DataManager.CurrentDateTime;

    /// <inheritdoc />
    public DateTime getToTime(long toTime) => DataManager.getToTime(toTime);
}
