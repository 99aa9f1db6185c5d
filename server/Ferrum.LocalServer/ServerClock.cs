namespace Ferrum.LocalServer;

/// <summary>The time source of the server, replaceable in tests.</summary>
public interface IServerClock
{
    /// <summary>The current time.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>Completes once <paramref name="delay"/> has passed on this clock.</summary>
    Task Delay(TimeSpan delay, CancellationToken cancel);
}

/// <summary>The machine's clock.</summary>
public sealed class SystemServerClock : IServerClock
{
    private SystemServerClock()
    {
    }

    /// <summary>The one instance.</summary>
    public static SystemServerClock Instance { get; } = new();

    /// <inheritdoc/>
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <inheritdoc/>
    public Task Delay(TimeSpan delay, CancellationToken cancel) => Task.Delay(delay, cancel);
}
