using System.Collections.Immutable;
using Ferrum.Protocol;

namespace Ferrum.LocalServer;

/// <summary>
/// Switches that tests turn to make the server misbehave on the wire. In-process only: nothing reaches them over
/// the network. Changes apply to frames written after them, on every connection.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public sealed class ServerHooks
{
    private ImmutableHashSet<string> withheld = ImmutableHashSet.Create<string>(StringComparer.Ordinal);
    private DSStuff? bundle;

    internal ServerHooks(string? sessionKey)
    {
        SessionKey = sessionKey;
    }

    /// <summary>The session key of connections accepted from now on; none means a random 16-character key each.</summary>
    public string? SessionKey { get; set; }

    /// <summary>Every frame is written in this many pieces (1 writes it whole).</summary>
    public int WritesPerFrame { get; private set; } = 1;

    /// <summary>The pause between the pieces of a split frame.</summary>
    public TimeSpan PauseBetweenWrites { get; private set; }

    /// <summary>Frames go out in pairs: each odd frame waits for the next one, and both leave in one write.</summary>
    public bool PairFrames { get; set; }

    /// <summary>A connection is reset (TCP RST) once it has written this many frames; none never.</summary>
    public int? ResetAfterFrames { get; set; }

    /// <summary>A connection is reset in place of writing its frame number n (from 1); none never.</summary>
    public int? ResetBeforeFrame { get; set; }

    /// <summary>A connection writes the first half of its frame number n (from 1) and is then reset; none never.</summary>
    public int? ResetInsideFrame { get; set; }

    /// <summary>The table bundle of the "DSStuff" reply; none is the sample's.</summary>
    public DSStuff? Bundle
    {
        get => Volatile.Read(ref bundle);
        set => Volatile.Write(ref bundle, value);
    }

    /// <summary>Names whose replies and pushes are not sent.</summary>
    public IReadOnlySet<string> Withheld => withheld;

    /// <summary>Writes every frame in <paramref name="writes"/> pieces, pausing <paramref name="pause"/> between them.</summary>
    public void SplitWrites(int writes, TimeSpan pause)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(writes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pause, TimeSpan.Zero);
        WritesPerFrame = writes;
        PauseBetweenWrites = pause;
    }

    /// <summary>Stops sending the replies and pushes named <paramref name="names"/>.</summary>
    public void Withhold(params string[] names) => ImmutableInterlocked.Update(ref withheld, set => set.Union(names));

    /// <summary>Sends every name again.</summary>
    public void WithholdNothing() => ImmutableInterlocked.Update(ref withheld, set => set.Clear());
}
