/*
 * Covers the core of a link node: buffering values until a step is attached, size limits,
 * once-only nodes, executors, nesting, threads and type handling. A trigger either runs the
 * attached step directly or leaves the value waiting, and attaching a step works through what has
 * waited. Tests record the values seen by the step and compare them with the captured log, since
 * limits, extra triggers and throwing steps are reported there and not to the caller. The executor
 * tests use a queue that runs nothing until RunAll, and one test swaps the process-wide
 * ChainPlatform and puts it back.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackTests
{
    /// <summary>
    /// How a frame line of a .NET stack trace begins. The log text is expected to run straight into
    /// it, with no separator after the message.
    /// </summary>
    private const string StackStart = "   at ";

    [Fact]
    public void Trigger_BeforeSetCB_BuffersValuesAndDeliversThemInOrderDuringTheAttach()
    {
        var node = new LinkCallBack<int>(false);
        node.Trigger(1);
        node.Trigger(2);
        var seen = new List<int>();

        node.SetCB_End(seen.Add);

        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void Trigger_AfterSetCB_RunsTheStepInsideTheTrigger_AndANodeNeverTriggeredNeverRunsIt()
    {
        var sum = 0;
        var node = new LinkCallBack<int>(false);
        node.SetCB_End(v => sum += v);
        var idle = new LinkCallBack<int>(false);
        var idleRan = false;
        idle.SetCB_End(_ => idleRan = true);

        node.Trigger(1);
        node.Trigger(2);

        Assert.Equal(3, sum);
        Assert.False(idleRan);
    }

    /// <summary>
    /// The sign of the limit picks which end loses. With five values, 3 drops the oldest and keeps
    /// 3, 4, 5, while -3 refuses the newcomers and keeps 1, 2, 3; both lose two values and log two
    /// errors. Zero sets no bound. The last row passes null because its expected list is computed
    /// in the test.
    /// </summary>
    [Theory]
    [InlineData(3, 5, new[] { 3, 4, 5 }, 2)]
    [InlineData(-3, 5, new[] { 1, 2, 3 }, 2)]
    [InlineData(0, 5, new[] { 1, 2, 3, 4, 5 }, 0)]
    [InlineData(10000, 10001, null, 1)]
    public void SetStreamSizeLimit_BoundsTheWaitingValues(int limit, int count, int[]? expected, int errors)
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false).SetStreamSizeLimit(limit);
        for (var i = 1; i <= count; i++)
        {
            node.Trigger(i);
        }

        var seen = new List<int>();
        node.SetCB_End(seen.Add);

        // The second argument of Range is a count, so this is 2 to 10001: one value over the limit
        // pushed out the oldest.
        Assert.Equal(expected ?? Enumerable.Range(2, 10000).ToArray(), seen);
        var lines = log.Texts(LogKind.Error).ToList();
        Assert.Equal(errors, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("LinkCallBack addTriggerOBJList reaching upper Limit: Data Will Lose" + StackStart, l, StringComparison.Ordinal));
    }

    [Fact]
    public void SetStreamSizeLimit_BelowTheWaitingCount_KeepsTheCountWhereItWas()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false);
        for (var i = 1; i <= 5; i++)
        {
            node.Trigger(i);
        }

        // Lowering the limit does not trim the five values already waiting. Each later trigger
        // drops one old value for the one it adds, so the count stays at five: 1 and 2 go, 6 and 7
        // come in, with one error for each.
        node.SetStreamSizeLimit(2);
        node.Trigger(6);
        node.Trigger(7);
        var seen = new List<int>();
        node.SetCB_End(seen.Add);

        Assert.Equal([3, 4, 5, 6, 7], seen);
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
    }

    [Fact]
    public void OnceOnly_TriggeredTwiceBeforeSetCB_LogsTwiceAndRunsTheFirstValueOnly()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(true);
        node.Trigger(1);
        node.Trigger(2);
        Assert.Equal(["triggerOnceOnly cb triggered 2 times"], log.Texts(LogKind.Error));

        var seen = new List<int>();
        // Attaching finds two values on a once-only node, so the same error is logged a second
        // time and only the first value is run.
        node.SetCB_End(seen.Add);

        Assert.Equal([1], seen);
        Assert.Equal(["triggerOnceOnly cb triggered 2 times", "triggerOnceOnly cb triggered 2 times"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void OnceOnly_ContinuedFirst_SecondTriggerIsSilentAndKept_ThirdLogs()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(true);
        var seen = new List<int>();
        node.SetCB_End(seen.Add);

        node.Trigger(1);
        // Value 1 has used up the step, so value 2 just waits and nothing is logged while it is
        // the only one waiting.
        node.Trigger(2);
        Assert.Empty(log.Lines);
        node.Trigger(3);

        Assert.Equal([1], seen);
        // The 2 in the message matches the values left waiting, 2 and 3, and not the three
        // triggers made.
        Assert.Equal(["triggerOnceOnly cb triggered 2 times"], log.Texts(LogKind.Error));
        Assert.Equal(2, node.mTriggerCBUse!.addTriggerOBJList.Count);
    }

    [Fact]
    public void OnceOnly_SecondValueThroughADeferringExecutor_IsLoggedAsAMissingStep()
    {
        using var log = new LogCapture();
        var executor = new QueueExecutor();
        var node = new LinkCallBack<int>(true);
        node.Trigger(1);
        node.Trigger(2);
        var seen = new List<int>();

        // Both values are handed to the executor before either has run. When the queue is run, the
        // first uses up the once-only step, and the second reaches no step and leaves an exception
        // entry.
        node.SetCB_End(seen.Add, executor);
        Assert.Empty(seen);
        Assert.Equal(2, executor.Pending);
        executor.RunAll();

        Assert.Equal([1], seen);
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void DeferringExecutor_RunsNothingDuringTheAttach_ThenEachValueInOrder()
    {
        var executor = new QueueExecutor();
        var node = new LinkCallBack<int>(false);
        node.Trigger(1);
        node.Trigger(2);
        var seen = new List<int>();

        node.SetCB_End(seen.Add, executor);
        Assert.Empty(seen);
        // A value triggered after the attach goes through the same queue, so it lands behind the
        // two that were waiting.
        node.Trigger(3);
        executor.RunAll();

        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void AutoEmptyTrigger_AnEmptyDrainDeliversOneEmptyValue()
    {
        var node = new LinkCallBack<float>(false) { isAutoEmptyTrigger = true, isReusable = true };
        node.Trigger(2.5f);
        var seen = new List<float>();

        node.SetCB_End(seen.Add);
        // The first attach has taken 2.5, so this one finds nothing waiting and is given the
        // default float, 0.
        node.SetCB_End(seen.Add);

        Assert.Equal([2.5f, 0f], seen);
    }

    [Fact]
    public void DirectExecNull_AnswersAFreshFinishedNodeOnEveryRead()
    {
        var a = LinkCallBack<string>.DirectExecNull.Value;
        var b = LinkCallBack<string>.DirectExecNull.Value;
        var seenA = new List<string?>();
        var seenB = new List<string?>();

        a.Select(s => s + "a").SetCB_End(seenA.Add);
        b.Select(s => s + "b").SetCB_End(seenB.Add);

        // The node is once-only, so a shared instance could serve just one reader. Two instances
        // let both chains run; joining null with a string yields the string alone.
        Assert.NotSame(a, b);
        Assert.True(a.triggerOnceOnly);
        Assert.Equal(["a"], seenA);
        Assert.Equal(["b"], seenB);
    }

    [Fact]
    public void Step_AnsweringAFinishedLink_FiresTheNextLinkInsideTheTrigger()
    {
        var node = new LinkCallBack<int>(false);
        var next = node.SetCB(v => LinkCallBack<string>.DirectExec("v" + v));
        var seen = new List<string>();
        next.SetCB_End(seen.Add);

        node.Trigger(5);

        Assert.Equal(["v5"], seen);
    }

    [Fact]
    public void Step_AnsweringALinkFiredLaterOnAnotherThread_FiresTheNextLinkOnThatThread()
    {
        var pending = new LinkCallBack<int>(true);
        var node = new LinkCallBack<int>(false);
        var reaction = node.Trigger_LCBOnly(1);
        var next = node.SetCB(_ => pending);
        var firedOn = 0;
        next.SetCB_End(_ => firedOn = Environment.CurrentManagedThreadId);
        var reactions = new List<bool>();
        // The step has run during SetCB, but pending has not fired, so neither the next link nor
        // this reaction has an answer yet.
        reaction.SetCB_End(reactions.Add);
        Assert.Empty(reactions);

        var thread = new Thread(() => pending.Trigger(9));
        thread.Start();
        // Join makes sure the other thread is done before the asserts read what it recorded.
        thread.Join();

        Assert.Equal(thread.ManagedThreadId, firedOn);
        Assert.Equal([true], reactions);
    }

    [Fact]
    public void Step_ThatThrows_IsLoggedAnswersReactionsFalseAndRunsAgainForTheNextValue()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false);
        var calls = 0;
        var next = node.SetCB(v =>
        {
            calls++;
            // For value 1 the exception is logged and the reaction gets false, with nothing passed
            // to the next link. The step stays attached, so value 2 runs it again, gets true and
            // is the only value seen.
            return v == 1 ? throw new InvalidOperationException("boom") : LinkCallBack<int>.DirectExec(v);
        });
        var seen = new List<int>();
        next.SetCB_End(seen.Add);
        var flags = new List<bool>();

        node.Trigger_LCBOnly(1).SetCB_End(flags.Add);
        node.Trigger_LCBOnly(2).SetCB_End(flags.Add);

        Assert.Equal(2, calls);
        Assert.Equal([2], seen);
        Assert.Equal([false, true], flags);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void StepTriggeringItsOwnNode_DeliversTheNestedValueBeforeTheOuterTriggerReturns()
    {
        var node = new LinkCallBack<int>(false);
        var seen = new List<int>();
        node.SetCB_End(v =>
        {
            seen.Add(v);
            if (v == 1)
            {
                // The inner trigger runs the step to its end before returning, so 2 is recorded
                // ahead of -1.
                node.Trigger(2);
                seen.Add(-1);
            }
        });

        node.Trigger(1);

        Assert.Equal([1, 2, -1], seen);
    }

    [Fact]
    public void Trigger_NonGenric_ConvertsExactlyOrThrowsAndBuffersNothing()
    {
        var ints = new LinkCallBack<int>(false);
        var animals = new LinkCallBack<Animal>(false);

        Assert.Throws<InvalidCastException>(() => ints.Trigger_NonGenric(null));
        // A boxed long does not unbox to int even when the number would fit, so the conversion is
        // refused.
        Assert.Throws<InvalidCastException>(() => ints.Trigger_NonGenric(1L));
        Assert.Throws<InvalidCastException>(() => animals.Trigger_NonGenric("text"));
        // The trigger record is made on first use, so null here proves that the refused values
        // stopped before any buffering.
        Assert.Null(ints.mTriggerCBUse);
        ints.Trigger_NonGenric(7);
        // Null is a valid value for a reference type, and a derived object passes as its base.
        animals.Trigger_NonGenric(null);
        animals.Trigger_NonGenric(new Dog());

        var seenInts = new List<int>();
        ints.SetCB_End(seenInts.Add);
        var seenAnimals = new List<Animal?>();
        animals.SetCB_End(seenAnimals.Add);
        Assert.Equal([7], seenInts);
        Assert.Equal(2, seenAnimals.Count);
        Assert.Null(seenAnimals[0]);
        Assert.IsType<Dog>(seenAnimals[1]);
    }

    [Fact]
    public void Ids_CountFromZeroPerValueType_AndDifferentTypesCountApart()
    {
        // The counter is static per closed generic type, so it has to be read before the first
        // probe node is built. It holds the next id: 0 here, and 2 once a0 and a1 have taken 0 and
        // 1.
        var before = LinkCallBack<IdProbeA>.debugID;
        var a0 = new LinkCallBack<IdProbeA>(false);
        var b0 = new LinkCallBack<IdProbeB>(false);
        var a1 = new LinkCallBack<IdProbeA>(false);

        Assert.Equal(0, before);
        Assert.Equal(0, a0.tID);
        Assert.Equal(1, a1.tID);
        Assert.Equal(0, b0.tID);
        Assert.Equal(2, LinkCallBack<IdProbeA>.debugID);
    }

    [Fact]
    public void Records_AreMadeOnlyWhenNeeded()
    {
        var fresh = new LinkCallBack<int>(false);
        var triggered = new LinkCallBack<int>(false);
        triggered.Trigger(1);

        Assert.False(fresh.SetCBUseInited);
        Assert.False(fresh.TriggerCBUseInited);
        Assert.True(triggered.TriggerCBUseInited);
        Assert.False(triggered.SetCBUseInited);
        // A plain Trigger creates the record for values but not the list of reactions, as nobody
        // asked for one.
        Assert.Null(triggered.mTriggerCBUse!.returnTraceableGLCBT);
    }

    [Fact]
    public void ValueTypes_ChainAcrossFourTypesSynchronously_AndRecordsSurviveByCopy()
    {
        var head = new LinkCallBack<long>(false);
        double last = -1;
        head.SetCB(v => LinkCallBack<float>.DirectExec(v / 2f))
            .SetCB(v => LinkCallBack<int>.DirectExec((int)v + 1))
            .SetCB(v => LinkCallBack<double>.DirectExec(v * 2.0))
            .SetCB_End(v => last = v);

        // Traced through: 123 / 2 is 61.5, the cast cuts it to 61, plus 1 is 62, and doubled is
        // 124.
        head.Trigger(123);

        Assert.Equal(124.0, last);

        var answer = new RealNameAnswer(1, 19, true);
        var node = LinkCallBack<RealNameAnswer>.DirectExec(answer);
        // Clearing the local after the node was made shows that the node holds its own copy of the
        // struct.
        answer = default;
        RealNameAnswer seen = default;
        node.SetCB_End(v => seen = v);
        Assert.Equal(new RealNameAnswer(1, 19, true), seen);
    }

    [Fact]
    public void ExecutorIsBypassed_WhenNotPlayingAndOnTheMainThread()
    {
        var before = ChainPlatform.Current;
        var mainThread = Environment.CurrentManagedThreadId;
        ChainPlatform.Current = new ToolingPlatform(mainThread, before);
        try
        {
            var executor = new QueueExecutor();
            var node = new LinkCallBack<int>(false);
            var seen = new List<int>();
            node.SetCB_End(seen.Add, executor);

            node.Trigger(1);
            // On this thread the tooling platform reports playing and not main, so value 2 goes to
            // the executor and stays queued. Value 1 came from the main thread while not playing
            // and ran directly.
            var other = new Thread(() => node.Trigger(2));
            other.Start();
            other.Join();

            Assert.Equal([1], seen);
            Assert.Equal(1, executor.Pending);
        }
        finally
        {
            // Current is static, so it is restored even when an assert fails; otherwise later
            // tests would run on the tooling answers.
            ChainPlatform.Current = before;
        }
    }

    /// <summary>
    /// Used for the id test alone. Building a node of this type anywhere else in the same process
    /// would shift the ids that test expects.
    /// </summary>
    internal sealed class IdProbeA;

    internal sealed class IdProbeB;

    internal readonly record struct RealNameAnswer(int result, int age, bool isAuth);

    // Installed process-wide for one test: it differs from the installed answers only on that test's thread.
    private sealed class ToolingPlatform(int mainThread, IChainPlatform installed) : IChainPlatform
    {

        public bool IsPlaying => Environment.CurrentManagedThreadId != mainThread;

        public bool IsMainThread => Environment.CurrentManagedThreadId == mainThread;

        public bool IsAlive(object? sceneObject) => installed.IsAlive(sceneObject);
    }
}
