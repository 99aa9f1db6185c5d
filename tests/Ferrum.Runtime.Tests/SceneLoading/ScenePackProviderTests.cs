/*
 * Covers scenes that come from packs added to Scenes as providers instead of from the scenes
 * folder. Each test fills FakeScenePacks with scene texts, adds it, requests a load by name and
 * steps the host. The provider is consulted again when the load activates, so its content may
 * change between request and step.
 */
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
        var older = new FakeScenePacks().Add("Duel", """{ "objects": [ { "name": "old duel" } ] }""");
        var newer = new FakeScenePacks().Add("Duel", """{ "objects": [ { "name": "stage", "components": [ { "type": "Probe" } ] } ] }""");
        Scenes.AddPackProvider(older);
        // Both providers offer Duel, and the one added last must win.
        Scenes.AddPackProvider(newer);

        var op = Scenes.LoadAsync("Duel", LoadMode.Additive)!;
        host.Step();

        Assert.Equal("Duel", op.Scene!.Name);
        Assert.NotNull(SceneObject.FindObject("stage"));
        Assert.Null(SceneObject.FindObject("old duel"));
        Assert.StartsWith("stage.created, stage.enabled", rec.ToString(), StringComparison.Ordinal);

        // A pack's scene loads again as a fresh copy.
        var again = Scenes.LoadAsync("Duel", LoadMode.Additive)!;
        host.Step();
        Assert.NotSame(op.Scene, again.Scene);
        Assert.Equal(2, SceneObject.FindAll<Probe>().Count);

        Assert.True(Scenes.RemovePackProvider(newer));
        Assert.True(Scenes.RemovePackProvider(older));
        // The name is known through the providers alone, so it must vanish once both are removed.
        Assert.False(Scenes.IsRegistered("Duel"));
    }

    [Fact]
    public void PackThatCannotBeRead_FailsTheLoad_AndLosesNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // Duel can be found but not built, because active is a number where true or false is
        // needed. Gone is valid at the request and is removed before the step.
        var packs = new FakeScenePacks().Add("Duel", """{ "objects": [ { "name": "stage", "active": 1 } ] }""").Add("Gone", "{}");
        Scenes.AddPackProvider(packs);
        var old = new SceneObject("old");

        var op = Scenes.LoadAsync("Duel")!;
        var gone = Scenes.LoadAsync("Gone", LoadMode.Additive)!;
        // A pack unloaded between the request and the activation takes its scenes with it.
        packs.Remove("Gone");
        host.Step();

        Assert.True(op.Done);
        Assert.Null(op.Scene);
        Assert.Equal("scene 'Duel' could not be read from its pack", op.Error);
        Assert.Equal("scene 'Gone' is not registered", gone.Error);
        // The detailed reason from the pack is logged first, then the operation's more general
        // error. Requests finish in the order they were made, so Gone comes last.
        Assert.Equal(["pack:Duel: objects[0].active (line 1): expected true or false", op.Error, gone.Error], log.Texts(LogKind.Error));
        Assert.True(SceneObject.IsAlive(old));
    }
}
