/*
 * Checks a manager that lays temporary values over a base value and passes the effective one to a
 * callback. The callback appends to a shared list, so the tests compare the exact sequence of
 * applied values, including the cases where nothing may be applied. Ids matter as much as values:
 * the highest active id decides which value holds, and nowMaxID is -1 when no change is active.
 */
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class TempChangeManageTests
{
    /// <summary>
    /// Receives each applied value in order. xUnit creates a new instance of the class for every
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<float> applied = [];

    private TempChangeManage<float> NewManager() => new(applied.Add, 1f);

    [Fact]
    public void Construction_AppliesNothing()
    {
        var man = NewManager();

        Assert.Empty(applied);
        Assert.Equal(-1, man.nowMaxID);
        Assert.Equal(1f, man.baseValue);
    }

    [Fact]
    public void NewestChangeWins_AndIdsAboveTheRemainingOnesAreReused()
    {
        var man = NewManager();

        Assert.Equal(0, man.addTempChange(0.5f));
        Assert.Equal(1, man.addTempChange(0f));
        Assert.Equal([0.5f, 0f], applied);

        // Id 0 is hidden by id 1, so removing it applies nothing. Removing id 1 afterwards leaves
        // no change, so the base value 1 is applied and numbering restarts at 0.
        man.removeTempChange(0);
        Assert.Equal([0.5f, 0f], applied);
        Assert.Equal(1, man.nowMaxID);

        man.removeTempChange(1);
        Assert.Equal([0.5f, 0f, 1f], applied);
        Assert.Equal(-1, man.nowMaxID);
        Assert.Equal(0, man.addTempChange(3f));
    }

    [Fact]
    public void RemovingNewest_AppliesNextNewestAndHandsItsIdOutAgain()
    {
        var man = NewManager();
        man.addTempChange(2f);
        man.addTempChange(3f);
        man.addTempChange(4f);
        // Taking out the middle change leaves ids 0 and 2. Removing 2 must then skip the gap and
        // fall back to id 0 with value 2, and the next id is 0 + 1 = 1.
        man.removeTempChange(1);
        applied.Clear();

        man.removeTempChange(2);

        Assert.Equal([2f], applied);
        Assert.Equal(0, man.nowMaxID);
        Assert.Equal(1, man.addTempChange(5f));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void RemovingAnIdNeverHandedOut_DoesNothing(long id)
    {
        var man = NewManager();
        man.addTempChange(2f);
        applied.Clear();

        man.removeTempChange(id);

        Assert.Empty(applied);
        Assert.Equal(0, man.nowMaxID);
    }

    [Fact]
    public void RemovingAnIdTwice_DoesNothingTheSecondTime()
    {
        var man = NewManager();
        man.addTempChange(2f);
        man.addTempChange(3f);
        man.removeTempChange(0);
        applied.Clear();

        man.removeTempChange(0);

        Assert.Empty(applied);
        Assert.Equal(1, man.nowMaxID);
    }

    [Fact]
    public void SetBaseValue_AppliesOnlyWhileNoChangeIsActive()
    {
        var man = NewManager();
        long id = man.addTempChange(0.5f);

        // The active change hides the new base value, which is stored and only applied once that
        // change is removed.
        man.setBaseValue(2f);
        Assert.Equal([0.5f], applied);

        man.removeTempChange(id);
        Assert.Equal([0.5f, 2f], applied);

        man.setBaseValue(3f);
        Assert.Equal([0.5f, 2f, 3f], applied);
    }

    [Fact]
    public void ConcurrentChanges_EndAtBaseValueWithAppliesInLockOrder()
    {
        float current = float.NaN;
        int applies = 0;
        // The callback updates both variables without any locking, so the checks rely on the
        // manager running it under its own lock.
        var man = new TempChangeManage<float>(v => { current = v; applies++; }, 1f);
        const int Threads = 8;
        const int Rounds = 2000;

        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < Rounds; i++)
            {
                // The values run from 2 to 9, so a final 1 can only come from the base value.
                long id = man.addTempChange(t + 2);
                man.removeTempChange(id);
            }
        })).ToArray();
        foreach (var w in workers)
        {
            w.Start();
        }

        foreach (var w in workers)
        {
            // The timeout turns a deadlock into a failed test.
            Assert.True(w.Join(TimeSpan.FromSeconds(20)));
        }

        Assert.Equal(1f, current);
        Assert.Equal(0, man.Count);
        Assert.Equal(-1, man.nowMaxID);
        // Each addition is the newest at its moment and applies once, which gives at least 8 *
        // 2000 = 16000. Removals apply only sometimes, hence a lower bound.
        Assert.True(applies >= Threads * Rounds);
    }
}
