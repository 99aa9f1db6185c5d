/*
 * Covers the object pool from filling through requests, bookings and returns to reset and
 * finalisation. Make builds a pool whose factory answers at once with o1, o2 and so on, while made
 * counts creations and removed records what the pool gives to its removal callback. Requests
 * answer through callback nodes, and Answer shows whether a node has fired and with what. Two
 * tests build their own pool instead: one to finish creations by hand, one to see which thread
 * runs the removal.
 */
using System.Runtime.CompilerServices;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class ObjectPoolTests
{
    private readonly List<string> removed = [];
    private int made;

    private ObjectPool<string> Make() =>
        new(() => LinkCallBack<string>.DirectExec("o" + ++made), removed.Add);

    [Fact]
    public void InitialObjects_AreHandedOut_ThenRequestsAreBooked_AndAReturnGoesToTheBooking()
    {
        var pool = Make();
        Assert.True(Answer<object>.Of(pool.initPool(3)).Fired);
        // ToList runs the four requests now and once; a lazy query would send them again at each
        // enumeration. Three empty the free queue and the fourth is booked.
        var answers = Enumerable.Range(0, 4).Select(_ => Answer<string>.Of(pool.RequestObj(false))).ToList();
        Assert.Equal(["o1", "o2", "o3"], answers.Take(3).Select(a => a.Value));
        Assert.False(answers[3].Fired);
        Assert.Equal(3, pool.getAllNotAvailableInPool().Count);

        // The returned object passes straight to the waiting request, so it stays in the
        // not-available list and the next request finds nothing free.
        pool.returnToPool("o2");
        Assert.Equal("o2", answers[3].Value);
        Assert.Contains("o2", pool.getAllNotAvailableInPool());
        Assert.False(Answer<string>.Of(pool.RequestObj(false)).Fired);
        Assert.Equal(3, made);
    }

    [Fact]
    public void InitPool_OfNothing_FiresAtOnce_AndASecondInitIsRefused()
    {
        var pool = Make();
        Assert.True(Answer<object>.Of(pool.initPool(0)).Fired);
        using var log = new LogCapture();
        // The refused call still fires, so a caller waiting on it is not stuck, but it logs an
        // error and creates nothing.
        Assert.True(Answer<object>.Of(pool.initPool(2)).Fired);
        Assert.Contains(ObjectPool<string>.InitedText, log.Texts(LogKind.Error));
        Assert.Equal(0, made);
    }

    [Fact]
    public void AutoCreatedObject_JoinsTheFreeQueueWhenReturned_ButIsNotRemovedAtReset()
    {
        var pool = Make();
        pool.initPool(1);
        pool.RequestObj(false);
        // With true, an empty queue leads to a new object, o2, instead of a booking. It enters the
        // pool's lists only once it has been returned.
        var extra = Answer<string>.Of(pool.RequestObj(true)).Value;
        Assert.Equal("o2", extra);
        Assert.DoesNotContain(extra, pool.getAllNotAvailableInPool());
        pool.returnToPool(extra);
        Assert.Equal("o2", Answer<string>.Of(pool.RequestObj(false)).Value);
        Assert.Contains(extra, pool.getAllNotAvailableInPool());
        pool.reset();
        Assert.Equal(["o1"], removed);
    }

    [Fact]
    public void Reset_RemovesEveryInitialObject_DropsBookings_AndTheResetPoolMakesNothing()
    {
        var pool = Make();
        pool.initPool(2);
        pool.RequestObj(false);
        pool.RequestObj(false);
        var booked = Answer<string>.Of(pool.RequestObj(false));
        // This return serves the first booking with o1 and leaves the second waiting. At reset
        // both objects are therefore in use, and both are removed all the same.
        pool.returnToPool("o1");
        var stillBooked = Answer<string>.Of(pool.RequestObj(false));
        pool.reset();
        Assert.Equal(["o1", "o2"], removed);
        Assert.Equal("o1", booked.Value);
        // A return after reset must neither serve the dropped booking nor put the object back into
        // the pool.
        pool.returnToPool("o2");
        Assert.False(stillBooked.Fired);
        Assert.Empty(pool.getAllNotAvailableInPool());

        using var log = new LogCapture();
        Assert.True(Answer<object>.Of(pool.initPool(1)).Fired);
        Assert.Equal(2, made);
        Assert.Contains(ObjectPool<string>.ResetText, log.Texts(LogKind.Error));
    }

    [Fact]
    public void SlowCreations_FreeTheObjectsTogether_AndServeRequestsBookedMeanwhile()
    {
        var creations = new Queue<LinkCallBack<string>>();
        var pool = new ObjectPool<string>(() =>
        {
            // The nodes stay unanswered in the queue until the test triggers them, which stands
            // for slow creation.
            var node = new LinkCallBack<string>(true);
            creations.Enqueue(node);
            return node;
        }, removed.Add);
        var ready = Answer<object>.Of(pool.initPool(2));
        var early = Answer<string>.Of(pool.RequestObj(false));
        creations.Dequeue().Trigger("a");
        // One of two creations is done, and initPool must not report ready before the last. The
        // request booked meanwhile then gets a, the first object made.
        Assert.False(ready.Fired);
        creations.Dequeue().Trigger("b");
        Assert.True(ready.Fired);
        Assert.Equal("a", early.Value);
        Assert.Equal("b", Answer<string>.Of(pool.RequestObj(false)).Value);
        Assert.Equal(["a", "b"], pool.getAllNotAvailableInPool().Order());
    }

    [Fact]
    public void DroppedPool_HandsItsRemovalToTheMainThread()
    {
        using var test = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var removedOn = new List<int>();
        DropInitialisedPool(removedOn);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer has run on its own thread by now, yet nothing is removed: the work waits
        // for the next main-thread step.
        Assert.Empty(removedOn);
        test.Step();
        Assert.Equal([mainThread, mainThread], removedOn);
    }

    /// <summary>
    /// Without inlining, the only reference to the pool dies with this frame. Inlined, the caller's
    /// frame might keep the pool reachable and the collection would miss it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropInitialisedPool(List<int> removedOn)
    {
        var n = 0;
        var pool = new ObjectPool<string>(
            () => LinkCallBack<string>.DirectExec("p" + ++n),
            _ => removedOn.Add(Environment.CurrentManagedThreadId));
        pool.initPool(2);
    }
}
