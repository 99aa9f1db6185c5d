/*
 * Builds small glTF models in memory, imports them and checks the nodes, meshes, materials, clips
 * and skins that come out. A test describes its model in a callback to Write, which returns binary
 * glTF bytes. Those bytes go to GltfImport.Read directly, or into an in-memory package that
 * BuiltIn.Load reads from. The importer mirrors X, so a glTF X of 1 is expected as -1, while the
 * symmetric cube keeps its bounds. Each test creates its TestHost before importing and keeps it
 * until the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;
using G = SharpGLTF.Schema2;

namespace Ferrum.Runtime.Tests.Models;

public sealed class GltfImportTests
{
    [Fact]
    public void TwoNodeBox_ImportsWithItsNamesPosesBoundsColour_AndItsClipMovesTheChild()
    {
        using var host = new TestHost();
        var glb = Write(model =>
        {
            var box = model.UseScene(0).CreateNode("Box");
            box.Mesh = CubeMesh(model, Material(model, "red", m => Colour(m, new Vector4(1, 0, 0, 1))));
            var lid = box.CreateNode("Lid");
            lid.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(1, 2, 3));
            model.CreateAnimation("open").CreateTranslationChannel(lid, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = new Vector3(2, 0, 0) }, true);
        });

        var asset = GltfImport.Read(glb, "m/box.glb");
        var holder = new SceneObject("Holder").Placement;
        asset.Instantiate(holder);

        var boxNode = Assert.Single(asset.Roots);
        Assert.Equal(("Box", "Lid"), (boxNode.Name, boxNode.Children.Single().Name));
        var lidObject = holder.FindChild("Box/Lid")!;
        MeshTests.AssertNear(new Vector3(-1, 2, 3), lidObject.LocalPosition);
        var draw = holder.FindChild("Box")!.Owner.Get<MeshDraw>()!;
        Assert.Equal(new Box(Vector3.Zero, new Vector3(0.5f)), draw.Mesh!.Bounds);
        Assert.Equal((Shaders.Lit, new Rgba(1, 0, 0)), (draw.Surface!.Shader.Name, draw.Surface.Colour));
        var clip = Assert.Single(asset.Clips);
        Assert.Equal(("open", 1f), (clip.Name, clip.Length));
        var track = Assert.Single(clip.Transforms);
        // Track paths start at the model's own root node, so the holder it is placed under is not
        // part of them.
        Assert.Equal("Box/Lid", track.Path);
        // Halfway through the one-second linear clip the glTF X is 1, mirrored to -1. Y and Z are
        // 0 because the curves hold the keyed positions themselves, not offsets from the lid's
        // rest position of (1, 2, 3).
        MeshTests.AssertNear(new Vector3(-1, 0, 0), new Vector3(track.Position![0].Evaluate(0.5f), track.Position[1].Evaluate(0.5f), track.Position[2].Evaluate(0.5f)));
    }

    [Fact]
    public void MarkerOnTheModelsLeft_LandsOnOurMinusX_AndTheModelFacesOurForward()
    {
        using var host = new TestHost();
        var glb = Write(model =>
        {
            var root = model.UseScene(0).CreateNode("Mech");
            root.CreateNode("LeftMarker").LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(1, 0, 0));
            // Turned a quarter about +Y, glTF's +Z front points at its +X, the model's left.
            root.CreateNode("TurnedLeft").LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), null);
        });

        var holder = new SceneObject("Holder").Placement;
        GltfImport.Read(glb, "m/mech.glb").Instantiate(holder);

        // Holder and Mech keep their default pose, so the marker's world position equals its
        // mirrored local offset.
        MeshTests.AssertNear(new Vector3(-1, 0, 0), holder.FindChild("Mech/LeftMarker")!.Position);
        // Mirroring X leaves Z alone, so the glTF front at +Z is still +Z after the import.
        MeshTests.AssertNear(Vector3.UnitZ, holder.FindChild("Mech")!.Forward);
        // The mirror also reverses turns about Y: a front that pointed at +X in glTF has to point
        // at -X here.
        MeshTests.AssertNear(new Vector3(-1, 0, 0), holder.FindChild("Mech/TurnedLeft")!.Forward);
    }

    [Fact]
    public void MaskBlendAndDoubleSidedMaterials_KeepTheirModes()
    {
        using var host = new TestHost();
        var glb = Write(model =>
        {
            var scene = model.UseScene(0);
            scene.CreateNode("Mask").Mesh = CubeMesh(model, Material(model, "mask", m => (m.Alpha, m.AlphaCutoff) = (G.AlphaMode.MASK, 0.3f)));
            scene.CreateNode("Blend").Mesh = CubeMesh(model, Material(model, "blend", m => m.Alpha = G.AlphaMode.BLEND));
            scene.CreateNode("Both").Mesh = CubeMesh(model, Material(model, "both", m => m.DoubleSided = true));
        });

        var roots = GltfImport.Read(glb, "m/mats.glb").Roots;

        // Roots come back in the order the nodes were created, so the index tells the three
        // materials apart.
        var (mask, blend, both) = (roots[0].Surfaces[0], roots[1].Surfaces[0], roots[2].Surfaces[0]);
        Assert.Equal((2450, 0.3f), (mask.Queue, mask.GetNumber(MaterialFile.CutoffName)));
        // Blended surfaces have to draw after the opaque ones, and without writing depth, or they
        // would hide things drawn behind them later.
        Assert.True(blend.Queue > RenderFrame.LastOpaqueQueue && !blend.DepthWrite);
        Assert.True(both.IsKeywordOn(MaterialFile.DoubleSidedKeyword) && !mask.IsKeywordOn(MaterialFile.DoubleSidedKeyword));
    }

    [Fact]
    public void SkinnedStrip_BindsItsJoints_AndBendingTheSecondMovesTheTip()
    {
        using var host = new TestHost();
        var glb = Write(model =>
        {
            var scene = model.UseScene(0);
            var rootJoint = scene.CreateNode("Hip");
            var knee = rootJoint.CreateNode("Knee");
            knee.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
            var strip = scene.CreateNode("Leg");
            var mesh = model.CreateMesh("leg");
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Vectors(model, [new Vector3(0, 0, 0), new Vector3(0.1f, 1, 0), new Vector3(0, 2, 0)]));
            // With full weight on the first slot, that slot alone picks the joint: 0 for the
            // bottom vertex, 1 for the tip. The middle vertex is shared half and half between
            // joints 0 and 1.
            prim.SetVertexAccessor("JOINTS_0", Vectors(model, [Vector4.Zero, new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0)], G.EncodingType.UNSIGNED_SHORT));
            prim.SetVertexAccessor("WEIGHTS_0", Vectors(model, [Vector4.UnitX, new Vector4(0.5f, 0.5f, 0, 0), Vector4.UnitX]));
            prim.SetIndexAccessor(Indices(model, [0, 1, 2]));
            strip.Mesh = mesh;
            var skin = model.CreateSkin("legSkin");
            // The order given here defines the joint numbers used in JOINTS_0: Hip is 0 and Knee
            // is 1. The imported Bones must keep it, or vertices would follow the wrong joint.
            skin.BindJoints([rootJoint, knee]);
            strip.Skin = skin;
        });

        var holder = new SceneObject("Holder").Placement;
        GltfImport.Read(glb, "m/leg.glb").Instantiate(holder);
        var draw = holder.FindChild("Leg")!.Owner.Get<SkinnedMeshDraw>()!;
        Assert.Equal([holder.FindChild("Hip")!, holder.FindChild("Hip/Knee")!], draw.Bones);
        // The turn is made on the imported object, so the bind pose stays straight and the angle
        // is not mirrored.
        holder.FindChild("Hip/Knee")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var bounds = draw.Skin();

        // The tip rests one unit above the knee, which is at (0, 1, 0). A quarter turn about +Z
        // takes that offset from (0, 1, 0) to (-1, 0, 0), which puts the tip at (-1, 1, 0).
        MeshTests.AssertNear(new Vector3(-1, 1, 0), draw.Skinned.Span[2]);
        // Clamping leaves a point unchanged only when it lies within the limits, so this shows
        // that the bounds from Skin cover the bent tip.
        MeshTests.AssertNear(draw.Skinned.Span[2], Vector3.Clamp(draw.Skinned.Span[2], bounds.Min, bounds.Max));
    }

    [Fact]
    public void ModelOverTheCaps_OrNotAModel_IsRefusedWithOneErrorNamingTheFile()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var glb = Write(model => model.UseScene(0).CreateNode("Box").Mesh = CubeMesh(model, Material(model, "m", _ => { })));

        var refused = Assert.Throws<AssetRefusedException>(() => GltfImport.Read(glb, "m/big.glb", new ModelLimits { Vertices = 4 }));
        Assert.Equal("m/big.glb: mesh 'cube': 8 vertices is over the cap of 4", refused.Message);
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["resources/m/junk.glb"] = [1, 2, 3], ["resources/m/box.glb"] = glb }));

        // Load takes the path without the resources folder and the file extension, while the error
        // text below names the full package path.
        Assert.NotNull(BuiltIn.Load<ModelAsset>("m/box"));
        // Called directly, Read throws; through Load a refusal becomes a null result and one
        // logged error. Single also shows that loading the good model logged no error.
        Assert.Null(BuiltIn.Load<ModelAsset>("m/junk"));
        Assert.StartsWith("resources/m/junk.glb: not a readable binary glTF model", Assert.Single(log.Texts(LogKind.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void ModelLoads_TakeTheCapsOfTheHostsOptions()
    {
        // The model below has two nodes, Box and Lid, one more than this cap allows.
        using var host = new TestHost(o => o with { ModelLimits = new ModelLimits { Nodes = 1 } });
        using var log = new LogCapture();
        var glb = Write(model => model.UseScene(0).CreateNode("Box").CreateNode("Lid"));
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["resources/m/two.glb"] = glb }));

        Assert.Null(BuiltIn.Load<ModelAsset>("m/two"));
        Assert.StartsWith("resources/m/two.glb: ", Assert.Single(log.Texts(LogKind.Error)), StringComparison.Ordinal);
        // Without a limits argument Read does not take the host's cap, so the same bytes import.
        // The refusal above therefore came from the options and not from a broken model.
        Assert.NotNull(GltfImport.Read(glb, "m/two.glb"));
    }

    /// <summary>
    /// Creates the scene before build runs, so that UseScene(0) in the callbacks returns this one,
    /// then serialises the finished model to GLB bytes.
    /// </summary>
    internal static byte[] Write(Action<G.ModelRoot> build)
    {
        var model = G.ModelRoot.CreateModel();
        model.UseScene("scene");
        build(model);
        return model.WriteGLB().ToArray();
    }

    internal static G.Material Material(G.ModelRoot model, string name, Action<G.Material> set)
    {
        var m = model.CreateMaterial(name);
        // Has to come before set, because Colour looks up the BaseColor channel and its .Value
        // throws when there is none.
        m.InitializePBRMetallicRoughness();
        set(m);
        return m;
    }

    internal static void Colour(G.Material m, Vector4 colour)
    {
        // The channel is a struct, so C# needs it in a local before Color can be assigned; the
        // assignment still reaches the material.
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
    }

    /// <summary>
    /// Reuses the 8 corners and 12 indices of MeshTests.Cube. The vertex-cap test relies on the 8
    /// vertices and on the mesh name 'cube' in its message.
    /// </summary>
    internal static G.Mesh CubeMesh(G.ModelRoot model, G.Material material)
    {
        var cube = MeshTests.Cube();
        var mesh = model.CreateMesh("cube");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vectors(model, cube.Positions));
        prim.SetIndexAccessor(Indices(model, cube.Indices));
        prim.Material = material;
        return mesh;
    }

    /// <summary>
    /// Packs the values into a buffer view of their own and wraps it in an accessor. T must consist
    /// of 2, 3 or 4 floats, because both the component count and the narrowing to ushort read it as
    /// floats.
    /// </summary>
    private static G.Accessor Vectors<T>(G.ModelRoot model, T[] values, G.EncodingType encoding = G.EncodingType.FLOAT)
        where T : unmanaged
    {
        byte[] bytes;
        // Four bytes per float: Vector3 gives 12 / 4 = 3 and Vector4 gives 16 / 4 = 4. The switch
        // below treats anything but 2 and 3 as VEC4.
        int dims = Marshal.SizeOf<T>() / 4;
        if (encoding == G.EncodingType.UNSIGNED_SHORT)
        {
            // Joint numbers arrive as floats but are stored as ushorts, so the Vector4 (0, 1, 0,
            // 0) shrinks from 16 bytes to the 8 bytes of 0, 1, 0, 0.
            var floats = MemoryMarshal.Cast<T, float>(values);
            bytes = MemoryMarshal.AsBytes(floats.ToArray().Select(static f => (ushort)f).ToArray().AsSpan()).ToArray();
        }
        else
        {
            bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        }

        var view = model.UseBufferView(bytes, 0, null, 0, G.BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The final false leaves the values unnormalised, so a stored joint number 1 is read as 1
        // and not as 1/65535.
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dims switch { 2 => G.DimensionType.VEC2, 3 => G.DimensionType.VEC3, _ => G.DimensionType.VEC4 }, encoding, false));
        return accessor;
    }

    private static G.Accessor Indices(G.ModelRoot model, int[] indices)
    {
        // Widened to uint so that the four bytes per index match the UNSIGNED_INT type declared
        // below.
        var bytes = MemoryMarshal.AsBytes(indices.Select(static i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, G.BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, G.IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
