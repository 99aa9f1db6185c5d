using System.Collections.Concurrent;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;

namespace Ferrum.Testing.Battle;

/// <summary>The kinds of engine request the harness records.</summary>
public enum CoreRequestKind
{
    /// <summary>A look-ahead within the wave.</summary>
    Events,

    /// <summary>A look-ahead that goes on through wave changes (the skip to the end).</summary>
    EventsAcrossWaves,

    /// <summary>The transition to the next wave.</summary>
    NextWave,

    /// <summary>A side made automatic.</summary>
    TeamAuto,
}

/// <summary>One engine request: its kind, start state and time, span, actions, thread, and what it answered.</summary>
public sealed record CoreRequest(
    CoreRequestKind Kind,
    long Start,
    long Span,
    IReadOnlyList<BattleAction>? Actions,
    int ThreadId,
    string? ThreadName,
    bool OnMainThread,
    BattleState? StartState)
{
    /// <summary>Whether another computation was inside the engine when this one began.</summary>
    public bool Overlapped { get; internal set; }

    /// <summary>The answer's event-stream SHA-256; null while computing or after a fault.</summary>
    public string? ResultSha256 { get; internal set; }
}

/// <summary>
/// The real facade, recording every request. A test may hold chosen computations on a gate, or make one
/// throw, to see how the flow copes.
/// </summary>
/// <remarks>Requests come from the main thread and the look-ahead worker; the record is safe for both.</remarks>
public class RecordingBattleCore : CSLocalBattleCore
{
    /// <summary>How long a held computation waits for the gate at most, so a forgotten gate cannot hang the run.</summary>
    public static readonly TimeSpan GateBound = TimeSpan.FromSeconds(30);

    private readonly ManualResetEventSlim gate = new(true);
    private readonly ManualResetEventSlim entered = new(false);
    private readonly int mainThreadId;

    /// <summary>Makes the facade; the calling thread counts as the main thread.</summary>
    public RecordingBattleCore() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Every request, in the order they began.</summary>
    public ConcurrentQueue<CoreRequest> Requests { get; } = new();

    /// <summary>Computations of which the test says yes wait on the gate; set before the computation begins.</summary>
    public Func<CoreRequest, bool>? HoldWhen { get; set; }

    /// <summary>Computations of which the test says yes throw (once each time it says yes).</summary>
    public Func<CoreRequest, bool>? ThrowWhen { get; set; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool Disposed { get; private set; }

    /// <summary>Set when <see cref="Dispose"/> ran while a computation was still inside the engine.</summary>
    public bool DisposedWhileComputing { get; private set; }

    private int computing;
    private int held;

    /// <summary>Whether a computation is inside the engine now.</summary>
    public bool Computing => Volatile.Read(ref computing) > 0;

    /// <summary>How many computations have reached the gate so far.</summary>
    public int HeldCount => Volatile.Read(ref held);

    /// <summary>Waits until a held computation has reached the gate.</summary>
    public bool WaitHeld(TimeSpan timeout) => entered.Wait(timeout);

    /// <summary>Waits until <paramref name="count"/> computations have reached the gate.</summary>
    public bool WaitHeld(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => HeldCount >= count, timeout);

    /// <summary>Opens the gate.</summary>
    public void OpenGate() => gate.Set();

    /// <inheritdoc/>
    public override BattleEventResult GetEventsLT(BattleState state, long timepass, List<BattleAction>? actions) =>
        Run(CoreRequestKind.Events, state, timepass, actions, () => base.GetEventsLT(state, timepass, actions));

    /// <inheritdoc/>
    public override BattleEventResult GetEvents_AutoContinue_WaveLT(BattleState state, long timepass, List<BattleAction>? actions) =>
        Run(CoreRequestKind.EventsAcrossWaves, state, timepass, actions, () => base.GetEvents_AutoContinue_WaveLT(state, timepass, actions));

    /// <inheritdoc/>
    public override BattleEventResult GetProcessNextWaveLT(BattleState state) =>
        Run(CoreRequestKind.NextWave, state, 0, null, () => base.GetProcessNextWaveLT(state));

    /// <inheritdoc/>
    public override void setTeamAuto(int side)
    {
        Requests.Enqueue(Make(CoreRequestKind.TeamAuto, null, side, null));
        base.setTeamAuto(side);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        DisposedWhileComputing = Computing;
        Disposed = true;
        base.Dispose();
    }

    /// <summary>
    /// Replays the recorded requests in order on a fresh engine set up with <paramref name="meta"/>, each from
    /// its recorded start state, and answers the requests whose answer differs (none when the stream is sound).
    /// </summary>
    public IReadOnlyList<CoreRequest> ReplayMismatches(BattleMetaData meta)
    {
        var fresh = new CSLocalBattleCore();
        fresh.Init(false);
        try
        {
            fresh.setupEx(meta);
            var wrong = new List<CoreRequest>();
            foreach (var r in Requests)
            {
                if (r.Kind == CoreRequestKind.TeamAuto)
                {
                    fresh.setTeamAuto((int)r.Span);
                    continue;
                }

                if (r.ResultSha256 is null || r.StartState is null)
                {
                    continue;
                }

                var from = fresh.CopyBattleState(r.StartState);
                var actions = r.Actions?.ToList();
                var answer = r.Kind switch
                {
                    CoreRequestKind.Events => fresh.GetEventsLT(from, r.Span, actions),
                    CoreRequestKind.EventsAcrossWaves => fresh.GetEvents_AutoContinue_WaveLT(from, r.Span, actions),
                    _ => fresh.GetProcessNextWaveLT(from),
                };
                if (BattleEventStreamJson.Sha256(answer) != r.ResultSha256)
                {
                    wrong.Add(r);
                }
            }

            return wrong;
        }
        finally
        {
            fresh.Dispose();
        }
    }

    private CoreRequest Make(CoreRequestKind kind, BattleState? state, long span, List<BattleAction>? actions)
    {
        var thread = Thread.CurrentThread;
        var copied = actions?.Select(static a => new BattleAction(a.Time, a.mType, a.id, a.skillID)).ToList();
        return new CoreRequest(kind, state?.Time ?? 0, span, copied, thread.ManagedThreadId, thread.Name,
            thread.ManagedThreadId == mainThreadId, state is null ? null : base.CopyBattleState(state));
    }

    /// <summary>
    /// Whether requests are recorded (with a copy of their start state and a hash of their answer) and may be held
    /// or made to throw; off, the facade only computes, as the game's does, for a benchmark's figures.
    /// </summary>
    public bool Records { get; set; } = true;

    private BattleEventResult Run(CoreRequestKind kind, BattleState state, long span, List<BattleAction>? actions, Func<BattleEventResult> compute)
    {
        if (!Records)
        {
            Interlocked.Increment(ref computing);
            try
            {
                return compute();
            }
            finally
            {
                Interlocked.Decrement(ref computing);
            }
        }

        var request = Make(kind, state, span, actions);
        request.Overlapped = Interlocked.Increment(ref computing) > 1;
        Requests.Enqueue(request);
        try
        {
            if (HoldWhen?.Invoke(request) == true)
            {
                gate.Reset();
                Interlocked.Increment(ref held);
                entered.Set();
                gate.Wait(GateBound);
            }

            if (ThrowWhen?.Invoke(request) == true)
            {
                throw new InvalidOperationException("engine fault");
            }

            var answer = compute();
            request.ResultSha256 = BattleEventStreamJson.Sha256(answer);
            return answer;
        }
        finally
        {
            Interlocked.Decrement(ref computing);
        }
    }
}
