using Ferrum.Runtime.Animation;

namespace Ferrum.Runtime.Tweening;

/// <summary>The named eases of the tween kit, each a curve from (0, 0) to (1, 1).</summary>
/// <remarks>Every one is a cubic, so a single Hermite segment (two for the in-out cubic) gives it exactly.</remarks>
public static class Eases
{
    /// <summary>The name of the ease used when none is given or the given one is unknown.</summary>
    public const string DefaultName = "easeInOutQuad";

    // easeOutBack overshoots by the usual factor; its start slope is 3 (1 + c) − 2c.
    private const float Back = 1.70158f;

    private static readonly Dictionary<string, Curve> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["linear"] = Curve.Linear(0f, 0f, 1f, 1f),
        ["easeInQuad"] = new(new CurveKey(0f, 0f), new CurveKey(1f, 1f, 2f, 2f)),
        ["easeOutQuad"] = new(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 1f)),
        [DefaultName] = Curve.Default,
        ["easeInCubic"] = new(new CurveKey(0f, 0f), new CurveKey(1f, 1f, 3f, 3f)),
        ["easeOutCubic"] = new(new CurveKey(0f, 0f, 3f, 3f), new CurveKey(1f, 1f)),
        ["easeInOutCubic"] = new(new CurveKey(0f, 0f), new CurveKey(0.5f, 0.5f, 3f, 3f), new CurveKey(1f, 1f)),
        ["easeOutBack"] = new(new CurveKey(0f, 0f, (3f * (1f + Back)) - (2f * Back), (3f * (1f + Back)) - (2f * Back)), new CurveKey(1f, 1f)),
    };

    /// <summary>The names, as scripts write them.</summary>
    public static IEnumerable<string> Names => Named.Keys;

    /// <summary>The curve of <paramref name="name"/> (letter case ignored); false when no ease has that name.</summary>
    public static bool TryGet(string name, out Curve curve) => Named.TryGetValue(name, out curve!);
}
