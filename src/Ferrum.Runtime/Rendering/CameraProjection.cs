using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Rendering;

/// <summary>One camera's view frozen for a set of conversions; the arithmetic runs in double precision, so round trips stay tight far from the camera.</summary>
internal readonly struct CameraProjection
{
    private readonly double px, py, pz;
    private readonly double rx, ry, rz, ux, uy, uz, fx, fy, fz;
    private readonly double areaX, areaY, areaW, areaH;
    private readonly double halfWidth, halfHeight;
    private readonly bool orthographic;
    private readonly double near;

    public CameraProjection(Vector3 position, Quaternion rotation, Rect area, float aspect, bool orthographic, float verticalFov, float orthoSize, float near)
    {
        px = position.X;
        py = position.Y;
        pz = position.Z;
        var q = Quaternion.Normalize(rotation);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        // The columns of the rotation: where +X, +Y and +Z of the camera point in the world.
        rx = 1 - (2 * ((y * y) + (z * z)));
        ry = 2 * ((x * y) + (w * z));
        rz = 2 * ((x * z) - (w * y));
        ux = 2 * ((x * y) - (w * z));
        uy = 1 - (2 * ((x * x) + (z * z)));
        uz = 2 * ((y * z) + (w * x));
        fx = 2 * ((x * z) + (w * y));
        fy = 2 * ((y * z) - (w * x));
        fz = 1 - (2 * ((x * x) + (y * y)));
        areaX = area.X;
        areaY = area.Y;
        areaW = area.Width;
        areaH = area.Height;
        this.orthographic = orthographic;
        this.near = near;
        // Half the view's height: in world units for orthographic views, per unit of distance for perspective ones.
        halfHeight = orthographic ? orthoSize : Math.Tan(verticalFov * Math.PI / 360.0);
        halfWidth = halfHeight * aspect;
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var (vx, vy, z) = View(world);
        return new Vector3((float)vx, (float)vy, (float)z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var (vx, vy, z) = View(world);
        return new Vector3((float)(areaX + (vx * areaW)), (float)(areaY + (vy * areaH)), (float)z);
    }

    public Vector3 ScreenToViewport(Vector3 screen) =>
        new((float)((screen.X - areaX) / areaW), (float)((screen.Y - areaY) / areaH), screen.Z);

    public Vector3 ViewportToScreen(Vector3 viewport) =>
        new((float)(areaX + (viewport.X * areaW)), (float)(areaY + (viewport.Y * areaH)), viewport.Z);

    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        double z = viewport.Z;
        double scale = orthographic ? 1.0 : z;
        double x = ((2.0 * viewport.X) - 1.0) * halfWidth * scale;
        double y = ((2.0 * viewport.Y) - 1.0) * halfHeight * scale;
        return At(x, y, z);
    }

    public Ray ViewportRay(float vx, float vy)
    {
        double x = ((2.0 * vx) - 1.0) * halfWidth;
        double y = ((2.0 * vy) - 1.0) * halfHeight;
        if (orthographic)
        {
            return new Ray(At(x, y, near), new Vector3((float)fx, (float)fy, (float)fz));
        }

        // Through the point at distance 1, starting where that line crosses the near plane.
        double length = Math.Sqrt((x * x) + (y * y) + 1.0);
        double dx = ((x * rx) + (y * ux) + fx) / length;
        double dy = ((x * ry) + (y * uy) + fy) / length;
        double dz = ((x * rz) + (y * uz) + fz) / length;
        return new Ray(At(x * near, y * near, near), new Vector3((float)dx, (float)dy, (float)dz));
    }

    /// <summary>The viewport point of <paramref name="world"/>, and its distance along forward.</summary>
    private (double X, double Y, double Z) View(Vector3 world)
    {
        double dx = world.X - px, dy = world.Y - py, dz = world.Z - pz;
        double x = (dx * rx) + (dy * ry) + (dz * rz);
        double y = (dx * ux) + (dy * uy) + (dz * uz);
        double z = (dx * fx) + (dy * fy) + (dz * fz);
        double scale = orthographic ? 1.0 : z;
        return (0.5 + (0.5 * x / (halfWidth * scale)), 0.5 + (0.5 * y / (halfHeight * scale)), z);
    }

    private Vector3 At(double x, double y, double z) =>
        new((float)(px + (x * rx) + (y * ux) + (z * fx)), (float)(py + (x * ry) + (y * uy) + (z * fy)), (float)(pz + (x * rz) + (y * uz) + (z * fz)));
}
