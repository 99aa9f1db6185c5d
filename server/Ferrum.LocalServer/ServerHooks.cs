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
    private int questEndCloses;
    private int questEndErrors;
    private int battleEndCloses;
    private int battleEndErrors;
    private long questSeed;
    private int hasQuestSeed;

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

    /// <summary>The <c>randomSeed</c> of quest battles opened from now on; none is each quest's own.</summary>
    public long? QuestSeed
    {
        get => Volatile.Read(ref hasQuestSeed) != 0 ? Interlocked.Read(ref questSeed) : null;
        set
        {
            Interlocked.Exchange(ref questSeed, value ?? 0);
            Volatile.Write(ref hasQuestSeed, value is null ? 0 : 1);
        }
    }

    /// <summary>
    /// The next <paramref name="times"/> quest ends are taken and then their connection closes before any reply goes
    /// out, as a link that drops while the answer is under way.
    /// </summary>
    public void CloseOnQuestEnd(int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        Volatile.Write(ref questEndCloses, times);
    }

    /// <summary>The next quest end is answered with an <c>ErrorCodeData</c> and not taken.</summary>
    public void FailNextQuestEnd() => Volatile.Write(ref questEndErrors, 1);

    /// <summary>
    /// The next <paramref name="times"/> arena or PVP ends (<c>RequestEndArenaBattle</c>, <c>RequestEndPvpFight</c>,
    /// <c>RequestEndManualPvp</c>) are taken and then their connection closes before any reply goes out.
    /// </summary>
    public void CloseOnBattleEnd(int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        Volatile.Write(ref battleEndCloses, times);
    }

    /// <summary>The next arena or PVP end is answered with an <c>ErrorCodeData</c> and not taken.</summary>
    public void FailNextBattleEnd() => Volatile.Write(ref battleEndErrors, 1);

    internal bool TakeBattleEndClose() => Take(ref battleEndCloses);

    internal bool TakeBattleEndError() => Take(ref battleEndErrors);

    internal bool TakeQuestEndClose() => Take(ref questEndCloses);

    internal bool TakeQuestEndError() => Take(ref questEndErrors);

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

    // Counts one down when any are left.
    private static bool Take(ref int count)
    {
        int seen;
        do
        {
            seen = Volatile.Read(ref count);
            if (seen <= 0)
            {
                return false;
            }
        }
        while (Interlocked.CompareExchange(ref count, seen - 1, seen) != seen);
        return true;
    }
}
