namespace Ferrum.Protocol;

/// <summary>
/// Bytes that are not a valid encoding of the record asked for. The message names the record; the decoder's own
/// exception, when there is one, is the inner exception.
/// </summary>
public sealed class RecordDecodeException : Exception
{
    /// <summary>A failure to decode <paramref name="recordName"/>.</summary>
    public RecordDecodeException(string recordName, string reason, Exception? inner = null)
        : base("cannot decode " + recordName + ": " + reason, inner)
    {
        RecordName = recordName;
    }

    /// <summary>The short type name of the record that was asked for.</summary>
    public string RecordName { get; }
}
