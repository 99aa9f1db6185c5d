/*
 * Pins down the schedule as a first-in, first-out queue shared by whoever asks for work. Jobs
 * enter through addJob, which then calls the onAddJob listener, and leave through hasNextJob and
 * getNextJob. The requester passed in makes no difference to the order.
 */
using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Tests.Async;

public sealed class TimeAscScheduleTests
{
    [Fact]
    public void Jobs_ComeOutOldestFirst_WhicheverExecutorAsks_ThenEmpty()
    {
        var schedule = new TimeAscSchedule<string>();
        schedule.addJob("a");
        schedule.addJob("b");
        schedule.addJob("c");
        var one = new RequesterStub();
        var two = new RequesterStub();

        Assert.True(schedule.hasNextJob(one));
        Assert.Equal(new string?[] { "a", "b", "c" }, new[] { schedule.getNextJob(two), schedule.getNextJob(one), schedule.getNextJob(two) });
        Assert.False(schedule.hasNextJob(one));
        // An empty schedule answers the default of the job type, null for string, and does not
        // throw.
        Assert.Null(schedule.getNextJob(one));
        Assert.Empty(schedule.jobsQueue);
    }

    [Fact]
    public void AddJob_CallsTheListenerOncePerJob_AfterTheJobCanBeTaken()
    {
        var schedule = new TimeAscSchedule<int>();
        schedule.addJob(0);
        var requester = new RequesterStub();
        var seen = new List<int>();
        // The listener takes the oldest job, not the one just added: adding 7 yields 0, adding 8
        // yields 7, and 8 is left.
        schedule.onAddJob = () => seen.Add(schedule.getNextJob(requester));

        schedule.addJob(7);
        schedule.addJob(8);

        Assert.Equal([0, 7], seen);
        Assert.Equal(8, schedule.getNextJob(requester));
    }

    [Fact]
    public void ListenerThatAddsAJob_DoesNotWaitOnTheLock()
    {
        var schedule = new TimeAscSchedule<int>();
        var added = 0;
        schedule.onAddJob = () =>
        {
            // The counter ends the recursion: the nested addJob calls this listener again, and
            // that second call adds nothing.
            if (added++ == 0)
            {
                schedule.addJob(2);
            }
        };

        schedule.addJob(1);

        Assert.Equal([1, 2], schedule.jobsQueue);
    }

    [Fact]
    public void AddJob_FromFourThreads_KeepsEveryJobAndEachThreadsOrder()
    {
        var schedule = new TimeAscSchedule<(int Thread, int Index)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                schedule.addJob((t, i));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var requester = new RequesterStub();
        var taken = new List<(int Thread, int Index)>();
        while (schedule.hasNextJob(requester))
        {
            taken.Add(schedule.getNextJob(requester));
        }

        Assert.Equal(8000, taken.Count);
        foreach (var perThread in taken.GroupBy(j => j.Thread))
        {
            // GroupBy keeps the order of its source, so a job overtaken by a later one of the same
            // thread shows up here.
            Assert.Equal(Enumerable.Range(0, 2000), perThread.Select(j => j.Index));
        }
    }
}
