/*
 * Pins down the life of scenes built by code: loading, activation, unloading and moving objects
 * between scenes. Builders are registered under a name, requests are made through Scenes, and
 * host.Step carries them out, so each test separates what holds right after the call from what
 * holds a frame later. Where order matters, Probe components record their events and the test
 * compares the sequence.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.SceneLoading;

public sealed class SceneTests
{
    [Fact]
    public void SingleLoad_InNextFrame_DestroysEveryObjectNotKept()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        Scenes.Register("Battle", _ => new SceneObject("fresh").Add<Probe>());
        var kept = new SceneObject("kept");
        kept.Add<Probe>();
        var keptChild = new SceneObject("keptChild");
        keptChild.Placement.Reparent(kept.Placement);
        // Keeping a child must keep its whole tree: the call names keptChild, and the checks below
        // look at its parent, kept.
        SceneObject.KeepAcrossLoads(keptChild);
        var plain = new SceneObject("plain");
        plain.Add<Probe>();
        var loaded = new List<string>();
        Scenes.Loaded += (s, mode) => loaded.Add(s.Name + " " + mode);
        // A frame runs first so that the start-up events of the existing probes are over and can
        // be cleared from the record.
        host.Step();
        rec.Clear();

        Scenes.Load("Battle");
        // The request alone changes nothing; the old object lives until the next step.
        Assert.True(SceneObject.IsAlive(plain));
        host.Step();

        Assert.False(SceneObject.IsAlive(plain));
        Assert.True(SceneObject.IsAlive(kept));
        Assert.True(kept.Scene.IsKept);
        Assert.Equal("Battle", Scenes.Active.Name);
        Assert.Equal(["Battle Single"], loaded);
        // The old scene is torn down before the new one is built, and both happen ahead of the
        // frame calls. Late calls follow after the frame calls of both objects. There is no
        // kept.first, because kept had its first frame in the earlier step.
        Assert.Equal("plain.disabled, plain.destroyed, fresh.created, fresh.enabled, fresh.first, kept.frame, fresh.frame, kept.late, fresh.late", rec.ToString());
    }

    [Fact]
    public void LoadAsync_ProgressHoldsAtNineTenthsUntilActivationAllowed()
    {
        using var host = new TestHost(sceneLoadFrames: 3);
        var rec = Probe.Fresh();
        Scenes.Register("Map", _ => new SceneObject("map").Add<Probe>());

        var op = Scenes.LoadAsync("Map", LoadMode.Additive)!;
        op.MayActivate = false;
        int completions = 0;
        op.Completed += _ => completions++;
        var progress = new List<float> { op.Progress };
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }

        // Three load frames share 0.9, so each adds 0.3. From there progress stands still while
        // activation is barred, and rounding removes float noise from the sums.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 3)));
        Assert.False(op.Done);
        // The builder has not run while activation is held back, so no creation event may exist
        // yet.
        Assert.Empty(rec.Events);

        op.MayActivate = true;
        host.Step();

        Assert.True(op.Done);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal("map.created, map.enabled", string.Join(", ", rec.Events.Take(2)));
        Assert.Equal(["Untitled", "Map"], Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene as it was; making the new one active takes a
        // separate call.
        Assert.Equal("Untitled", Scenes.Active.Name);

        // A handler added after completion runs inside the add.
        op.Completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Fact]
    public void UnknownScene_AnswersNullAndLogsError()
    {
        using var host = new TestHost();
        using var log = new LogCapture();

        Assert.Null(Scenes.LoadAsync("Nowhere"));
        Scenes.Load("Nowhere");

        // Both ways of asking log the error, which makes two equal entries.
        Assert.Equal(["scene 'Nowhere' is not registered", "scene 'Nowhere' is not registered"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void UnloadAsync_OfActiveScene_MakesAnotherActive_NullWhenNotLoaded()
    {
        using var host = new TestHost();
        Scenes.Register("Extra", _ => new SceneObject("extra"));
        Scenes.LoadAsync("Extra", LoadMode.Additive);
        host.Step();
        // The starting scene Untitled holds index 0, so the added one is at 1.
        var extra = Scenes.LoadedScenes[1];
        Assert.True(Scenes.MakeActive(extra));
        var unloaded = new List<string>();
        Scenes.Unloaded += s => unloaded.Add(s.Name);

        Assert.Null(Scenes.UnloadAsync("Missing"));
        var op = Scenes.UnloadAsync("Extra")!;
        host.Step();

        Assert.True(op.Done);
        Assert.Equal(["Extra"], unloaded);
        // The unloaded scene was the active one, so another loaded scene must take over that role.
        Assert.Equal("Untitled", Scenes.Active.Name);
        Assert.Null(SceneObject.FindObject("extra"));
    }

    [Fact]
    public void Reparent_MovesObjectToParentsScene_NewObjectsGoToActiveScene()
    {
        using var host = new TestHost();
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossLoads(kept);
        var loose = new SceneObject("loose");
        Assert.Equal("Untitled", loose.Scene.Name);

        loose.Placement.Reparent(kept.Placement);

        Assert.True(loose.Scene.IsKept);
        // Listing kept alone shows that loose moved in as its child and did not become a second
        // root.
        Assert.Equal(["kept"], Scenes.Kept.Roots.Select(o => o.Name));
    }
}
