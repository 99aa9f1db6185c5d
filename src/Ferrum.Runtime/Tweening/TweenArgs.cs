/*
 * Turns a script's loosely typed table of arguments into checked, typed settings for one tween.
 * Read is the way in: Collect matches names to keys and stores the raw values in a dictionary,
 * then Apply converts them into the properties, which hold their defaults until a key overwrites
 * them. The converters share one generic step that looks up, converts and assigns. A failure logs
 * one error and travels back as false, so the caller gets null, while unknown keys, eases and loop
 * names only warn.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Tweening;

/// <summary>What a tween changes; a new tween of a kind replaces the running one of that kind on its object.</summary>
internal enum TweenKind
{
    Scale,
    Move,
    Value,
}

/// <summary>How a tween goes on after one run.</summary>
internal enum TweenLoop
{
    None,
    Loop,
    PingPong,
}

/// <summary>The settings of one tween, read from a script's table of arguments.</summary>
internal sealed class TweenArgs
{
    private enum Key
    {
        Scale,
        Position,
        From,
        To,
        Duration,
        Delay,
        Ease,
        Loop,
        Local,
        IgnoreTimeScale,
        OnUpdate,
        OnComplete,
        OnUpdateTarget,
        OnCompleteTarget,
    }

    /// <summary>
    /// Script names come from the enum members with the first letter lowered, so IgnoreTimeScale is
    /// read as "ignoreTimeScale". Renaming a member therefore changes the key that scripts must
    /// write.
    /// </summary>
    private static readonly Dictionary<string, Key> Keys = Enum.GetValues<Key>()
        .ToDictionary(k => char.ToLowerInvariant(k.ToString()[0]) + k.ToString()[1..], k => k, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Keeps the name as the script spelled it beside the raw value, so that errors can quote it.
    /// </summary>
    private readonly Dictionary<Key, (string Name, object Value)> given = [];
    private readonly string operation;
    private readonly SceneObject obj;

    private TweenArgs(string operation, SceneObject obj)
    {
        this.operation = operation;
        this.obj = obj;
    }

    /// <summary>
    /// Holds the given scale or position. TweenKit uses it as the end of a To tween but as the
    /// start of a From tween; value tweens leave it at zero.
    /// </summary>
    public Vector3 End { get; private set; }

    public float From { get; private set; }

    public float To { get; private set; }

    public float Duration { get; private set; } = 1f;

    public float Delay { get; private set; }

    public Curve Ease { get; private set; } = Curve.Default;

    public TweenLoop Loop { get; private set; }

    public bool Local { get; private set; }

    /// <summary>
    /// Set by ignoreTimeScale; TweenKit then advances the tween by the real step instead of the
    /// game step.
    /// </summary>
    public bool RealTime { get; private set; }

    public string? OnUpdate { get; private set; }

    public string? OnComplete { get; private set; }

    /// <summary>
    /// Null when not given, in which case TweenKit sends the message to the tweened object.
    /// </summary>
    public SceneObject? OnUpdateTarget { get; private set; }

    public SceneObject? OnCompleteTarget { get; private set; }

    /// <summary>Reads <paramref name="args"/> for <paramref name="operation"/>; null (with one error logged) when a key is missing or does not fit.</summary>
    /// <remarks>Keys are matched ignoring letter case; unknown keys and keys of other operations are warned about and ignored.</remarks>
    public static TweenArgs? Read(string operation, TweenKind kind, SceneObject obj, IReadOnlyDictionary<string, object?>? args)
    {
        var read = new TweenArgs(operation, obj);
        // Apply runs only after Collect succeeds, which keeps a failed read to one error. Null
        // args count as an empty table, so a kind with required keys then fails on the first
        // missing one.
        return read.Collect(kind, args ?? new Dictionary<string, object?>()) && read.Apply(kind) ? read : null;
    }

    private static bool Applies(Key key, TweenKind kind) => key switch
    {
        Key.Scale => kind == TweenKind.Scale,
        Key.Position or Key.Local => kind == TweenKind.Move,
        Key.From or Key.To => kind == TweenKind.Value,
        _ => true,
    };

    private bool Collect(TweenKind kind, IReadOnlyDictionary<string, object?> args)
    {
        foreach (var (name, value) in args)
        {
            // A known key of another kind is treated like an unknown one: "position" on a scale
            // tween warns and is skipped.
            if (!Keys.TryGetValue(name, out var key) || !Applies(key, kind))
            {
                Log.Warning($"{Where}: unknown key '{name}' is ignored");
                continue;
            }

            // A script's nil is no value; the key counts as not given.
            if (value is null)
            {
                continue;
            }

            // The caller's dictionary may tell letter cases apart, so "Delay" and "delay" can both
            // arrive and land on the same key. Neither is preferred; the read fails.
            if (given.TryGetValue(key, out var first))
            {
                return Fail($"the key '{name}' is given twice (also as '{first.Name}')");
            }

            given[key] = (name, value);
        }

        return true;
    }

    private bool Apply(TweenKind kind)
    {
        // The guards do the reading. A case matches only when its read failed, so success matches
        // nothing and falls out of the switch with the properties set.
        switch (kind)
        {
            case TweenKind.Scale when !Vector(Key.Scale, required: true):
            case TweenKind.Move when !Vector(Key.Position, required: true):
            case TweenKind.Value when !Number(Key.From, required: true, v => From = v) || !Number(Key.To, required: true, v => To = v):
                return false;
        }

        // The chain stops at the first failure, so later keys are neither read nor reported. Loop
        // must be read here because the last check depends on it.
        if (!Number(Key.Duration, required: false, v => Duration = v) || !Number(Key.Delay, required: false, v => Delay = v)
            || !Bool(Key.Local, v => Local = v) || !Bool(Key.IgnoreTimeScale, v => RealTime = v)
            || !Text(Key.OnUpdate, v => OnUpdate = v) || !Text(Key.OnComplete, v => OnComplete = v)
            || !Target(Key.OnUpdateTarget, v => OnUpdateTarget = v) || !Target(Key.OnCompleteTarget, v => OnCompleteTarget = v)
            || !Text(Key.Ease, ReadEase) || !Text(Key.Loop, ReadLoop))
        {
            return false;
        }

        // Zero passes for both. When both are negative, only duration is named.
        if (Duration < 0f || Delay < 0f)
        {
            return Fail($"'{(Duration < 0f ? "duration" : "delay")}' must be 0 or more");
        }

        // A duration of 0 is accepted for a single run but refused for loop and pingPong.
        return Loop == TweenLoop.None || Duration > 0f || Fail("a looping tween needs a 'duration' above 0");
    }

    private void ReadEase(string name)
    {
        if (Eases.TryGet(name, out var curve))
        {
            Ease = curve;
        }
        else
        {
            // Not a failure: Ease keeps its initial curve and reading goes on.
            Log.Warning($"{Where}: unknown ease '{name}', using {Eases.DefaultName}");
        }
    }

    private void ReadLoop(string name)
    {
        if (name.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            Loop = TweenLoop.None;
        }
        else if (name.Equals("loop", StringComparison.OrdinalIgnoreCase))
        {
            Loop = TweenLoop.Loop;
        }
        else if (name.Equals("pingPong", StringComparison.OrdinalIgnoreCase))
        {
            Loop = TweenLoop.PingPong;
        }
        else
        {
            Log.Warning($"{Where}: unknown loop '{name}', using none");
        }
    }

    /// <summary>
    /// The finite check comes after narrowing to float, so a double such as 1e39, which becomes
    /// infinity, is refused as well as NaN.
    /// </summary>
    private bool Number(Key key, bool required, Action<float> set) =>
        Take(key, required, "a finite number", static v => AsFloat(v) is { } f && float.IsFinite(f) ? f : null, set);

    private bool Vector(Key key, bool required) =>
        Take<Vector3>(key, required, "a 3-vector", static v => AsVector(v) is { } n && float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z) ? n : null, v => End = v);

    private bool Bool(Key key, Action<bool> set) =>
        Take(key, required: false, "true or false", static v => v is bool b ? b : null, set);

    private bool Text(Key key, Action<string> set) =>
        Take(key, required: false, "a text", static v => v as string, set);

    // A component stands for its object, as scripts often hold the handler rather than its object.
    private bool Target(Key key, Action<SceneObject> set) =>
        Take(key, required: false, "a scene object", static v => v as SceneObject ?? (v as Component)?.Owner, set);

    /// <summary>Hands the value of <paramref name="key"/> to <paramref name="set"/> when given and of the right kind; false (with one error) when it is not, or when it is required and missing.</summary>
    private bool Take<T>(Key key, bool required, string expected, Func<object, object?> convert, Action<T> set)
    {
        // An optional key that is absent succeeds without calling set, which leaves the property's
        // default in place.
        if (!given.TryGetValue(key, out var entry))
        {
            return !required || Missing(key);
        }

        // A converter signals a misfit with null, which never matches T. Otherwise the boxed
        // result must be exactly T, as unboxing does not convert.
        if (convert(entry.Value) is not T value)
        {
            return Wrong(entry, expected);
        }

        set(value);
        return true;
    }

    /// <summary>
    /// Bool, char and string are turned away first because they too are IConvertible; a text "2" is
    /// thus an error, not the number 2.
    /// </summary>
    private static float? AsFloat(object value) => value switch
    {
        bool or char or string => null,
        float f => f,
        double d => (float)d,
        IConvertible c when IsNumber(c) => c.ToSingle(CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>
    /// Relies on the numeric type codes lying side by side, from SByte through Decimal.
    /// </summary>
    private static bool IsNumber(IConvertible c) =>
        c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static Vector3? AsVector(object value)
    {
        switch (value)
        {
            case Vector3 v:
                return v;
            case IEnumerable items and not string:
                // A script's array of three numbers.
                Span<float> n = stackalloc float[3];
                int count = 0;
                foreach (object? item in items)
                {
                    // Testing the count first rejects a fourth item before it could be written
                    // past the three-element span.
                    if (count == 3 || item is null || AsFloat(item) is not { } f)
                    {
                        return null;
                    }

                    n[count++] = f;
                }

                // Shorter sequences, including an empty one, are refused rather than padded with
                // zeros.
                return count == 3 ? new Vector3(n[0], n[1], n[2]) : null;
            default:
                return null;
        }
    }

    private string Where => $"TweenKit.{operation} on '{obj.Name}'";

    private bool Missing(Key key) => Fail($"the key '{NameOf(key)}' is missing");

    private bool Wrong((string Name, object Value) entry, string expected) =>
        Fail($"'{entry.Name}' must be {expected}, not {entry.Value.GetType().Name} {Convert.ToString(entry.Value, CultureInfo.InvariantCulture)}");

    /// <summary>
    /// Returns false in every case so that callers can log and fail in one expression.
    /// </summary>
    private bool Fail(string problem)
    {
        Log.Error($"{Where}: {problem}; no tween started");
        return false;
    }

    /// <summary>
    /// Reverse lookup for messages. It finds a match for each key because the table is built from
    /// all enum values.
    /// </summary>
    private static string NameOf(Key key) => Keys.First(p => p.Value == key).Key;
}
