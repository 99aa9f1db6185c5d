namespace Ferrum.Runtime.Threading;

/// <summary>Thrown when a main-thread-only object is used from another thread.</summary>
/// <remarks>Only thrown while the host's thread checks are on (the default in debug builds).</remarks>
public sealed class WrongThreadException : InvalidOperationException
{
    /// <summary>Creates the exception with a message naming the offending call.</summary>
    public WrongThreadException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with the default message.</summary>
    public WrongThreadException()
        : base("called off the main thread")
    {
    }

    /// <summary>Creates the exception with a message and an inner exception.</summary>
    public WrongThreadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
