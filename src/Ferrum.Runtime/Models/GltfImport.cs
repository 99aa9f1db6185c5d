/*
 * Turns the bytes of a binary glTF file into a tree of model nodes with meshes, surfaces, skins
 * and animation clips, refusing files that break a cap or a rule. Read checks the size, parses,
 * then hands over to Build, which walks the scene from its roots through the recursive Node. Node
 * calls MeshOf for geometry, and MeshOf calls SurfaceOf for materials. Two dictionaries live for
 * one Build: one maps walked nodes to their slash-separated paths, the other lets primitives with
 * the same material share a Surface. Clip looks its targets up in the paths, so clips must be made
 * after the walk. Rule breaks found during the build are thrown as InvalidDataException, which
 * Read turns into a refusal that names the file.
 */
using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Rendering;
using G = SharpGLTF.Schema2;

namespace Ferrum.Runtime.Models;

/// <summary>The most a model file may hold; a file over any of them is refused.</summary>
public sealed record ModelLimits
{
    /// <summary>Vertices per mesh primitive.</summary>
    public int Vertices { get; init; } = 65536;

    /// <summary>Joints per skin.</summary>
    public int Joints { get; init; } = 256;

    /// <summary>Nodes in the file.</summary>
    public int Nodes { get; init; } = 256;

    /// <summary>Animations in the file.</summary>
    public int Animations { get; init; } = 64;

    /// <summary>Bytes of the file.</summary>
    public int Bytes { get; init; } = 32 * 1024 * 1024;
}

/// <summary>
/// Reads binary glTF models into <see cref="ModelAsset"/>s. glTF is right-handed with +Z the model's front; ours is
/// left-handed, so X is mirrored: positions and normals (−x, y, z), rotations (x, −y, −z, w), matrices S·M·S with
/// S = diag(−1, 1, 1), and triangle winding reversed; a model facing +Z then faces our forward, its left on its left.
/// </summary>
public static class GltfImport
{
    /// <summary>
    /// This matrix is its own inverse, so putting it on both sides of a matrix is a change of basis
    /// and products stay consistent: (S·A·S)·(S·B·S) = S·(A·B)·S. A translation of (2, 3, 4) comes
    /// out as (−2, 3, 4), while a pure scale is unchanged.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// The caps come from the running host's options and are looked up at each load; the defaults
    /// of ModelLimits apply only when Read is called without limits.
    /// </summary>
    internal static AssetKind Kind => new("model", typeof(ModelAsset), [".glb"], static s => Read(s.Bytes, s.Name, RuntimeHost.Required.Options.ModelLimits));

    /// <summary>The model in <paramref name="glb"/>.</summary>
    /// <exception cref="AssetRefusedException">The file is malformed or over <paramref name="limits"/>; the message names <paramref name="file"/> and the reason.</exception>
    public static ModelAsset Read(byte[] glb, string file, ModelLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(glb);
        limits ??= new ModelLimits();
        // Checked before parsing, so an oversized file costs no parse work.
        if (glb.Length > limits.Bytes)
        {
            throw new AssetRefusedException($"{file}: {glb.Length} bytes is over the cap of {limits.Bytes}");
        }

        G.ModelRoot model;
        try
        {
            // The parser can fail with many exception types on malformed input. All but running
            // out of memory count as a bad file, so callers have one exception type to handle.
            model = G.ModelRoot.ParseGLB(glb);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetRefusedException($"{file}: not a readable binary glTF model: {e.Message}");
        }

        try
        {
            return Build(model, file, limits);
        }
        catch (InvalidDataException e)
        {
            throw new AssetRefusedException($"{file}: {e.Message}");
        }
    }

    /// <summary>A glTF position or normal in our axes.</summary>
    public static Vector3 ToOurs(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A glTF rotation in our axes.</summary>
    public static Quaternion ToOurs(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>A glTF matrix in our axes.</summary>
    public static Matrix4x4 ToOurs(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>
    /// Checks the file-wide caps before any node is converted, then walks the scene and converts
    /// the clips. The order matters: Clip drops channels whose node has no entry in paths, so
    /// running it before the walk would leave the clips empty.
    /// </summary>
    private static ModelAsset Build(G.ModelRoot model, string file, ModelLimits limits)
    {
        if (model.LogicalNodes.Count > limits.Nodes)
        {
            throw new InvalidDataException($"{model.LogicalNodes.Count} nodes is over the cap of {limits.Nodes}");
        }

        if (model.LogicalAnimations.Count > limits.Animations)
        {
            throw new InvalidDataException($"{model.LogicalAnimations.Count} animations is over the cap of {limits.Animations}");
        }

        var paths = new Dictionary<G.Node, string>();
        // Falls back to the first scene when no default is named. With no scene at all the model
        // has no roots, and its clips have no tracks because no node gets a path.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var roots = new List<ModelNode>();
        var surfaces = new Dictionary<G.Material, Surface>();
        if (scene is not null)
        {
            foreach (var n in scene.VisualChildren)
            {
                roots.Add(Node(n, string.Empty, paths, surfaces, file, limits));
            }
        }

        var clips = model.LogicalAnimations.Select(a => Clip(a, paths)).ToList();
        return new ModelAsset(Stem(file), roots, clips);
    }

    /// <summary>
    /// Converts one node, then its children, handing its own path down as their parent path. The
    /// path is recorded on the way down, so paths holds only nodes reached from the chosen scene.
    /// </summary>
    private static ModelNode Node(G.Node n, string parentPath, Dictionary<G.Node, string> paths, Dictionary<G.Material, Surface> surfaces, string file, ModelLimits limits)
    {
        // An unnamed node is called after its index in the file: node 3 under "Hips" gets the path
        // "Hips/node3". PathOf repeats this rule and must change with it, or joint paths stop
        // matching node paths.
        string name = string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name;
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        paths[n] = path;
        // The matrix is mirrored before it is split, so position, rotation and scale all come out
        // in our axes and need no further conversion.
        Matrix4x4.Decompose(ToOurs(n.LocalMatrix), out var scale, out var rotation, out var position);
        Mesh? mesh = null;
        Surface[] slots = [];
        if (n.Mesh is { } m)
        {
            (mesh, slots) = MeshOf(m, n.Skin is not null, surfaces, file, limits);
        }

        ModelSkin? skin = null;
        // A skin on a node without a mesh is ignored. The joint cap is checked before the arrays
        // are sized from the file's count.
        if (n.Skin is { } s && mesh is not null)
        {
            if (s.JointsCount > limits.Joints)
            {
                throw new InvalidDataException($"skin '{s.Name}': {s.JointsCount} joints is over the cap of {limits.Joints}");
            }

            skin = new ModelSkin(new string[s.JointsCount], new Matrix4x4[s.JointsCount]);
        }

        var node = new ModelNode { Name = name, Position = position, Rotation = rotation, Scale = scale, Mesh = mesh, Surfaces = slots, Skin = skin };
        foreach (var child in n.VisualChildren)
        {
            node.Children.Add(Node(child, path, paths, surfaces, file, limits));
        }

        // Fills the arrays of the skin object the node already holds.
        if (skin is not null)
        {
            var s2 = n.Skin!;
            for (int i = 0; i < s2.JointsCount; i++)
            {
                var (joint, inverse) = s2.GetJoint(i);
                // The path is worked out from the joint's parents, not looked up in paths, because
                // a joint may sit in a branch the walk has not reached yet.
                skin.JointPaths[i] = PathOf(joint);
                // Bind matrices need the same mirroring as the node matrices they are multiplied
                // with; otherwise the mirrors between them would not cancel.
                skin.InverseBindMatrices[i] = ToOurs(inverse);
            }
        }

        return node;
    }

    /// <summary>
    /// Collects names from the node up to its root, then reverses them, giving the same root-first
    /// path that Node builds on the way down.
    /// </summary>
    private static string PathOf(G.Node n)
    {
        var names = new List<string>();
        for (var p = n; p is not null; p = p.VisualParent)
        {
            names.Add(string.IsNullOrEmpty(p.Name) ? "node" + p.LogicalIndex : p.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Joins the triangle primitives of a glTF mesh into one Mesh, with one submesh and one surface
    /// slot per primitive at matching positions in their lists. It runs for each node that has a
    /// mesh, so two nodes using the same glTF mesh get separate Mesh objects. Joints and weights
    /// are read only when that node has a skin and stay empty otherwise.
    /// </summary>
    private static (Mesh, Surface[]) MeshOf(G.Mesh m, bool skinned, Dictionary<G.Material, Surface> surfaces, string file, ModelLimits limits)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var joints = new List<Joints4>();
        var weights = new List<Vector4>();
        var indices = new List<int>();
        var subs = new List<Submesh>();
        var slots = new List<Surface>();
        foreach (var prim in m.Primitives)
        {
            // Points, lines, strips and fans are skipped and leave no submesh or slot, so slot
            // numbers count triangle primitives only.
            if (prim.DrawPrimitiveType != G.PrimitiveType.TRIANGLES)
            {
                continue;
            }

            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"mesh '{m.Name}': a primitive has no positions");
            // The cap applies to each primitive, not to the joined mesh: two primitives of 40000
            // vertices pass the default cap of 65536.
            if (pos.Count > limits.Vertices)
            {
                throw new InvalidDataException($"mesh '{m.Name}': {pos.Count} vertices is over the cap of {limits.Vertices}");
            }

            // Indices in the file count from the primitive's own first vertex; this offset moves
            // them to its place in the joined streams.
            int first = positions.Count;
            positions.AddRange(pos.Select(ToOurs));
            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // Missing normals or texture coordinates are filled with a default per vertex, since a
            // shorter stream would give later primitives the wrong entries.
            normals.AddRange(nrm is null ? Enumerable.Repeat(Vector3.UnitY, pos.Count) : nrm.Select(ToOurs));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            uvs.AddRange(uv is null ? Enumerable.Repeat(Vector2.Zero, pos.Count) : uv);
            if (skinned)
            {
                var j = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                for (int i = 0; i < pos.Count; i++)
                {
                    // Without joint data a vertex refers to joint 0, and without weights its first
                    // joint takes the full weight, so a vertex lacking both follows joint 0
                    // rigidly.
                    var ji = j is null ? Vector4.Zero : j[i];
                    joints.Add(new Joints4((ushort)ji.X, (ushort)ji.Y, (ushort)ji.Z, (ushort)ji.W));
                    weights.Add(w is null ? Vector4.UnitX : w[i]);
                }
            }

            // A primitive without an index list uses its vertices in order, three per triangle.
            var idx = prim.GetIndices() ?? Enumerable.Range(0, pos.Count).Select(static i => (uint)i).ToList();
            // The loop below reads three indices at a time and would run past the end on an
            // incomplete triangle.
            if (idx.Count % 3 != 0)
            {
                throw new InvalidDataException($"mesh '{m.Name}': {idx.Count} indices do not make whole triangles");
            }

            int start = indices.Count;
            for (int i = 0; i < idx.Count; i += 3)
            {
                // Mirroring X turns the winding round: the second and third corners swap.
                foreach (uint v in (ReadOnlySpan<uint>)[idx[i], idx[i + 2], idx[i + 1]])
                {
                    // The comparison widens both sides to long, so an index too large for an int
                    // is refused here, before the cast below could turn it negative.
                    if (v >= pos.Count)
                    {
                        throw new InvalidDataException($"mesh '{m.Name}': index {v} is out of range ({pos.Count} vertices)");
                    }

                    // If earlier primitives brought 4 vertices, index 2 of this one is stored as
                    // 6.
                    indices.Add(first + (int)v);
                }
            }

            subs.Add(new Submesh(start, indices.Count - start));
            // Primitives without a material each get a new lit surface of their own, which is not
            // put in the shared dictionary.
            slots.Add(prim.Material is { } mat ? SurfaceOf(mat, surfaces, file) : new Surface(Shaders.Find(Shaders.Lit)!, "default"));
        }

        var mesh = new Mesh(m.Name ?? string.Empty, [.. positions], [.. indices], [.. subs])
        {
            Normals = [.. normals],
            Uvs = [.. uvs],
            Joints = [.. joints],
            Weights = [.. weights],
        };
        return (mesh, [.. slots]);
    }

    /// <summary>
    /// Returns the same Surface object for repeated uses of a material within one model, so its
    /// image is decoded once and a change to the surface shows on all primitives using it.
    /// </summary>
    private static Surface SurfaceOf(G.Material mat, Dictionary<G.Material, Surface> surfaces, string file)
    {
        if (surfaces.TryGetValue(mat, out var known))
        {
            return known;
        }

        var surface = new Surface(Shaders.Find(mat.Unlit ? Shaders.Unlit : Shaders.Lit)!, mat.Name ?? string.Empty);
        if (mat.FindChannel("BaseColor") is { } baseColour)
        {
            var c = baseColour.Color;
            surface.Colour = new Rgba(c.X, c.Y, c.Z, c.W);
            // Only PNG and JPEG content is decoded; with another format the surface keeps its
            // colour and gets no image from here.
            if (baseColour.Texture?.PrimaryImage?.Content is { } image && (image.IsPng || image.IsJpg))
            {
                try
                {
                    surface.MainImage = ImageTexture.Decode(image.Content.ToArray(), file + "#" + (mat.Name ?? "image"));
                }
                catch (Exception e) when (e is InvalidDataException or ArgumentException)
                {
                    // An unreadable image is logged and does not refuse the model: the surface
                    // goes on with its base colour alone.
                    Log.Error($"{file}: the base colour image of material '{mat.Name}' cannot be read: {e.Message}");
                }
            }
        }

        var mode = mat.Alpha switch
        {
            G.AlphaMode.MASK => AlphaMode.Cutout,
            G.AlphaMode.BLEND => AlphaMode.Fade,
            _ => AlphaMode.Opaque,
        };
        MaterialFile.ApplyAlphaMode(surface, mode, mat.AlphaCutoff);
        if (mat.DoubleSided)
        {
            surface.EnableKeyword(MaterialFile.DoubleSidedKeyword);
        }

        surfaces[mat] = surface;
        return surface;
    }

    /// <summary>
    /// Gathers an animation's channels into one track per node path. A channel drives a single
    /// property, so separate translation, rotation and scale channels of one node are merged. The
    /// order list keeps tracks in the order their paths first appear, without relying on dictionary
    /// order.
    /// </summary>
    private static AnimClip Clip(G.Animation a, Dictionary<G.Node, string> paths)
    {
        var tracks = new Dictionary<string, TransformTrack>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var channel in a.Channels)
        {
            // Skips channels with no target node, or whose target lies outside the scene that was
            // walked.
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node, out var path))
            {
                continue;
            }

            if (!tracks.TryGetValue(path, out var track))
            {
                track = new TransformTrack(path);
                order.Add(path);
            }

            // Scale values pass through unchanged because mirroring an axis does not alter a scale
            // along it. Other targets, such as morph weights, leave the track as it was.
            track = channel.TargetNodePath switch
            {
                G.PropertyPath.translation when channel.GetTranslationSampler() is { } s => track with { Position = Curves(s, ToOurs) },
                G.PropertyPath.scale when channel.GetScaleSampler() is { } s => track with { Scale = Curves(s, static v => v) },
                G.PropertyPath.rotation when channel.GetRotationSampler() is { } s => track with { Rotation = Rotations(s), RotationMode = ModeOf(s.InterpolationMode) },
                _ => track,
            };
            // The with expressions above make a new track, so it has to be stored back for the
            // next channel of this node to build on it.
            tracks[path] = track;
        }

        string name = string.IsNullOrEmpty(a.Name) ? "animation" + a.LogicalIndex : a.Name;
        return new AnimClip(name, Math.Max(0f, a.Duration), transforms: order.Select(p => tracks[p]));
    }

    private static RotationMode ModeOf(G.AnimationInterpolationMode mode) => mode switch
    {
        G.AnimationInterpolationMode.STEP => RotationMode.Step,
        G.AnimationInterpolationMode.CUBICSPLINE => RotationMode.Cubic,
        _ => RotationMode.Linear,
    };

    /// <summary>
    /// Splits vector keys into three curves, for X, Y and Z. The axes function is applied to
    /// tangents as well as values, which holds because mirroring is linear: when X changes sign, so
    /// does its slope.
    /// </summary>
    private static Curve[] Curves(G.IAnimationSampler<Vector3> s, Func<Vector3, Vector3> axes)
    {
        var keys = new List<CurveKey>[] { [], [], [] };
        if (s.InterpolationMode == G.AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (time, (tin, value, tout)) in s.GetCubicKeys())
            {
                var (i, v, o) = (axes(tin), axes(value), axes(tout));
                keys[0].Add(new CurveKey(time, v.X, i.X, o.X));
                keys[1].Add(new CurveKey(time, v.Y, i.Y, o.Y));
                keys[2].Add(new CurveKey(time, v.Z, i.Z, o.Z));
            }
        }
        else
        {
            var linear = s.GetLinearKeys().Select(k => (k.Key, axes(k.Value))).ToList();
            bool step = s.InterpolationMode == G.AnimationInterpolationMode.STEP;
            for (int k = 0; k < linear.Count; k++)
            {
                var (time, v) = linear[k];
                Vector3 tin = Vector3.Zero, tout = Vector3.Zero;
                if (step)
                {
                    // Stepped keys carry infinite tangents on both sides in place of a slope.
                    tin = tout = new Vector3(float.PositiveInfinity);
                }
                else
                {
                    // Linear keys get the slope of the straight line to each neighbour, so both
                    // ends of a segment agree and a Hermite curve between them is straight. A
                    // value going from 1 at 0 s to 3 at 0.5 s gives 4 as the first key's out
                    // tangent and the second key's in tangent. The outer sides of the first and
                    // last keys stay 0.
                    if (k > 0)
                    {
                        tin = (v - linear[k - 1].Item2) / (time - linear[k - 1].Key);
                    }

                    if (k + 1 < linear.Count)
                    {
                        tout = (linear[k + 1].Item2 - v) / (linear[k + 1].Key - time);
                    }
                }

                keys[0].Add(new CurveKey(time, v.X, tin.X, tout.X));
                keys[1].Add(new CurveKey(time, v.Y, tin.Y, tout.Y));
                keys[2].Add(new CurveKey(time, v.Z, tin.Z, tout.Z));
            }
        }

        return [new Curve([.. keys[0]]), new Curve([.. keys[1]]), new Curve([.. keys[2]])];
    }

    /// <summary>
    /// Cubic keys hold a value between two tangents; only the value goes into the rotation key, and
    /// the interpolation mode is carried separately by ModeOf.
    /// </summary>
    private static RotationKey[] Rotations(G.IAnimationSampler<Quaternion> s) =>
        s.InterpolationMode == G.AnimationInterpolationMode.CUBICSPLINE
            ? [.. s.GetCubicKeys().Select(static k => new RotationKey(k.Key, ToOurs(k.Value.Value)))]
            : [.. s.GetLinearKeys().Select(static k => new RotationKey(k.Key, ToOurs(k.Value)))];

    /// <summary>
    /// Takes the text after the last slash and cuts the last extension: "models/hero.v2.glb" gives
    /// "hero.v2". A name whose only dot comes first, such as ".glb", is kept whole so the result is
    /// not empty.
    /// </summary>
    private static string Stem(string file)
    {
        string name = file[(file.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
