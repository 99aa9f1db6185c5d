using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A debug component that lists, every frame, the names and instance ids of its renderer's shared and own materials.</summary>
public sealed class MaterialDebug : Component
{
    /// <summary>Names of the shared materials.</summary>
    public List<string> matNames_sharedMaterial = [];

    /// <summary>Instance ids of the shared materials.</summary>
    public List<long> matIDs_sharedMaterial = [];

    /// <summary>Names of the renderer's own materials.</summary>
    public List<string> matNames_Material = [];

    /// <summary>Instance ids of the renderer's own materials.</summary>
    public List<long> matIDs_Material = [];

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Owner.Get<DrawComponent>() is not { } renderer)
        {
            return;
        }

        matNames_sharedMaterial.Clear();
        matIDs_sharedMaterial.Clear();
        matNames_Material.Clear();
        matIDs_Material.Clear();
        Fill(renderer.Surfaces, matNames_sharedMaterial, matIDs_sharedMaterial);

        // Reading the own materials makes them, as the engine does; a debug scene asks for that.
        Fill(renderer.OwnSurfaces, matNames_Material, matIDs_Material);
    }

    private static void Fill(Surface?[] surfaces, List<string> names, List<long> ids)
    {
        foreach (var surface in surfaces)
        {
            if (surface is not null)
            {
                names.Add(surface.Name);
                ids.Add(surface.InstanceId);
            }
        }
    }
}
