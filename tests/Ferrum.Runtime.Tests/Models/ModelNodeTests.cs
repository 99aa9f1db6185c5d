/*
 * Checks that a "model" entry in an object tree builds the imported model under its object, and
 * that component references can point into it by path. Mech produces a small model through the
 * glTF helpers of GltfImportTests, and Models offers it under the "fake" asset scheme. That
 * registration has to come before the tree is parsed or the scene is loaded. Tree is the shared
 * input, used both as a template and as a scene file. The failing cases separate problems that are
 * logged and leave a null reference from format errors that throw.
 */
using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Tests.Templates;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Models;

/// <summary>Points into a model built under a template object.</summary>
public sealed class ModelPointers : Component
{
    /// <summary>
    /// The field names must match the keys under "values" in Tree. The field type decides what a
    /// path yields: the component on the object found, its placement, or the object itself.
    /// </summary>
    public MeshDraw? body;
    public Placement? anchor;
    public SceneObject? tip;
}

public sealed class ModelNodeTests
{
    /// <summary>
    /// Only Unit, Model and Own are written here. Body and Gun come from the imported asset, so two
    /// of the three paths can resolve only after the model has been built.
    /// </summary>
    private const string Tree = """
        { "objects": [ { "name": "Unit", "children": [ { "name": "Model", "model": { "asset": "fake:mech" }, "children": [ { "name": "Own" } ] } ],
          "components": [ { "type": "ModelPointers", "values": { "body": "Unit/Model/Body", "anchor": "Unit/Model/Body/Gun", "tip": "Unit/Model/Own" } } ] } ] }
        """;

    private static ModelAsset Mech()
    {
        var glb = GltfImportTests.Write(model =>
        {
            var body = model.UseScene(0).CreateNode("Body");
            body.Mesh = GltfImportTests.CubeMesh(model, GltfImportTests.Material(model, "grey", m => GltfImportTests.Colour(m, new Vector4(0.5f, 0.5f, 0.5f, 1))));
            body.CreateNode("Gun").LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(1, 0, 0));
        });
        return GltfImport.Read(glb, "m/mech.glb");
    }

    /// <summary>
    /// Passing null registers the scheme with no asset behind it, which gives a missing model
    /// rather than an unknown scheme.
    /// </summary>
    private static FakeResolver Models(ModelAsset? mech)
    {
        var resolver = new FakeResolver();
        if (mech is not null)
        {
            resolver.Known["mech"] = mech;
        }

        AssetReferences.Register("fake", resolver);
        return resolver;
    }

    [Fact]
    public void ModelNode_BuildsTheModelUnderItsObject_AndPathsIntoItResolve_InTheTemplateAndItsCopies()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Models(Mech());

        var template = ObjectTemplate.Parse(Tree, "unit.tree.json");
        var model = template.Root.Placement.FindChild("Model")!;

        // The children written in the tree come first and the model's roots are added after them.
        Assert.Equal(["Own", "Body"], model.Children.Select(c => c.Owner.Name));
        var gun = model.FindChild("Body/Gun")!;
        // The gun was placed at X 1 in glTF, and the import mirrors X.
        MeshTests.AssertNear(new Vector3(-1, 0, 0), gun.LocalPosition);
        var pointers = template.Root.Get<ModelPointers>()!;
        Assert.Same(model.FindChild("Body")!.Owner.Get<MeshDraw>(), pointers.body);
        Assert.Same(gun, pointers.anchor);
        Assert.Same(model.FindChild("Own")!.Owner, pointers.tip);
        Assert.Empty(log.Texts(LogKind.Error));

        var copy = SceneObject.Spawn(template.Root);
        var copied = copy.Get<ModelPointers>()!;
        // The copy's references must lead to its own Body and Gun; still pointing into the
        // template would fail these checks.
        Assert.Same(copy.Placement.FindChild("Model/Body")!.Owner.Get<MeshDraw>(), copied.body);
        Assert.Same(copy.Placement.FindChild("Model/Body/Gun"), copied.anchor);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f), copied.body!.Surface!.Colour);
    }

    [Fact]
    public void ModelNode_InASceneFile_BuildsTheModelToo()
    {
        using var host = new TestHost();
        Models(Mech());
        // The scene is loaded by its bare name, so the file has to lie in the package's scenes
        // folder and end in .scene.json.
        Directory.CreateDirectory(Path.Combine(Ferrum.Runtime.Platform.AppPaths.Package, "scenes"));
        File.WriteAllText(Path.Combine(Ferrum.Runtime.Platform.AppPaths.Package, "scenes", "Armed.scene.json"), Tree);

        var op = Scenes.LoadAsync("Armed", LoadMode.Additive)!;
        // The load is asynchronous; this one step is enough to finish it.
        host.Step();

        Assert.Null(op.Error);
        var unit = SceneObject.FindObject("Unit")!;
        Assert.Same(unit.Placement.FindChild("Model/Body/Gun"), unit.Get<ModelPointers>()!.anchor);
    }

    [Fact]
    public void MissingPathInTheModel_IsOneErrorNamingTheFileAndPlace_AndTheReferenceStaysNull()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Models(Mech());

        // Only the gun's path is broken, so body must still resolve and show that one bad
        // reference does not stop the others.
        var template = ObjectTemplate.Parse(Tree.Replace("Unit/Model/Body/Gun", "Unit/Model/Body/Sword", StringComparison.Ordinal), "unit.tree.json");

        var pointers = template.Root.Get<ModelPointers>()!;
        Assert.Null(pointers.anchor);
        Assert.NotNull(pointers.body);
        var error = Assert.Single(log.Texts(LogKind.Error));
        Assert.StartsWith("unit.tree.json: objects[0].components[0].values.anchor (line ", error, StringComparison.Ordinal);
        Assert.Contains("'Unit/Model/Body/Sword'", error, StringComparison.Ordinal);
        // The message gives the part of the path below the model's object, which is where the
        // search failed.
        Assert.Contains("has no 'Body/Sword'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingModel_IsOneWarning_AndBuildsTheRestOfTheTree()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Models(null);

        var template = ObjectTemplate.Parse(Tree, "unit.tree.json");

        var model = template.Root.Placement.FindChild("Model")!;
        Assert.Equal(["Own"], model.Children.Select(c => c.Owner.Name));
        var pointers = template.Root.Get<ModelPointers>()!;
        // Paths into the missing model stay null without errors of their own; the single warning
        // about the asset covers them.
        Assert.Equal((null, null), (pointers.body, pointers.anchor));
        Assert.Same(model.FindChild("Own")!.Owner, pointers.tip);
        Assert.Contains("fake:mech", Assert.Single(log.Texts(LogKind.Warning)), StringComparison.Ordinal);
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "U", "model": "fake:mech" } ] }""", "objects[0].model", "expected a model")]
    [InlineData("""{ "objects": [ { "name": "U", "model": { } } ] }""", "objects[0].model", "a model needs an \"asset\"")]
    [InlineData("""{ "objects": [ { "name": "U", "model": { "asset": "fake:mech", "scale": 2 } } ] }""", "objects[0].model.scale", "unknown key 'scale'")]
    [InlineData("""{ "objects": [ { "name": "U", "model": { "asset": "nope:mech" } } ] }""", "objects[0].model.asset", "no asset scheme 'nope'")]
    [InlineData("""{ "objects": [ { "name": "U", "components": [ { "type": "ModelPointers", "values": { "anchor": "U/Body" } } ] } ] }""", "values.anchor", "no object at the path 'U/Body'")]
    public void BadModelNodes_AreFormatErrors_AndBuildNothing(string text, string place, string problem)
    {
        using var host = new TestHost();
        Models(Mech());
        // Counted before parsing, so that the last check can show a failed parse leaves no
        // half-built template root behind.
        int before = host.Host.SceneSet.Templates.roots.Count;

        var e = Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse(text, "bad.tree.json"));

        Assert.StartsWith("bad.tree.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(place, e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, host.Host.SceneSet.Templates.roots.Count);
    }
}
