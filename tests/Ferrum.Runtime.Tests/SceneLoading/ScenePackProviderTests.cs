using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.SceneLoading;

public sealed class ScenePackProviderTests
{
    [Fact]
    public void PackScene_LoadsByName_WhileItsPackIsLoaded_NewerPackFirst()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var older = new FakePacks("Duel", """{ "objects": [ { "name": "old duel" } ] }""");
        var newer = new FakePacks("Duel", """{ "objects": [ { "name": "stage", "components": [ { "type": "Probe" } ] } ] }""");
        Scenes.AddPackProvider(older);
        Scenes.AddPackProvider(newer);

        var op = Scenes.LoadAsync("Duel", LoadMode.Additive)!;
        host.Step();

        Assert.Equal("Duel", op.Scene!.Name);
        Assert.NotNull(SceneObject.FindObject("stage"));
        Assert.Null(SceneObject.FindObject("old duel"));
        Assert.StartsWith("stage.created, stage.enabled", rec.ToString(), StringComparison.Ordinal);

        Assert.True(Scenes.RemovePackProvider(newer));
        Assert.True(Scenes.RemovePackProvider(older));
        Assert.False(Scenes.IsRegistered("Duel"));
    }

    [Fact]
    public void PackThatCannotBeRead_FailsTheLoad_AndLosesNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var packs = new FakePacks("Duel", """{ "objects": [ { "name": "stage" } ] }""");
        Scenes.AddPackProvider(packs);
        var old = new SceneObject("old");

        var op = Scenes.LoadAsync("Duel")!;
        // The pack goes away between the request and the activation.
        packs.Broken = true;
        host.Step();

        Assert.True(op.Done);
        Assert.Null(op.Scene);
        Assert.Equal("scene 'Duel' could not be read from its pack", op.Error);
        Assert.Equal(["the pack of 'Duel' is gone", op.Error], log.Texts(LogKind.Error));
        Assert.True(SceneObject.IsAlive(old));
    }

    private sealed class FakePacks(string name, string text) : IScenePackProvider
    {
        public bool Broken { get; set; }

        public bool HasScene(string scene) => scene == name;

        public Action<Scene>? PrepareScene(string scene)
        {
            if (Broken)
            {
                Log.Error($"the pack of '{scene}' is gone");
                return null;
            }

            return SceneFile.Parse(text, "pack:" + scene).Build;
        }
    }
}
