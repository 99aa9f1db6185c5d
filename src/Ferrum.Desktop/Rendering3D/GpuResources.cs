using System.Runtime.CompilerServices;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Raylib_cs;
using Mesh = Ferrum.Runtime.Models.Mesh;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>A render target's colour texture and 24-bit depth on the GPU.</summary>
internal sealed class GpuTarget(RenderTexture2D texture)
{
    public RenderTexture2D Texture { get; } = texture;

    public uint ColourId => Texture.Texture.Id;

    /// <summary>The frame whose drawing the runtime target's pixels were last given, −1 before any.</summary>
    public long ReadFrame { get; set; } = -1;
}

/// <summary>
/// The GPU copies of the runtime's assets, made on first use and kept per asset: a mesh once (static), a skinned
/// renderer's mesh with its own dynamic positions, a render target's texture and depth. Each is freed at the sweep
/// after its asset was discarded (a released target, a destroyed renderer) or collected.
/// </summary>
/// <remarks>Main thread only: the sweep runs at the start of each draw, so no release runs elsewhere.</remarks>
internal sealed class GpuResources : IDisposable
{
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = [];
    private readonly ConditionalWeakTable<SkinnedMeshDraw, GpuMesh> skins = [];
    private readonly ConditionalWeakTable<RenderTarget, GpuTarget> targets = [];
    private readonly List<(WeakReference<Mesh> Asset, GpuMesh Gpu)> meshList = [];
    private readonly List<(WeakReference<SkinnedMeshDraw> Asset, GpuMesh Gpu, Mesh Mesh)> skinList = [];
    private readonly List<(WeakReference<RenderTarget> Asset, GpuTarget Gpu)> targetList = [];

    /// <summary>How many meshes are on the GPU (skinned copies included).</summary>
    public int MeshCount => meshList.Count + skinList.Count;

    /// <summary>How many render targets are on the GPU.</summary>
    public int TargetCount => targetList.Count;

    public GpuMesh Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = GpuMesh.Upload(mesh, dynamicPositions: false);
            meshes.Add(mesh, gpu);
            meshList.Add((new WeakReference<Mesh>(mesh), gpu));
        }

        return gpu;
    }

    /// <summary>The skinned renderer's own mesh copy, made again when its mesh was replaced.</summary>
    public GpuMesh Skin(SkinnedMeshDraw draw, Mesh mesh)
    {
        if (skins.TryGetValue(draw, out var gpu))
        {
            int at = skinList.FindIndex(e => ReferenceEquals(e.Gpu, gpu));
            if (ReferenceEquals(skinList[at].Mesh, mesh))
            {
                return gpu;
            }

            gpu.Dispose();
            skinList.RemoveAt(at);
            skins.Remove(draw);
        }

        gpu = GpuMesh.Upload(mesh, dynamicPositions: true);
        skins.Add(draw, gpu);
        skinList.Add((new WeakReference<SkinnedMeshDraw>(draw), gpu, mesh));
        return gpu;
    }

    public GpuTarget Target(RenderTarget target)
    {
        if (!targets.TryGetValue(target, out var gpu))
        {
            gpu = new GpuTarget(Raylib.LoadRenderTexture(target.Width, target.Height));
            targets.Add(target, gpu);
            targetList.Add((new WeakReference<RenderTarget>(target), gpu));
        }

        return gpu;
    }

    /// <summary>The GPU copy of <paramref name="target"/>, or null when it has none.</summary>
    public GpuTarget? FindTarget(RenderTarget target) => targets.TryGetValue(target, out var gpu) ? gpu : null;

    /// <summary>Frees what belongs to assets that are gone.</summary>
    public void Sweep()
    {
        for (int i = meshList.Count - 1; i >= 0; i--)
        {
            if (!meshList[i].Asset.TryGetTarget(out _))
            {
                meshList[i].Gpu.Dispose();
                meshList.RemoveAt(i);
            }
        }

        for (int i = skinList.Count - 1; i >= 0; i--)
        {
            bool held = skinList[i].Asset.TryGetTarget(out var draw);
            if (!held || !SceneObject.IsAlive(draw))
            {
                if (draw is not null)
                {
                    skins.Remove(draw);
                }

                skinList[i].Gpu.Dispose();
                skinList.RemoveAt(i);
            }
        }

        for (int i = targetList.Count - 1; i >= 0; i--)
        {
            bool held = targetList[i].Asset.TryGetTarget(out var target);
            if (!held || target!.IsReleased)
            {
                if (target is not null)
                {
                    targets.Remove(target);
                }

                Raylib.UnloadRenderTexture(targetList[i].Gpu.Texture);
                targetList.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in meshList)
        {
            e.Gpu.Dispose();
        }

        foreach (var e in skinList)
        {
            e.Gpu.Dispose();
        }

        foreach (var e in targetList)
        {
            Raylib.UnloadRenderTexture(e.Gpu.Texture);
        }

        meshList.Clear();
        skinList.Clear();
        targetList.Clear();
    }
}
