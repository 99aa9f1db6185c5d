/*
 * Checks that CSingleton creates one instance under parallel first access, and that a failed
 * construction is neither wrapped nor remembered. Each test has its own nested type, because
 * instances and counters are static and last for the whole run.
 */
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class CSingletonTests
{
    public sealed class Tables : CSingleton<Tables>
    {
        public static int made;

        public Tables()
        {
            Interlocked.Increment(ref made);

            // Widen the window in which other threads ask at the same time.
            Thread.SpinWait(200_000);
        }
    }

    public sealed class Failing : CSingleton<Failing>
    {
        public static int attempts;

        public Failing()
        {
            if (Interlocked.Increment(ref attempts) == 1)
            {
                throw new FormatException("first attempt fails");
            }
        }
    }

    [Fact]
    public void Instance_ParallelFirstAccess_CreatesOne()
    {
        const int Threads = 16;
        // The barrier holds the threads until all 16 are ready, so their first reads overlap.
        using var start = new Barrier(Threads);
        var seen = new Tables[Threads];
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Tables.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock into a failed assertion.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(1, Tables.made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Instance_ConstructorError_ReachesCallerUnwrapped_NextCallRetries()
    {
        // Assert.Throws wants the exact type, so a reflection or type-initialiser wrapper would
        // fail here. The next read is attempt 2, which succeeds.
        Assert.Throws<FormatException>(() => Failing.Instance);
        Assert.NotNull(Failing.Instance);
        Assert.Same(Failing.Instance, Failing.Instance);
    }
}
