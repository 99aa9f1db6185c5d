namespace Ferrum.Foundation.Util;

/// <summary>The extreme hits on a projection plane along one axis.</summary>
public sealed class ProjectionHits
{
    /// <summary>Makes hits of <paramref name="max"/> and <paramref name="min"/>.</summary>
    public ProjectionHits(float max, float min)
    {
        Max = max;
        Min = min;
    }

    /// <summary>The largest hit.</summary>
    public float Max { get; }

    /// <summary>The smallest hit.</summary>
    public float Min { get; }

    /// <summary>New hits widened by <paramref name="paddingToMax"/> above and <paramref name="paddingToMin"/> below.</summary>
    public ProjectionHits AddPadding(float paddingToMax, float paddingToMin) => new(Max + paddingToMax, Min - paddingToMin);

    /// <summary>The hits as text.</summary>
    public override string ToString() => $"[{Min}, {Max}]";
}
