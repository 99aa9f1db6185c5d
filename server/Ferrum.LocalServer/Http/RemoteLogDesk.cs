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
/// its next answers are another body (one that is not JSON, or JSON without the level). In-process only.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public sealed class RemoteLogDesk
{
    private ImmutableList<RemoteLogForm> forms = ImmutableList<RemoteLogForm>.Empty;
    private int oddReplies;
    private string oddBody = string.Empty;

    /// <summary>The level answered as <c>content.trackingLevel</c>.</summary>
    public int TrackingLevel { get; set; }

    /// <summary>Whether received forms are kept in <see cref="Forms"/>.</summary>
    public bool KeepForms { get; set; } = true;

    /// <summary>Every form received, in order of arrival (while <see cref="KeepForms"/> holds).</summary>
    public IReadOnlyList<RemoteLogForm> Forms => Volatile.Read(ref forms);

    /// <summary>The next <paramref name="count"/> level answers are <paramref name="body"/> instead of the level.</summary>
    public void AnswerInstead(string body, int count)
    {
        ArgumentNullException.ThrowIfNull(body);
        Volatile.Write(ref oddBody, body);
        Interlocked.Exchange(ref oddReplies, count);
    }

    internal void Record(RemoteLogForm form)
    {
        if (KeepForms)
        {
            ImmutableInterlocked.Update(ref forms, list => list.Add(form));
        }
    }

    /// <summary>The body to answer instead of the level, or null when the level is answered.</summary>
    internal string? TakeOddBody()
    {
        int left;
        do
        {
            left = Volatile.Read(ref oddReplies);
            if (left <= 0)
            {
                return null;
            }
        }
        while (Interlocked.CompareExchange(ref oddReplies, left - 1, left) != left);

        return Volatile.Read(ref oddBody);
    }
}
