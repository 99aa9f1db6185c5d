/*
 * Pins the order in which a section keyed by string lets actions run: actions of the passing key
 * run together, and other keys wait until that pass has ended. Request logs a start in starts and
 * leaves the action open until Fire triggers the signal of its key. Signals stay fired, so a later
 * action of the same key answers inside its own start. The test runner builds a new instance for
 * each test, so section, signals and counts start fresh.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class CriticalSectionByKeyTests
{
    private readonly CriticalSectionByKey<string> section = new();
    private readonly Dictionary<string, GroupedLinkCallbackTrigger<object>> signals = [];
    private readonly List<string> starts = [];
    private int answered;

    /// <summary>Requests an action that answers once its key's signal has fired (at once when it has).</summary>
    private LinkCallBack<object> Request(string key)
    {
        // The key is logged inside the action, so starts shows when the section ran it and not
        // when it was requested.
        var chain = section.ExecThis(() =>
        {
            starts.Add(key);
            return Signal(key).GetCB(true);
        }, key);
        chain.SetCB_End(_ => answered++);
        return chain;
    }

    /// <summary>
    /// Creates the signal on first use from either side, so a key can be fired before anything has
    /// requested it.
    /// </summary>
    private GroupedLinkCallbackTrigger<object> Signal(string key)
    {
        if (!signals.TryGetValue(key, out var signal))
        {
            signals[key] = signal = new GroupedLinkCallbackTrigger<object>();
        }

        return signal;
    }

    private void Fire(string key) => Signal(key).Trigger(key);

    private void RequestAll(string keys)
    {
        foreach (var key in keys)
        {
            Request(key.ToString());
        }
    }

    [Fact]
    public void WorkedExample_StartsKeysInTheOrderTheyBeganToWait()
    {
        RequestAll("AAABACAAC");
        Assert.Equal("AAAAAA", string.Concat(starts));
        Fire("A");
        Assert.Equal("AAAAAAB", string.Concat(starts));
        // C is already waiting and keeps its place, now with three requests; A is no longer
        // passing, so it queues behind C.
        RequestAll("CA");
        Fire("B");
        Assert.Equal("AAAAAABCCC", string.Concat(starts));
        RequestAll("CCAB");
        Assert.Equal("AAAAAABCCCCC", string.Concat(starts));
        // The signals of A and B have fired before, so the two waiting A actions answer at once
        // and B passes within this same call. The starts add up to 6 A, 1 B, 5 C, 2 A and 1 B,
        // which is 15.
        Fire("C");
        Assert.Equal("AAAAAABCCCCCAAB", string.Concat(starts));
        Assert.Equal(15, answered);
        // The last key stays recorded as the passing key even after its action has answered.
        Assert.Equal("B", section.nowPassKey);
    }

    [Fact]
    public void Hook_RunsBetweenKeys_AndRequestsMadeMeanwhileStartWithTheirKey()
    {
        var hooks = new List<(string? Old, string New)>();
        var pending = new Queue<LinkCallBack<object>>();
        section.setOnChangingAction((old, next) =>
        {
            hooks.Add((old, next));
            var node = new LinkCallBack<object>(true);
            pending.Enqueue(node);
            return node;
        });

        Request("A");
        Request("A");
        Request("B");
        // Nothing may start before the hook answers, not even for the first key, whose old key is
        // null.
        Assert.Empty(starts);
        Assert.Equal([(null, "A")], hooks);
        pending.Dequeue().Trigger(null!);
        Assert.Equal("AA", string.Concat(starts));

        // While the hook runs, even the key being switched out queues behind the others.
        Fire("A");
        Assert.Equal((string?)"A", hooks[^1].Old);
        Request("A");
        Request("B");
        pending.Dequeue().Trigger(null!);
        Assert.Equal("AABB", string.Concat(starts));
        Fire("B");
        Assert.Equal(("B", "A"), hooks[^1]);
        pending.Dequeue().Trigger(null!);
        Assert.Equal("AABBA", string.Concat(starts));
    }

    [Fact]
    public void HookAnsweringAtOnce_SwitchesInsideTheRequest()
    {
        section.setOnChangingAction((_, _) => LinkCallBack<object>.DirectExec(null!));
        Request("A");
        Assert.Equal("A", string.Concat(starts));
        Assert.Equal("A", section.nowPassKey);
    }

    [Fact]
    public void ActionAnsweringAtOnce_EndsThePassInsideItsStart()
    {
        // Firing first makes the action answer while it is being started, so its pass is over
        // before Request returns.
        Fire("A");
        Request("A");
        Assert.Equal(1, answered);
        Request("B");
        Assert.Equal("AB", string.Concat(starts));
        // B is still running and no key waits, so there is nothing to step to.
        Assert.False(section.doStep());
    }

    [Fact]
    public void AbsentActionOrChain_CompletesWithTheEmptyValue_AndCountsOff()
    {
        var empty = Answer<object>.Of(section.ExecThis<object>(null, "A"));
        var noChain = Answer<int>.Of(section.ExecThis<int>(() => null, "A"));
        Assert.Null(empty.Value);
        Assert.Equal(0, noChain.Value);
        // B can start at once only if both empty calls for A were counted off.
        Request("B");
        Assert.Equal("B", string.Concat(starts));
    }

    [Fact]
    public void SwitchedActionsAnswerBeforeCountingOff_JoinedActionsCountOffFirst()
    {
        LinkCallBack<object> Named(string name) => section.ExecThis(() =>
        {
            starts.Add(name);
            return Signal(name).GetCB(true);
        }, "A");

        var switched = Named("A1");
        Named("A2");
        Request("B");
        // This leaves A1 as the one action still running, so its answer decides whether the pass
        // of A ends.
        Fire("A2");

        // The switched action's continuation runs before it is counted off, so its request joins A at once;
        // the joined action is counted off before its continuation, so B passes first and the request waits.
        switched.SetCB_End(_ => Named("A3").SetCB_End(_ => Named("A4")));
        Fire("A1");
        Assert.Equal(["A1", "A2", "A3"], starts);
        Fire("A3");
        Assert.Equal(["A1", "A2", "A3", "B"], starts);
        Fire("B");
        Assert.Equal(["A1", "A2", "A3", "B", "A4"], starts);
    }

    /// <summary>The shipped frame-by-frame scenario over three keys, with its exact log text.</summary>
    [Fact]
    public void DogRushTest()
    {
        using var host = new Ferrum.Testing.TestHost();
        var dogs = new CriticalSectionByKey<string>();
        var sqlog = string.Empty;
        var events = new Dictionary<string, GroupedLinkCallbackTrigger<object>>
        {
            ["k1"] = new(),
            ["k2"] = new(),
            ["k3"] = new(),
        };
        void Submit(params string[] keys)
        {
            foreach (var key in keys)
            {
                dogs.ExecThis(() =>
                {
                    sqlog += key;
                    return events[key].GetCB(true);
                }, key);
            }
        }

        Submit("k1", "k1", "k1", "k2", "k1", "k3", "k1", "k1", "k3");
        Assert.Equal("k1k1k1k1k1k1", sqlog);
        host.Step();
        sqlog += "|k1e|";
        // The switch to k2 happens inside Trigger: the check that follows sees it without a frame
        // step in between.
        events["k1"].Trigger(null!);
        Assert.Equal("k1k1k1k1k1k1|k1e|k2", sqlog);
        host.Step();
        Submit("k3", "k1");
        host.Step();
        sqlog += "|k2e|";
        events["k2"].Trigger(null!);
        host.Step();
        // Both k3 requests join the running pass, making five starts, while k1 and k2 wait in that
        // order.
        Submit("k3", "k3", "k1", "k2");
        host.Step();
        sqlog += "|k3e|";
        events["k3"].Trigger(null!);
        host.Step();

        Assert.Equal("k1k1k1k1k1k1|k1e|k2|k2e|k3k3k3k3k3|k3e|k1k1k2", sqlog);
    }
}
