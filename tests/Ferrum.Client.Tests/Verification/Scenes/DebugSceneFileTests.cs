using System.Numerics;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using SceneSet = Ferrum.Runtime.SceneLoading.Scenes;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The development scene files, loaded headless over the client's package.</summary>
public sealed class DebugSceneFileTests
{
    private static readonly string Folder = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "DebugScenes", "scenes");

    // The unit-loading scene sets its battle up on the first frame, which needs the asset manager's catalogue:
    // BattleUnitSceneTests runs it over the sample content.
    public static TheoryData<string> Names() =>
        [.. Directory.EnumerateFiles(Folder, "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length]).Where(n => n != "BattleUnitTest").Order()];

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryScene_LoadsAndRunsAFewFrames_WithoutAnError(string name)
    {
        using var host = Load(name);
        using var log = new LogCapture();
        host.StepFrames(5);
        Assert.Equal(name, SceneSet.Active.Name);
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Fact]
    public void BattleCamTest_BringsEveryTargetIntoView()
    {
        using var host = Load("BattleCamTest");
        host.StepFrames(240);
        var test = SceneObject.FindFirst<BattleCamTest>()!;
        var camera = test.mainCamera!;
        foreach (var target in test.targets!.Placement.Children)
        {
            var v = camera.WorldToViewport(target.Position);
            Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > 0f, $"{target.Owner.Name} at {v}, camera at {camera.Placement.Position}");
        }
    }

    private static TestHost Load(string name)
    {
        var host = new TestHost();

        // The scenes' own resources over the client's package, as the development build lays them out.
        string debug = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "DebugScenes", "Package");
        PackageFiles.Init(new Overlay(PackageSource.Folder(debug), PackageSource.Folder(Path.Combine(RepoPaths.Root, "src", "Ferrum.Client", "Package"))));
        // The start-up never answers here, so the scenes that wait for it stay waiting.
        GameMain.mainIniting = true;
        SceneSet.Register(name, SceneFile.Parse(File.ReadAllText(Path.Combine(Folder, name + ".scene.json")), name).Build);
        SceneSet.Load(name);
        host.Step();
        return host;
    }

    private sealed class Overlay(PackageSource top, PackageSource below) : PackageSource
    {
        public override IEnumerable<string> Files(string folder) => top.Files(folder).Union(below.Files(folder));

        public override bool Exists(string path) => top.Exists(path) || below.Exists(path);

        public override byte[]? Read(string path) => top.Read(path) ?? below.Read(path);
    }
}
