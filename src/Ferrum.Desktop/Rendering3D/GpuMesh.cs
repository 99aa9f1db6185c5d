using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Raylib_cs;
using Mesh = Ferrum.Runtime.Models.Mesh;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>
/// A mesh on the GPU: one vertex array with position, uv, normal and colour buffers (the attribute places the
/// window's shader linker binds), and 16-bit indices. A mesh with more vertices than 16 bits reach is drawn
/// unindexed, its corners written out triangle by triangle. Skinned meshes keep dynamic position and normal buffers.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int Float = 0x1406;
    private const int PositionSlot = 0;
    private const int UvSlot = 1;
    private const int NormalSlot = 2;
    private const int ColourSlot = 3;

    private readonly uint vao;
    private readonly uint positions;
    private readonly uint uvs;
    private readonly uint normals;
    private readonly uint colours;
    private readonly uint elements;
    private readonly int[]? corners;
    private readonly Submesh[] submeshes;
    private Vector3[] scratch = [];
    private bool disposed;

    private GpuMesh(Mesh mesh, bool dynamicPositions)
    {
        int count = mesh.Positions.Length;
        submeshes = mesh.Submeshes;
        Indexed = count <= ushort.MaxValue + 1;
        corners = Indexed ? null : mesh.Indices;
        VertexCount = Indexed ? count : mesh.Indices.Length;
        Triangles = mesh.Indices.Length / 3;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positions = Buffer(Expand(mesh.Positions, Vector3.Zero), PositionSlot, 3, dynamicPositions);
        uvs = Buffer(Expand(mesh.Uvs, Vector2.Zero), UvSlot, 2, false);
        normals = Buffer(Expand(mesh.Normals, Vector3.Zero), NormalSlot, 3, dynamicPositions);
        colours = Buffer(Expand(mesh.Colours, Rgba.White), ColourSlot, 4, false);
        if (Indexed)
        {
            var shorts = new ushort[mesh.Indices.Length];
            for (int i = 0; i < shorts.Length; i++)
            {
                shorts[i] = (ushort)mesh.Indices[i];
            }

            fixed (ushort* p = shorts)
            {
                elements = Rlgl.LoadVertexBufferElement(p, Math.Max(2, shorts.Length * 2), false);
            }
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>Whether the mesh is drawn through its indices.</summary>
    public bool Indexed { get; }

    /// <summary>How many vertices the buffers hold.</summary>
    public int VertexCount { get; }

    /// <summary>How many triangles the whole mesh has.</summary>
    public int Triangles { get; }

    /// <summary>The frame whose skinned positions the buffer holds (skinned meshes), −1 before any.</summary>
    public long PositionsFrame { get; set; } = -1;

    public static GpuMesh Upload(Mesh mesh, bool dynamicPositions) => new(mesh, dynamicPositions);

    /// <summary>How many triangles submesh <paramref name="index"/> has.</summary>
    public int TrianglesOf(int index) => (uint)index < (uint)submeshes.Length ? submeshes[index].Count / 3 : 0;

    /// <summary>Replaces the positions (a skinned mesh's world positions, one per mesh vertex).</summary>
    public void UpdatePositions(ReadOnlySpan<Vector3> world) => Update(positions, world);

    /// <summary>Replaces the normals (a skinned mesh's world normals, one per mesh vertex).</summary>
    public void UpdateNormals(ReadOnlySpan<Vector3> world) => Update(normals, world);

    private void Update(uint buffer, ReadOnlySpan<Vector3> world)
    {
        var data = world;
        if (corners is not null)
        {
            if (scratch.Length < corners.Length)
            {
                scratch = new Vector3[corners.Length];
            }

            for (int i = 0; i < corners.Length; i++)
            {
                scratch[i] = (uint)corners[i] < (uint)world.Length ? world[corners[i]] : Vector3.Zero;
            }

            data = scratch.AsSpan(0, corners.Length);
        }

        int count = Math.Min(data.Length, VertexCount);
        fixed (Vector3* p = data)
        {
            Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(Vector3), 0);
        }
    }

    /// <summary>Draws submesh <paramref name="index"/> with the program and state already set.</summary>
    public void Draw(int index)
    {
        if ((uint)index >= (uint)submeshes.Length)
        {
            return;
        }

        var sub = submeshes[index];
        Rlgl.EnableVertexArray(vao);
        if (Indexed)
        {
            Rlgl.DrawVertexArrayElements(sub.Start, sub.Count, null);
        }
        else
        {
            Rlgl.DrawVertexArray(sub.Start, sub.Count);
        }

        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Rlgl.UnloadVertexBuffer(positions);
        Rlgl.UnloadVertexBuffer(uvs);
        Rlgl.UnloadVertexBuffer(normals);
        Rlgl.UnloadVertexBuffer(colours);
        if (elements != 0)
        {
            Rlgl.UnloadVertexBuffer(elements);
        }

        Rlgl.UnloadVertexArray(vao);
    }

    private static uint Buffer<T>(T[] data, int slot, int components, bool dynamic)
        where T : unmanaged
    {
        uint id;
        fixed (T* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, Math.Max(sizeof(T), data.Length * sizeof(T)), dynamic);
        }

        Rlgl.SetVertexAttribute((uint)slot, components, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)slot);
        return id;
    }

    /// <summary>One value per drawn vertex: the mesh's own (or <paramref name="missing"/> where it has none), written out by corner when unindexed.</summary>
    private T[] Expand<T>(T[] source, T missing)
        where T : unmanaged
    {
        int vertices = Indexed ? VertexCount : corners!.Length;
        var into = new T[vertices];
        for (int i = 0; i < vertices; i++)
        {
            int from = corners is null ? i : corners[i];
            into[i] = (uint)from < (uint)source.Length ? source[from] : missing;
        }

        return into;
    }
}
