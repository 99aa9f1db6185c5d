using System.Numerics;
using Ferrum.Runtime.Maths;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>
/// A dynamic buffer of quads in world space (particles, world sprites): filled on the CPU each time it is drawn,
/// doubled when it grows and reused, so a steady scene allocates nothing per frame.
/// </summary>
/// <remarks>Main thread only. At most 16384 quads, what 16-bit indices reach.</remarks>
internal sealed unsafe class QuadBuffer : IDisposable
{
    public const int MaxQuads = 16384;
    private const int Float = 0x1406;

    private Vector3[] positions = [];
    private Vector2[] uvs = [];
    private Rgba[] colours = [];
    private uint vao, positionBuffer, uvBuffer, normalBuffer, colourBuffer, elements;
    private int capacity;

    /// <summary>How many quads are filled.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds a quad around <paramref name="centre"/> spanning <paramref name="right"/> and <paramref name="up"/> (half sizes), lower-left first.</summary>
    public void Add(Vector3 centre, Vector3 right, Vector3 up, Rect uv, Rgba colour)
    {
        if (Count >= MaxQuads)
        {
            return;
        }

        Grow(Count + 1);
        int at = Count * 4;
        positions[at] = centre - right - up;
        positions[at + 1] = centre - right + up;
        positions[at + 2] = centre + right + up;
        positions[at + 3] = centre + right - up;
        uvs[at] = new Vector2(uv.X, uv.Y);
        uvs[at + 1] = new Vector2(uv.X, uv.Y + uv.Height);
        uvs[at + 2] = new Vector2(uv.X + uv.Width, uv.Y + uv.Height);
        uvs[at + 3] = new Vector2(uv.X + uv.Width, uv.Y);
        colours[at] = colours[at + 1] = colours[at + 2] = colours[at + 3] = colour;
        Count++;
    }

    /// <summary>Sends the filled quads and draws them with the program and state already set.</summary>
    public void Draw()
    {
        if (Count == 0)
        {
            return;
        }

        EnsureGpu();
        int vertices = Count * 4;
        fixed (Vector3* p = positions)
        {
            Rlgl.UpdateVertexBuffer(positionBuffer, p, vertices * sizeof(Vector3), 0);
        }

        fixed (Vector2* p = uvs)
        {
            Rlgl.UpdateVertexBuffer(uvBuffer, p, vertices * sizeof(Vector2), 0);
        }

        fixed (Rgba* p = colours)
        {
            Rlgl.UpdateVertexBuffer(colourBuffer, p, vertices * sizeof(Rgba), 0);
        }

        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, Count * 6, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => FreeGpu();

    private void Grow(int quads)
    {
        if (quads <= positions.Length / 4)
        {
            return;
        }

        int size = Math.Min(MaxQuads, Math.Max(16, (positions.Length / 4) * 2));
        while (size < quads)
        {
            size = Math.Min(MaxQuads, size * 2);
        }

        Array.Resize(ref positions, size * 4);
        Array.Resize(ref uvs, size * 4);
        Array.Resize(ref colours, size * 4);
    }

    private void EnsureGpu()
    {
        int quads = positions.Length / 4;
        if (vao != 0 && capacity == quads)
        {
            return;
        }

        FreeGpu();
        capacity = quads;
        int vertices = quads * 4;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positionBuffer = Buffer(vertices * sizeof(Vector3), 0, 3);
        uvBuffer = Buffer(vertices * sizeof(Vector2), 1, 2);
        // Flat quads carry no normal: the lit programs give them ambient light only.
        normalBuffer = Buffer(vertices * sizeof(Vector3), 2, 3);
        colourBuffer = Buffer(vertices * sizeof(Rgba), 3, 4);
        var indices = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Lower-left, upper-left, upper-right, lower-right: clockwise as seen, which is the front here.
            int v = q * 4, i = q * 6;
            (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)v, (ushort)(v + 1), (ushort)(v + 2));
            (indices[i + 3], indices[i + 4], indices[i + 5]) = ((ushort)v, (ushort)(v + 2), (ushort)(v + 3));
        }

        fixed (ushort* p = indices)
        {
            elements = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        }

        Rlgl.DisableVertexArray();
    }

    private static uint Buffer(int bytes, int slot, int components)
    {
        var zeros = new byte[bytes];
        uint id;
        fixed (byte* p = zeros)
        {
            id = Rlgl.LoadVertexBuffer(p, bytes, true);
        }

        Rlgl.SetVertexAttribute((uint)slot, components, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)slot);
        return id;
    }

    private void FreeGpu()
    {
        if (vao == 0)
        {
            return;
        }

        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(uvBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
        Rlgl.UnloadVertexBuffer(colourBuffer);
        Rlgl.UnloadVertexBuffer(elements);
        Rlgl.UnloadVertexArray(vao);
        vao = 0;
    }
}
