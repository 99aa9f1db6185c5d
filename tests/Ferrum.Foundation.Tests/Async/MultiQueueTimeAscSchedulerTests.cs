/*
 * Covers how MultiQueueTimeAscScheduler spreads jobs over numbered queues. The function given to
 * the constructor turns a job's key into a queue number, and SetExecAs binds an executor to a
 * number; a job is handed only to the executor of its queue. Tests bind RequesterStub objects as
 * bare identities, add jobs as pairs of job and key, and ask for them directly, without frames or
 * threads.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class MultiQueueTimeAscSchedulerTests
{
    private const string NoSubQ = "MultiQueueTimeAscScheduler: Add job fail!! no subQ";
    private const string WrongInterface = "MultiQueueTimeAscScheduler add job with wrong interface";

    [Theory]
    [InlineData(10, 10)]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    public void AddJob_RoutesByTheSelectedQueue_AndUnknownQueuesGoToTheLowest(int selected, int servedBy)
    {
        // The selector answers the key unchanged, so the key in each pair is the queue number.
        // Number 7 is bound to nobody and falls to 0, the lower of the two bound queues.
        var scheduler = new MultiQueueTimeAscScheduler<string, int>(key => key);
        var ten = new RequesterStub();
        var zero = new RequesterStub();
        scheduler.SetExecAs(ten, 10);
        scheduler.SetExecAs(zero, 0);

        scheduler.addJob(new Pair<string, int>("job", selected));

        var server = servedBy == 10 ? ten : zero;
        var other = servedBy == 10 ? zero : ten;
        Assert.False(scheduler.hasNextJob(other));
        Assert.Null(((IScheduler<string>)scheduler).getNextJob(other));
        Assert.True(((IScheduler<string>)scheduler).hasNextJob(server));
        Assert.Equal("job", ((IScheduler<string>)scheduler).getNextJob(server));
    }

    [Fact]
    public void FallbackQueue_IsTheLowestBound_WhateverTheOrderOfBinding()
    {
        var scheduler = new MultiQueueTimeAscScheduler<string, int>(key => key);
        var zero = new RequesterStub();
        scheduler.SetExecAs(zero, 0);
        // The lowest queue is bound first here and last in the routing test, so neither binding
        // order can be what picks the fallback.
        scheduler.SetExecAs(new RequesterStub(), 10);

        scheduler.addJob(new Pair<string, int>("lost", 3));

        Assert.Equal("lost", scheduler.getNextJob(zero)?.Key);
    }

    [Fact]
    public void Rebinding_MovesTheExecutor_AndAnUnboundExecutorGetsNothing()
    {
        var scheduler = new MultiQueueTimeAscScheduler<string, int>(key => key);
        var exec = new RequesterStub();
        scheduler.SetExecAs(exec, 10);
        // Binding again takes the executor off queue 10. That queue stays known, so a job for it
        // does not fall back to 0, and the executor now serving 0 is offered nothing.
        scheduler.SetExecAs(exec, 0);
        scheduler.addJob(new Pair<string, int>("ui", 10));

        Assert.False(scheduler.hasNextJob(exec));
        Assert.Null(scheduler.getNextJob(exec));
        Assert.Null(scheduler.getNextJob(new RequesterStub()));
    }

    [Fact]
    public void AddJob_BeforeAnyBinding_IsDroppedWithTheNoSubQError()
    {
        using var log = new LogCapture();
        var scheduler = new MultiQueueTimeAscScheduler<string, int>(key => key);
        // Without any queue there is no fallback either, so the job is dropped with an error, and
        // binding an executor later does not bring it back.
        scheduler.addJob(new Pair<string, int>("early", 0));
        var exec = new RequesterStub();
        scheduler.SetExecAs(exec, 0);

        Assert.Equal([NoSubQ], log.Texts(LogKind.Error));
        Assert.False(scheduler.hasNextJob(exec));
    }

    [Fact]
    public void AddJob_ThroughTheJobInterface_LogsTheMisuse_AndRoutesTheEmptyKey()
    {
        using var log = new LogCapture();
        // The starting text tells a selector that was called with null from one that was never
        // called.
        string? keySeen = "unset";
        var scheduler = new MultiQueueTimeAscScheduler<string, string?>(key =>
        {
            keySeen = key;
            return 10;
        });
        var exec = new RequesterStub();
        scheduler.SetExecAs(exec, 10);

        ((IScheduler<string>)scheduler).addJob("bare");

        Assert.Equal([WrongInterface], log.Texts(LogKind.Error));
        Assert.Null(keySeen);
        // Despite the logged error the job is not lost: the selector sends the null key to queue
        // 10, where the executor finds it.
        Assert.Equal("bare", ((IScheduler<string>)scheduler).getNextJob(exec));
    }

    [Fact]
    public void AddJob_NeverCallsTheListener()
    {
        var scheduler = new MultiQueueTimeAscScheduler<string, int>(key => key);
        scheduler.SetExecAs(new RequesterStub(), 0);
        var calls = 0;
        scheduler.onAddJob = () => calls++;

        scheduler.addJob(new Pair<string, int>("a", 0));
        ((IScheduler<string>)scheduler).addJob("b");

        // Neither way of adding calls the listener although it stays set, so code using this
        // scheduler cannot rely on it to learn of new jobs.
        Assert.Equal(0, calls);
        Assert.NotNull(scheduler.onAddJob);
    }
}
