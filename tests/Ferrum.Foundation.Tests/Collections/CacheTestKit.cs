/*
 * Gives the cache tests a recorder for what a chain answers, a loader whose loads stay open, and a
 * clock moved by hand. Load queues one open node per call under its key, and Answer or
 * AnswerNothing triggers the oldest of them, so a load for that key must have been requested
 * first.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

/// <summary>What a chain answered, read after the fact.</summary>
internal sealed class Answer<T>
{
    public List<T> Values { get; } = [];

    public bool Fired => Values.Count > 0;

    /// <summary>
    /// Fails unless the chain answered exactly once, so reading it also rules out a missing or a
    /// doubled answer.
    /// </summary>
    public T Value => Assert.Single(Values);

    public static Answer<T> Of(LinkCallBack<T> chain)
    {
        var answer = new Answer<T>();
        chain.SetCB_End(answer.Values.Add);
        return answer;
    }
}

/// <summary>A loader whose loads stay open until the test answers them; it counts its calls.</summary>
internal sealed class FakeLoader<V>
{
    private readonly Dictionary<string, Queue<LinkCallBack<Pair<V, bool>>>> open = [];

    public List<string> Calls { get; } = [];

    public LinkCallBack<Pair<V, bool>> Load(GeneralCacherResKey<string> key)
    {
        // The loader must receive the key without its tag, because one load can serve requests
        // from several tags.
        Assert.Null(key.Tag);
        Calls.Add(key.key);
        var node = new LinkCallBack<Pair<V, bool>>(true);
        if (!open.TryGetValue(key.key, out var nodes))
        {
            open[key.key] = nodes = new Queue<LinkCallBack<Pair<V, bool>>>();
        }

        nodes.Enqueue(node);
        return node;
    }

    public void Answer(string key, V value, bool success = true) => open[key].Dequeue().Trigger(new Pair<V, bool>(value, success));

    public void AnswerNothing(string key) => open[key].Dequeue().Trigger(null!);
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class TestNow
{
    public DateTime Time { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public DateTime Read() => Time;

    public void Advance(double seconds) => Time = Time.AddSeconds(seconds);
}
