using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Runtime.Models;

/// <summary>One node of a model: a name, a local pose, children in file order, and what it draws.</summary>
public sealed class ModelNode
{
    /// <summary>The node's name (unique names are not required; paths take the first match).</summary>
    public required string Name { get; init; }

    /// <summary>The local position (our axes).</summary>
    public Vector3 Position { get; init; }

    /// <summary>The local rotation (our axes).</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>The local scale.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The children in file order.</summary>
    public List<ModelNode> Children { get; } = [];

    /// <summary>The mesh the node draws, or null.</summary>
    public Mesh? Mesh { get; init; }

    /// <summary>One surface per submesh of <see cref="Mesh"/>.</summary>
    public Surface[] Surfaces { get; init; } = [];

    /// <summary>The skin that bends the mesh, or null for a rigid one.</summary>
    public ModelSkin? Skin { get; init; }
}

/// <summary>A skin: its joints as node paths from the model's root, with their inverse bind matrices (our axes).</summary>
public sealed record ModelSkin(string[] JointPaths, Matrix4x4[] InverseBindMatrices);

/// <summary>An imported model: its node tree, the clips of its animations, and a way to place it under an object.</summary>
/// <remarks>Clip paths are relative to the object the model is placed under.</remarks>
public sealed class ModelAsset : IAsset
{
    internal ModelAsset(string name, List<ModelNode> roots, List<AnimClip> clips)
    {
        Name = name;
        Roots = roots;
        Clips = clips;
    }

    /// <summary>The model's name (its file's stem).</summary>
    public string Name { get; }

    /// <summary>The scene's root nodes in file order.</summary>
    public IReadOnlyList<ModelNode> Roots { get; }

    /// <summary>The animations as clips, named after them.</summary>
    public IReadOnlyList<AnimClip> Clips { get; }

    /// <summary>Makes the node tree as objects under <paramref name="parent"/>, with mesh and skinned mesh draws.</summary>
    public void Instantiate(Placement parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var skinned = new List<(SkinnedMeshDraw Draw, ModelSkin Skin)>();
        foreach (var root in Roots)
        {
            Make(root, parent, skinned);
        }

        // Joints are found once the whole tree stands, since a skin may name nodes outside its own branch.
        foreach (var (draw, skin) in skinned)
        {
            draw.Bones = [.. skin.JointPaths.Select(p => parent.FindChild(p) ?? draw.Placement)];
            draw.BindPoses = skin.InverseBindMatrices;
            draw.RootBone = draw.Bones.Length > 0 ? draw.Bones[0] : null;
        }
    }

    private static void Make(ModelNode node, Placement parent, List<(SkinnedMeshDraw, ModelSkin)> skinned)
    {
        var obj = new SceneObject(node.Name);
        var p = obj.Placement;
        p.Reparent(parent, keepWorld: false);
        p.LocalPosition = node.Position;
        p.LocalRotation = node.Rotation;
        p.LocalScale = node.Scale;
        if (node.Mesh is { } mesh)
        {
            DrawComponent draw;
            if (node.Skin is { } skin)
            {
                var s = obj.Add<SkinnedMeshDraw>();
                s.Mesh = mesh;
                skinned.Add((s, skin));
                draw = s;
            }
            else
            {
                draw = obj.Add<MeshDraw>();
                ((MeshDraw)draw).Mesh = mesh;
            }

            draw.Surfaces = [.. node.Surfaces];
        }

        foreach (var child in node.Children)
        {
            Make(child, p, skinned);
        }
    }
}
