using System.Numerics;
using Ferrum.Client.Media.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Script.CommonLib.Animation.PPTextureSheetAnimation;

/// <summary>Sets the texture-sheet row of one particle source from both view angles.</summary>
/// <remarks>The row is written only when the direction cell changes. Main thread only.</remarks>
public sealed class PPTextureSheetSubAniRotatior : Component
{
    /// <summary>The sheet-animated particle source.</summary>
    public ParticleSource? pps;

    /// <summary>The number of horizontal directions.</summary>
    public int maxXRow = 1;

    /// <summary>The number of vertical directions.</summary>
    public int maxYRow = 2;

    /// <summary>Added to (yaw, pitch), in degrees.</summary>
    public Vector2 degOffset;

    /// <summary>Remaps horizontal cells where it has an entry; optional.</summary>
    public int[]? indexReorderX;

    /// <summary>Remaps vertical cells where it has an entry; optional.</summary>
    public int[]? indexReorderY;

    /// <summary>The last cell index applied; -1 before the first.</summary>
    public int lastId = -1;

    private bool warnedX;
    private bool warnedY;

    /// <summary>Applies the direction of (<paramref name="yaw"/>, <paramref name="pitch"/>): the row is the cell index modulo the sheet's direction count.</summary>
    public void UpdateDir(float yaw, float pitch)
    {
        int xCount = ViewDirection.Positive(maxXRow, nameof(maxXRow), this, ref warnedX);
        int yCount = ViewDirection.Positive(maxYRow, nameof(maxYRow), this, ref warnedY);
        int x = ViewDirection.Cell(yaw + degOffset.X, xCount, indexReorderX);
        int y = ViewDirection.Cell(pitch + degOffset.Y, yCount, indexReorderY);
        int id = x + (y * ViewDirection.Used(xCount, indexReorderX));
        if (id == lastId)
        {
            return;
        }

        lastId = id;
        if (SceneObject.IsAlive(pps))
        {
            pps!.SheetRow = ViewDirection.Wrap(id, xCount * yCount);
        }
    }
}
