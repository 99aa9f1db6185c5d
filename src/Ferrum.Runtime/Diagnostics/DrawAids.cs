using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Diagnostics;

/// <summary>A component that draws editing aids (outlines of volumes, view frustums) for an editor.</summary>
/// <remarks>The program has no editor, so nothing ever calls <see cref="OnDrawAids"/>; components keep it for their debug scenes.</remarks>
public interface IDrawsAids
{
    /// <summary>Draws the component's aids through <see cref="DrawAids"/>.</summary>
    void OnDrawAids();
}

/// <summary>Debug lines and editing aids. They draw nothing: the program has no editor view, and debug lines are not shown in the game.</summary>
/// <remarks>Safe from any thread; every member does nothing but keep <see cref="Matrix"/> and <see cref="Colour"/>.</remarks>
public static class DrawAids
{
    [ThreadStatic]
    private static Matrix4x4? matrix;

    [ThreadStatic]
    private static Rgba? colour;

    /// <summary>The matrix the aids would be drawn with (identity until set).</summary>
    public static Matrix4x4 Matrix
    {
        get => matrix ?? Matrix4x4.Identity;
        set => matrix = value;
    }

    /// <summary>The colour the aids would be drawn in (white until set).</summary>
    public static Rgba Colour
    {
        get => colour ?? Rgba.White;
        set => colour = value;
    }

    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/>, shown for <paramref name="seconds"/>: not drawn.</summary>
    public static void Line(Vector3 from, Vector3 to, Rgba colour = default, float seconds = 0f)
    {
    }

    /// <summary>A ray from <paramref name="from"/> along <paramref name="direction"/>: not drawn.</summary>
    public static void Ray(Vector3 from, Vector3 direction, Rgba colour = default, float seconds = 0f)
    {
    }

    /// <summary>The edges of a box: not drawn.</summary>
    public static void WireBox(Vector3 center, Vector3 size)
    {
    }

    /// <summary>A view frustum from the origin of <see cref="Matrix"/>: not drawn.</summary>
    public static void Frustum(float fieldOfViewDegrees, float maxRange, float minRange, float aspect)
    {
    }
}
