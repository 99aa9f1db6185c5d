/*
 * Checks the executor that runs routine jobs from a schedule on a fixed number of coroutines,
 * advanced by the frames of a TestHost. A job is a function that answers an IEnumerator, or null
 * when the call itself was all the work. RoutiedSchedule binds a schedule to its coroutines, after
 * which jobs added to the schedule are picked up as frames are stepped.
 */
using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class CoroutieExecutorTests
{
    [Fact]
    public void RoutineJobs_RunAtMostTwoAtOnce_EachUntilItsRoutineEnds()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<IEnumerator?>>();
        RoutiedSchedule.getRoutiedSchedule(2, schedule);
        var running = 0;
        var most = 0;
        var done = 0;
        for (var i = 0; i < 5; i++)
        {
            schedule.addJob(() => Job(3));
        }

        host.StepFrames(30);

        Assert.Equal(5, done);
        // Exactly 2 proves both halves: the limit was kept, and both routines were really used.
        Assert.Equal(2, most);
        Assert.Equal(0, running);

        // The body starts only when the routine is first advanced, so running counts jobs under
        // way and not jobs merely fetched.
        IEnumerator Job(int frames)
        {
            running++;
            most = Math.Max(most, running);
            for (var f = 0; f < frames; f++)
            {
                yield return null;
            }

            running--;
            done++;
        }
    }

    [Fact]
    public void IdleRoutines_AskOncePerFrame_AndNeverSpinWithinOne()
    {
        using var host = new TestHost();
        var schedule = new CountingScheduler<Func<IEnumerator?>>();
        RoutiedSchedule.getRoutiedSchedule(3, schedule);
        var before = schedule.Asked;

        host.StepFrames(10);

        // Three routines over ten frames may ask 30 times at most; a routine that looped within a
        // frame would go past that. Subtracting before leaves out what was asked during setup.
        Assert.InRange(schedule.Asked - before, 10 * 3 / 2, 10 * 3);
    }

    [Fact]
    public void JobAnsweringNoRoutine_IsDoneAtOnce()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<IEnumerator?>>();
        RoutiedSchedule.getRoutiedSchedule(1, schedule);
        var ran = 0;
        schedule.addJob(() => { ran++; return null; });
        schedule.addJob(() => { ran++; return null; });

        host.StepFrames(6);

        Assert.Equal(2, ran);
    }

    [Fact]
    public void Stop_WhileARoutineWaitsOnAJob_LetsThatJobEnd_ThenTheRoutineEnds()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<IEnumerator?>>();
        var exec = RoutiedSchedule.getRoutiedSchedule(1, schedule);
        var finished = false;
        var started = 0;
        schedule.addJob(() => Job());
        // One frame starts the job and leaves it waiting at a yield, so that Stop arrives in the
        // middle of it.
        host.Step();
        Assert.Equal(1, started);

        exec.Stop();
        schedule.addJob(() => Job());
        host.StepFrames(10);

        Assert.True(finished);
        Assert.Equal(1, started);
        // The job added after Stop was not taken, so it is still in the schedule.
        Assert.True(schedule.hasNextJob(exec));

        IEnumerator Job()
        {
            started++;
            yield return null;
            yield return null;
            finished = true;
        }
    }

    [Fact]
    public void FinishIfNoJob_EndsTheRoutines_AndBoolStepsAreIgnored()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<IEnumerator?>>();
        var exec = (CoroutieExecutor)RoutiedSchedule.getRoutiedSchedule(2, schedule, finishIfNoJob: true);
        Assert.Same(exec, exec.setCB(_ => true));

        host.StepFrames(3);
        Assert.True(exec.stop);

        var ran = false;
        // With finishIfNoJob the routines ended when they found the schedule empty, so nobody is
        // left to take this job.
        schedule.addJob(() => { ran = true; return null; });
        host.StepFrames(3);
        Assert.False(ran);
    }
}
