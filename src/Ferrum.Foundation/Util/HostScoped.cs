using System.Runtime.CompilerServices;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Threading;

namespace Ferrum.Foundation.Util;

/// <summary>
/// One value per runtime host, for state that a real engine keeps once per process: each test's host then
/// starts clean. The last host asked is remembered, so asking again from the same host takes no lock.
/// </summary>
/// <remarks>Safe from any thread. The value of a flow without a host of its own is the process host's.</remarks>
public sealed class HostScoped<TSlot>(Func<RuntimeHost, TSlot> make)
    where TSlot : class
{
    private readonly ConditionalWeakTable<RuntimeHost, TSlot> slots = new();
    private volatile Entry? last;

    /// <summary>The slot of the calling flow's host; null when there is no host at all.</summary>
    public TSlot? Current
    {
        get
        {
            var host = RuntimeHost.Current ?? ProcessHost();
            if (host is null)
            {
                return null;
            }

            var entry = last;
            if (entry is not null && ReferenceEquals(entry.Host, host))
            {
                return entry.Slot;
            }

            var slot = slots.GetValue(host, h => make(h));
            last = new Entry(host, slot);
            return slot;
        }
    }

    /// <summary>Stops remembering <paramref name="slot"/> as the last one asked, so its host can be collected.</summary>
    public void Forget(TSlot slot)
    {
        var entry = last;
        if (entry is not null && ReferenceEquals(entry.Slot, slot))
        {
            last = null;
        }
    }

    private static RuntimeHost? ProcessHost()
    {
        try
        {
            // The runtime answers its process host for flows without a host of their own.
            return MainThread.Queue as RuntimeHost;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private sealed record Entry(RuntimeHost Host, TSlot Slot);
}
