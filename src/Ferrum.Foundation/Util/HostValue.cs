namespace Ferrum.Foundation.Util;

/// <summary>
/// One static value per runtime host, for a setting or a live reference that a real engine keeps once per process.
/// A host that sets it sees its own value from then on; a host that never set it, and a flow with no host at all, see
/// the value last set with no host (the initial one until then). A desktop that sets it before its host exists
/// therefore reads what it set.
/// </summary>
/// <remarks>Safe from any thread; a value is not guarded beyond that, as a plain static field would not be.</remarks>
public sealed class HostValue<T>(T initial)
{
    private readonly HostScoped<Box> boxes = new(static _ => new Box());
    private Box shared = new() { Set = true, Value = initial };

    /// <summary>The calling flow's host's value; the shared one when that host has set none.</summary>
    public T Value
    {
        get => boxes.Current is { Set: true } own ? own.Value : Volatile.Read(ref shared).Value;
        set
        {
            if (boxes.Current is { } own)
            {
                own.Value = value;
                own.Set = true;
            }
            else
            {
                Volatile.Write(ref shared, new Box { Set = true, Value = value });
            }
        }
    }

    private sealed class Box
    {
        public volatile bool Set;
        public T Value = default!;
    }
}
