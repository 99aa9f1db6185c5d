using System.Numerics;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Tweening;

/// <summary>
/// The scripts' tweening facility: scale, move and value tweens started with a table of arguments,
/// stepped once a frame, reporting by message name.
/// </summary>
/// <remarks>
/// <para>Arguments (keys compared ignoring letter case): <c>scale</c> or <c>position</c> (a 3-vector: the
/// end of a …To, the start of a …From tween), <c>from</c> and <c>to</c> (numbers, both required by
/// <see cref="ValueTo"/>), <c>duration</c> (seconds, default 1), <c>delay</c> (seconds, default 0),
/// <c>ease</c> (one of <see cref="Eases.Names"/>, default "easeInOutQuad"), <c>loop</c> ("none", "loop" or
/// "pingPong"), <c>local</c> (move in the parent's space; default world space), <c>ignoreTimeScale</c>
/// (run on real time), <c>onUpdate</c> and <c>onComplete</c> (method names), <c>onUpdateTarget</c> and
/// <c>onCompleteTarget</c> (receivers; default the tweened object).</para>
/// <para>Each frame, after the components' frame calls, every live tween writes its value and sends
/// <c>onUpdate</c> with it (a float for value tweens, a vector otherwise); once a run that does not loop
/// has written its end value, it sends <c>onComplete</c> with no argument. Messages go through
/// <see cref="Messages.Send"/>, so a failing receiver is logged and the tween goes on.</para>
/// <para>A new tween of the same kind (scale, move, value) on an object replaces the running one, which
/// ends without its completion. A tween whose object is destroyed ends silently; one whose receiver is
/// destroyed goes on without messages. Main thread only.</para>
/// </remarks>
public sealed class TweenKit
{
    private readonly RuntimeHost host;
    private readonly List<Tween> tweens = [];
    private readonly Dictionary<(SceneObject, TweenKind), Tween> running = [];

    private TweenKit(RuntimeHost host)
    {
        this.host = host;
        host.Hook(FramePhase.Frame, Step);
    }

    /// <summary>The current host's kit, made on first use.</summary>
    public static TweenKit Current => For(RuntimeHost.Required);

    /// <summary>The number of live tweens.</summary>
    public int Count => running.Count;

    /// <summary>Tweens the local scale from <c>scale</c> to the scale the object has now.</summary>
    /// <returns>Whether a tween started; when not, one error names the problem.</returns>
    public bool ScaleFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Start(nameof(ScaleFrom), TweenKind.Scale, obj, args, towards: false);

    /// <summary>Tweens the local scale from the scale the object has now to <c>scale</c>.</summary>
    /// <returns>Whether a tween started; when not, one error names the problem.</returns>
    public bool ScaleTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Start(nameof(ScaleTo), TweenKind.Scale, obj, args, towards: true);

    /// <summary>Tweens the position from where the object is now to <c>position</c> (world space, or the parent's with <c>local</c>).</summary>
    /// <returns>Whether a tween started; when not, one error names the problem.</returns>
    public bool MoveTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Start(nameof(MoveTo), TweenKind.Move, obj, args, towards: true);

    /// <summary>Tweens the position from <c>position</c> to where the object is now (world space, or the parent's with <c>local</c>).</summary>
    /// <returns>Whether a tween started; when not, one error names the problem.</returns>
    public bool MoveFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Start(nameof(MoveFrom), TweenKind.Move, obj, args, towards: false);

    /// <summary>Tweens a number from <c>from</c> to <c>to</c>, reported only through <c>onUpdate</c>.</summary>
    /// <returns>Whether a tween started; when not, one error names the problem.</returns>
    public bool ValueTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Start(nameof(ValueTo), TweenKind.Value, obj, args, towards: true);

    /// <summary>Ends every tween of <paramref name="obj"/> without messages.</summary>
    public void StopAll(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        host.CheckThread();
        End(obj, TweenKind.Scale);
        End(obj, TweenKind.Move);
        End(obj, TweenKind.Value);
    }

    /// <summary>Whether <paramref name="obj"/> has a live tween.</summary>
    public bool IsTweening(SceneObject obj) =>
        running.ContainsKey((obj, TweenKind.Scale)) || running.ContainsKey((obj, TweenKind.Move)) || running.ContainsKey((obj, TweenKind.Value));

    internal static TweenKit For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new TweenKit(h));
    }

    private static bool Gone(SceneObject obj) => obj.destroyed || obj.discarding;

    private bool Start(string operation, TweenKind kind, SceneObject obj, IReadOnlyDictionary<string, object?> args, bool towards)
    {
        ArgumentNullException.ThrowIfNull(obj);
        host.CheckThread();
        if (!ReferenceEquals(obj.Host, host))
        {
            throw new ArgumentException($"'{obj.Name}' belongs to another host", nameof(obj));
        }

        if (Gone(obj))
        {
            Log.Error($"TweenKit.{operation} on '{obj.Name}': the object is destroyed; no tween started");
            return false;
        }

        var read = TweenArgs.Read(operation, kind, obj, args);
        if (read is null)
        {
            return false;
        }

        var placement = obj.Placement;
        var now = kind switch
        {
            TweenKind.Scale => placement.LocalScale,
            TweenKind.Move => read.Local ? placement.LocalPosition : placement.Position,
            _ => default,
        };
        var given = read.End;
        var tween = new Tween
        {
            Owner = obj,
            Kind = kind,
            Start = kind == TweenKind.Value ? new Vector3(read.From, 0f, 0f) : towards ? now : given,
            End = kind == TweenKind.Value ? new Vector3(read.To, 0f, 0f) : towards ? given : now,
            Args = read,
            DelayLeft = read.Delay,
        };
        End(obj, kind);
        running[(obj, kind)] = tween;
        tweens.Add(tween);
        return true;
    }

    private void End(SceneObject obj, TweenKind kind)
    {
        if (running.Remove((obj, kind), out var old))
        {
            old.Ended = true;
        }
    }

    private void Step()
    {
        if (tweens.Count == 0)
        {
            return;
        }

        float gameStep = host.Time.GameStep;
        float realStep = host.Time.RealStep;
        // Tweens started by a receiver during the step take their first step next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!tween.Ended)
            {
                Advance(tween, gameStep, realStep);
            }
        }

        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            if (!tweens[i].Ended)
            {
                tweens[kept++] = tweens[i];
            }
        }

        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    private void Advance(Tween tween, float gameStep, float realStep)
    {
        var obj = tween.Owner;
        if (Gone(obj))
        {
            End(obj, tween.Kind);
            tween.Ended = true;
            return;
        }

        var args = tween.Args;
        float dt = tween.Fresh ? 0f : args.RealTime ? realStep : gameStep;
        tween.Fresh = false;
        var step = tween.Advance(dt, out var value);
        if (step == TweenStep.Wait)
        {
            return;
        }

        switch (tween.Kind)
        {
            case TweenKind.Scale:
                obj.Placement.LocalScale = value;
                break;
            case TweenKind.Move when args.Local:
                obj.Placement.LocalPosition = value;
                break;
            case TweenKind.Move:
                obj.Placement.Position = value;
                break;
        }

        if (args.OnUpdate is { } onUpdate && (args.OnUpdateTarget ?? obj) is var updateTarget && !Gone(updateTarget))
        {
            Messages.Send(updateTarget, onUpdate, tween.Kind == TweenKind.Value ? (object)value.X : value);
        }

        // A receiver may have stopped or replaced the tween; then it ends without its completion.
        if (step != TweenStep.Finish || tween.Ended)
        {
            return;
        }

        End(obj, tween.Kind);
        tween.Ended = true;
        if (args.OnComplete is { } onComplete && (args.OnCompleteTarget ?? obj) is var completeTarget && !Gone(completeTarget))
        {
            Messages.Send(completeTarget, onComplete);
        }
    }
}
