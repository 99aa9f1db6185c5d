/*
 * Builds a glTF model in memory from a recipe and returns it as one binary file. Write makes the
 * materials first, then the nodes, since meshes, skin joints and animation tracks look both up by
 * name. Recipe values are mirrored along X on their way into the file, while the world matrices
 * used for the skin stay in the recipe's own axes until the bind matrices are made. Rigid parts
 * hang from their own nodes; skinned parts are gathered in one mesh whose joint numbers follow the
 * order of the recipe's bones.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;

namespace Ferrum.MediaGen.Models;

/// <summary>
/// Writes a recipe as binary glTF: its nodes, one mesh per node that holds rigid parts (a primitive per material),
/// one skinned mesh for the parts bound to bones, its materials (both side skins) and its animations by key.
/// </summary>
internal static class GlbWriter
{
    /// <summary>The node that holds the skinned mesh of a model with bones.</summary>
    public const string SkinNode = "SkinnedBody";

    /// <summary>The material names a recipe material makes: a side pair for one with a second colour.</summary>
    public static IEnumerable<string> MaterialNames(ModelRecipe recipe, MaterialRecipe m) =>
        m.Colour2 is null ? [recipe.Name + "_" + m.Name] : [recipe.Name + "_" + m.Name + "1", recipe.Name + "_" + m.Name + "2"];

    /// <summary>The glb bytes of <paramref name="recipe"/>; <paramref name="images"/> gives the PNG of a texture name.</summary>
    public static byte[] Write(ModelRecipe recipe, Func<string, byte[]> images)
    {
        var model = G.ModelRoot.CreateModel();
        var scene = model.UseScene(recipe.Name);
        var materials = Materials(model, recipe, images);
        var nodes = new Dictionary<string, G.Node>(StringComparer.Ordinal);
        var worlds = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        foreach (var n in recipe.Nodes)
        {
            // A parent must stand before its children in the recipe, because it is looked up among
            // the nodes already made; a later or unknown parent throws.
            var node = n.Parent is null ? scene.CreateNode(n.Name) : nodes[n.Parent].CreateNode(n.Name);
            node.LocalTransform = new AffineTransform(n.Scale, Primitives.Mirror(n.Rotation), Primitives.Mirror(n.Position));
            nodes[n.Name] = node;
            // Row-vector order: scale, then rotation, then translation, then the parent's world
            // matrix. These values are left unmirrored, unlike the node's transform above.
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
            worlds[n.Name] = n.Parent is null ? local : local * worlds[n.Parent];
        }

        // Rigid parts are added with an identity matrix, in their node's space, because the node's
        // own transform places them when the file is shown.
        foreach (var group in recipe.Parts.Where(p => !p.Skinned).GroupBy(p => p.Node))
        {
            var mesh = model.CreateMesh(group.Key);
            foreach (var byMaterial in group.GroupBy(p => p.Material))
            {
                var data = new MeshData();
                foreach (var part in byMaterial)
                {
                    Primitives.Add(part, Matrix4x4.Identity, 0, data);
                }

                Primitive(model, mesh, data, materials[byMaterial.Key], skinned: false);
            }

            nodes[group.Key].Mesh = mesh;
        }

        // A bone's position in this list is its joint number in the vertices, so the skin must
        // bind its joints in this same order.
        var bones = recipe.Bones.ToList();
        if (bones.Count > 0)
        {
            var mesh = model.CreateMesh(SkinNode);
            foreach (var byMaterial in recipe.Parts.Where(p => p.Skinned).GroupBy(p => p.Material))
            {
                var data = new MeshData();
                foreach (var part in byMaterial)
                {
                    // Skinned vertices sit where their bone holds them at rest, in the model's space.
                    Primitives.Add(part, worlds[part.Node], bones.IndexOf(part.Node), data);
                }

                Primitive(model, mesh, data, materials[byMaterial.Key], skinned: true);
            }

            // The holder sits at the scene's root with no transform of its own, which fits
            // vertices already in model space.
            var holder = scene.CreateNode(SkinNode);
            holder.Mesh = mesh;
            var skin = model.CreateSkin(recipe.Name + "_skin");
            // Inverse bind matrices from the rest pose, in glTF's axes: the mirror on both sides of our world matrix.
            var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
            // Each matrix undoes its bone's rest transform, so the mesh keeps its shape until a
            // bone moves. For a bone at x = 2, the two mirrors give a translation of -2, and its
            // inverse is +2.
            skin.BindJoints([.. bones.Select(b => (nodes[b], Invert(mirror * worlds[b] * mirror)))]);
            holder.Skin = skin;
        }

        foreach (var a in recipe.Animations)
        {
            var animation = model.CreateAnimation(a.Key);
            foreach (var t in a.Tracks)
            {
                var node = nodes[t.Node];
                // An empty key list gets no channel, so that property keeps the node's rest value
                // during the animation.
                if (t.Position.Count > 0)
                {
                    animation.CreateTranslationChannel(node, Keys(t.Position, Primitives.Mirror), linear: true);
                }

                if (t.Rotation.Count > 0)
                {
                    animation.CreateRotationChannel(node, Keys(t.Rotation, Primitives.Mirror), linear: true);
                }

                if (t.Scale.Count > 0)
                {
                    // Scale needs no mirroring: flipping an axis leaves the size along it
                    // unchanged.
                    animation.CreateScaleChannel(node, Keys(t.Scale, static v => v), linear: true);
                }
            }
        }

        // The accessors are built on separate buffers, and a binary glTF carries a single one,
        // hence the merge. Strict validation makes a malformed model fail here, not in whatever
        // loads it.
        return model.WriteGLB(new G.WriteSettings { MergeBuffers = true, Validation = SharpGLTF.Validation.ValidationMode.Strict }).ToArray();
    }

    /// <summary>
    /// A bone scaled to 0 on an axis, or under such a parent, has a singular world matrix and stops
    /// the whole write.
    /// </summary>
    private static Matrix4x4 Invert(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidDataException("a bone's rest pose cannot be inverted (a scale of 0)");

    /// <summary>
    /// Sorts the keys by time, so a track may list them in any order, but two keys at the same time
    /// throw.
    /// </summary>
    private static SortedDictionary<float, T> Keys<TIn, T>(IReadOnlyList<(float Time, TIn Value)> keys, Func<TIn, T> convert) =>
        new(keys.ToDictionary(k => k.Time, k => convert(k.Value)));

    /// <summary>
    /// Adds the materials to the model and returns them by recipe name, not by the name written to
    /// the file, since parts refer to the recipe name.
    /// </summary>
    private static Dictionary<string, G.Material> Materials(G.ModelRoot model, ModelRecipe recipe, Func<string, byte[]> images)
    {
        var made = new Dictionary<string, G.Material>(StringComparer.Ordinal);
        var imageCache = new Dictionary<string, G.Image>(StringComparer.Ordinal);
        foreach (var wanted in recipe.Materials)
        {
            var names = MaterialNames(recipe, wanted).ToList();
            for (int i = 0; i < names.Count; i++)
            {
                var m = model.CreateMaterial(names[i]);
                if (wanted.Unlit)
                {
                    m.InitializeUnlit();
                }
                else
                {
                    m.InitializePBRMetallicRoughness();
                }

                var channel = m.FindChannel("BaseColor")!.Value;
                // Index 1 exists only when MaterialNames returned a pair, which it does just when
                // Colour2 is set, so the value is there.
                channel.Color = i == 0 ? wanted.Colour : wanted.Colour2!.Value;
                if (wanted.Texture is { } texture)
                {
                    // Materials that share a texture share one embedded image, and the image
                    // callback runs once per texture name.
                    if (!imageCache.TryGetValue(texture, out var image))
                    {
                        image = model.CreateImage(texture);
                        image.Content = new MemoryImage(images(texture));
                        imageCache[texture] = image;
                    }

                    channel.SetTexture(0, image);
                }

                m.Alpha = wanted.Blend ? G.AlphaMode.BLEND : G.AlphaMode.OPAQUE;
                m.DoubleSided = wanted.DoubleSided;
                // Unlit materials skip these factors; lit ones come out barely metallic and fairly
                // rough.
                if (!wanted.Unlit && m.FindChannel("MetallicRoughness") is { } mr)
                {
                    mr.SetFactor("MetallicFactor", 0.1f);
                    mr.SetFactor("RoughnessFactor", 0.8f);
                }

                // The first of a side pair is the one the slots use; the second waits in the file for the other side.
                if (i == 0)
                {
                    made[wanted.Name] = m;
                }
            }
        }

        return made;
    }

    /// <summary>
    /// Copies the gathered data into one primitive of the mesh. The position, normal, UV and joint
    /// lists run in parallel, one entry per vertex, and the indices point into them.
    /// </summary>
    private static void Primitive(G.ModelRoot model, G.Mesh mesh, MeshData data, G.Material material, bool skinned)
    {
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, data.Positions.ToArray(), G.DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(model, data.Normals.ToArray(), G.DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, data.Uvs.ToArray(), G.DimensionType.VEC2));
        if (skinned)
        {
            // Each vertex follows exactly one bone: joint 3 becomes (3, 0, 0, 0) with weights (1,
            // 0, 0, 0). glTF wants four slots, and the three unused ones have no weight.
            var joints = data.Joints.SelectMany(j => new ushort[] { (ushort)j, 0, 0, 0 }).ToArray();
            var view = model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            // The element type of the array above and this encoding must change together, as only
            // raw bytes are handed over. The values are not normalised, so they read back as whole
            // joint numbers.
            accessor.SetVertexData(view, 0, data.Joints.Count, new AttributeFormat(G.DimensionType.VEC4, G.EncodingType.UNSIGNED_SHORT, false));
            prim.SetVertexAccessor("JOINTS_0", accessor);
            prim.SetVertexAccessor("WEIGHTS_0", Vertices(model, data.Joints.Select(_ => Vector4.UnitX).ToArray(), G.DimensionType.VEC4));
        }

        // The indices are narrowed to 16 bits to match the UNSIGNED_SHORT encoding given to the
        // accessor below.
        var indices = data.Indices.Select(static i => (ushort)i).ToArray();
        var iview = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ELEMENT_ARRAY_BUFFER);
        var iaccessor = model.CreateAccessor();
        iaccessor.SetIndexData(iview, 0, indices.Length, G.IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(iaccessor);
        prim.Material = material;
    }

    /// <summary>
    /// Copies the values byte for byte into a view of their own, so T must be tightly packed floats
    /// of the given dimension, such as Vector3 for VEC3.
    /// </summary>
    private static G.Accessor Vertices<T>(G.ModelRoot model, T[] values, G.DimensionType dimensions)
        where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, G.EncodingType.FLOAT, false));
        return accessor;
    }
}
