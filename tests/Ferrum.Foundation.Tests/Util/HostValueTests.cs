/*
 * Checks a value kept per host, with a shared value for code that runs without one. A host that
 * has set nothing reads the shared value, even when it changes later; a host that has set its own
 * keeps it. NoHost reaches the shared value from inside a test that has a current host.
 */
using Ferrum.Foundation.Util;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class HostValueTests
{
    [Fact]
    public void AHostKeepsWhatItSets_AndOneThatSetNothingReadsTheValueSetWithoutAHost()
    {
        var value = new HostValue<string>("initial");
        Assert.Equal("initial", NoHost(() => value.Value));

        // Set before any host exists, as the desktop does at start-up.
        NoHost(() => value.Value = "shared");
        using var quiet = new TestHost();
        // The host made last is the current one, so the assignment below goes to this host and
        // leaves the other without a value.
        using var own = new TestHost();
        value.Value = "own";

        Assert.Equal("own", value.Value);
        using (quiet.Host.MakeCurrent())
        {
            Assert.Equal("shared", value.Value);
        }

        Assert.Equal("shared", NoHost(() => value.Value));

        // A later value set without a host reaches only the hosts that keep none of their own.
        NoHost(() => value.Value = "later");
        using (quiet.Host.MakeCurrent())
        {
            Assert.Equal("later", value.Value);
        }

        Assert.Equal("own", value.Value);
    }

    [Fact]
    public async Task TwoHostsOnTwoThreads_NeverSeeEachOthersValue()
    {
        var value = new HostValue<int>(0);
        using var start = new Barrier(2);
        int Play(int mine)
        {
            using var host = new TestHost();
            // Both threads wait here until each has its host, so that their loops overlap.
            start.SignalAndWait();
            int crossed = 0;
            for (int i = 0; i < 10_000; i++)
            {
                value.Value = mine;
                crossed += value.Value == mine ? 0 : 1;
            }

            return crossed;
        }

        int[] crossings = await Task.WhenAll(Task.Run(() => Play(1)), Task.Run(() => Play(2)));
        Assert.Equal([0, 0], crossings);
        // Twenty thousand writes under hosts have left the shared value at its initial 0.
        Assert.Equal(0, NoHost(() => value.Value));
    }

    // Runs read on a thread that inherits no host.
    private static T NoHost<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        // UnsafeStart does not pass the caller's execution context to the thread, whereas Start
        // would carry it over. Join then guarantees that result is set before it is returned.
        thread.UnsafeStart();
        thread.Join();
        return result;
    }
}
