using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace UI;

/// <summary>
/// Clips the particles and meshes of its object to a UI rectangle: at start it writes the rectangle's world
/// area as "_Area" (left, top, right, bottom) on their own surfaces, which their shaders clip to.
/// </summary>
/// <remarks>
/// Main thread only. Without a clip rectangle it takes the rectangle of the nearest mask above, else of the
/// nearest rectangle clip above. With neither it sets no area and logs one warning naming the object.
/// </remarks>
public sealed class EffectClip : Component
{
    /// <summary>The name of the clip area value on the surfaces.</summary>
    public const string AreaName = "_Area";

    /// <summary>The clip rectangle; found above the object when empty.</summary>
    public UiRect? m_rectTrans;

    /// <summary>The surfaces the area is written on: those of the particle sources, then of the meshes.</summary>
    public List<Surface> m_materialList = [];

    /// <summary>The placement of the nearest canvas above.</summary>
    public Placement? m_canvas;

    /// <summary>Half the rectangle's width, in canvas-scaled units.</summary>
    public float m_halfWidth;

    /// <summary>Half the rectangle's height, in canvas-scaled units.</summary>
    public float m_halfHeight;

    /// <summary>The canvas's local x scale.</summary>
    public float m_canvasScale;

    /// <summary>The area of the rectangle's size centred on <paramref name="position"/>: (x − half width, y − half height, x + half width, y + half height).</summary>
    public Vector4 CalculateArea(Vector3 position) =>
        new(position.X - m_halfWidth, position.Y - m_halfHeight, position.X + m_halfWidth, position.Y + m_halfHeight);

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        m_canvas = Owner.FindInParents<UiCanvas>()?.Placement;
        m_rectTrans ??= FindClipAbove<UiClip>() ?? FindClipAbove<UiRectClip>();
        CollectSurfaces();
        if (m_rectTrans is null)
        {
            Log.Warning($"EffectClip on '{Owner.Name}': no clip rectangle and no mask above; nothing is clipped");
            return;
        }

        m_canvasScale = m_canvas?.LocalScale.X ?? 1f;
        var rect = m_rectTrans.Rect;
        m_halfWidth = m_canvasScale * rect.Width * 0.5f;
        m_halfHeight = m_canvasScale * rect.Height * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_rectTrans.WorldCorners(corners);
        var area = new Vector4(corners[1].X, corners[1].Y, corners[3].X, corners[3].Y);
        foreach (var surface in m_materialList)
        {
            surface.SetVec(AreaName, area);
        }
    }

    private UiRect? FindClipAbove<T>()
        where T : Component
    {
        for (var p = Placement.Parent; p is not null; p = p.Parent)
        {
            if (p.Owner.Get<T>() is not null && p is UiRect rect)
            {
                return rect;
            }
        }

        return null;
    }

    private void CollectSurfaces()
    {
        m_materialList.Clear();
        foreach (var particles in Owner.GetAll<ParticleSource>())
        {
            if (particles.Surface is { } shared)
            {
                // The source's own instance, so the area never reaches other effects that share the surface.
                particles.Surface = shared.Copy(shared.Name);
                m_materialList.Add(particles.Surface);
            }
        }

        foreach (var mesh in Owner.GetAll<MeshDraw>())
        {
            if (mesh.OwnSurface is { } own)
            {
                m_materialList.Add(own);
            }
        }
    }
}
