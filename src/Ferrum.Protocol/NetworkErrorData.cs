namespace Ferrum.Protocol;

/// <summary>
/// The client's own pseudo-reply that tells waits the connection was lost and a new login begins. Made by the client,
/// never sent or received, and so not a wire record.
/// </summary>
public sealed class NetworkErrorData
{
    /// <summary>What happened.</summary>
    public ErrorType error;

    /// <summary>The kinds of network error.</summary>
    public enum ErrorType
    {
        /// <summary>No error.</summary>
        None = 0,

        /// <summary>The connection was lost.</summary>
        Disconnect = 1,
    }
}
