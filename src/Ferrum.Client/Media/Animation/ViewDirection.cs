using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Media.Animation;

/// <summary>The angles from which a camera sees an object, and the direction cells of a sheet or layer set.</summary>
internal static class ViewDirection
{
    /// <summary>
    /// (yaw, pitch) in degrees of the view from <paramref name="cam"/> to <paramref name="target"/>, each the signed angle
    /// from the view line to the object's forward axis, in the plane across the object's up axis and across its right
    /// axis; (0, 0) without a camera.
    /// </summary>
    public static Vector2 Angles(ViewCamera? cam, Placement target)
    {
        if (!SceneObject.IsAlive(cam))
        {
            return Vector2.Zero;
        }

        var v = Vectors.Unit(target.Position - cam!.Placement.Position);
        Vector3 up = target.Up, right = target.Right, forward = target.Forward;
        var a = Vectors.Unit(Math3D.ProjectVectorOnPlane(up, v));
        var c = Vectors.Unit(Math3D.ProjectVectorOnPlane(up, forward));
        var b = Vectors.Unit(Math3D.ProjectVectorOnPlane(right, v));
        var d = Vectors.Unit(Math3D.ProjectVectorOnPlane(right, forward));
        return new Vector2(Vectors.SignedAngle(a, c, up), Vectors.SignedAngle(b, d, right));
    }

    /// <summary>
    /// The cell of <paramref name="degrees"/> among <paramref name="count"/> (or as many as <paramref name="reorder"/> holds)
    /// equal sectors of the circle, remapped through <paramref name="reorder"/> where it has an entry.
    /// </summary>
    public static int Cell(float degrees, int count, int[]? reorder)
    {
        if (degrees < 0f)
        {
            degrees += 360f;
        }

        if (degrees > 360f)
        {
            degrees -= 360f;
        }

        int n = reorder is { Length: > 0 } ? reorder.Length : count;
        int cell = (int)MathF.Floor(degrees * n / 360f);
        return reorder is not null && cell >= 0 && cell < reorder.Length ? reorder[cell] : cell;
    }

    /// <summary>The cell count used for a direction count and reorder array.</summary>
    public static int Used(int count, int[]? reorder) => reorder is { Length: > 0 } ? reorder.Length : count;

    /// <summary><paramref name="value"/> modulo <paramref name="divisor"/>, never negative.</summary>
    public static int Wrap(int value, int divisor)
    {
        int r = value % divisor;
        return r < 0 ? r + divisor : r;
    }

    /// <summary>A direction count of 0 or less counts as 1, with one warning per component.</summary>
    public static int Positive(int count, string field, Component owner, ref bool warned)
    {
        if (count > 0)
        {
            return count;
        }

        if (!warned)
        {
            warned = true;
            Log.Warning($"{owner.TypeName} on '{owner.Owner.Name}': {field} is {count}; 1 is used");
        }

        return 1;
    }
}
