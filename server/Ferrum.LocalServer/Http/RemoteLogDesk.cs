using System.Collections.Immutable;

namespace Ferrum.LocalServer.Http;

/// <summary>One form the remote-log endpoints received: its path and its fields in the order they arrived.</summary>
/// <param name="Path">"GetTrackingLevel.php" or "AddLog.php".</param>
/// <param name="Fields">The decoded fields, in order.</param>
public sealed record RemoteLogForm(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    /// <summary>The first value of <paramref name="name"/>, or null.</summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>
/// The remote-log endpoints' state: every form received, the level "GetTrackingLevel.php" answers, and how many of
/// its next answers are a body that is not JSON. In-process only.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public sealed class RemoteLogDesk
{
    private ImmutableList<RemoteLogForm> forms = ImmutableList<RemoteLogForm>.Empty;
    private int notJsonReplies;

    /// <summary>The level answered as <c>content.trackingLevel</c>.</summary>
    public int TrackingLevel { get; set; }

    /// <summary>Every form received, in order of arrival.</summary>
    public IReadOnlyList<RemoteLogForm> Forms => Volatile.Read(ref forms);

    /// <summary>The next <paramref name="count"/> level answers are a body that is not JSON.</summary>
    public void AnswerNotJson(int count) => Interlocked.Exchange(ref notJsonReplies, count);

    internal void Record(RemoteLogForm form) => ImmutableInterlocked.Update(ref forms, list => list.Add(form));

    internal bool TakeNotJson()
    {
        int left;
        do
        {
            left = Volatile.Read(ref notJsonReplies);
            if (left <= 0)
            {
                return false;
            }
        }
        while (Interlocked.CompareExchange(ref notJsonReplies, left - 1, left) != left);

        return true;
    }
}
