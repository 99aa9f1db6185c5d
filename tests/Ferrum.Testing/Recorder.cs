namespace Ferrum.Testing;

/// <summary>A list of events that tests write and then compare against the expected order.</summary>
public sealed class Recorder
{
    private readonly List<string> events = [];

    /// <summary>The events so far, in order.</summary>
    public IReadOnlyList<string> Events => events;

    /// <summary>Adds an event.</summary>
    public void Add(string what) => events.Add(what);

    /// <summary>Forgets every event.</summary>
    public void Clear() => events.Clear();

    /// <summary>The events joined with ", ", for compact assertions.</summary>
    public override string ToString() => string.Join(", ", events);
}
