/*
 * Builds small trees and checks which objects the searches return and in what order, both across
 * the scene through SceneObject and below one node through Placement. Inactive objects are left
 * out of component searches unless asked for, while lookups by child path or name below a
 * placement do find them.
 */
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Objects;

public sealed class FindTests
{
    [Fact]
    public void Finds_FollowSceneThenHierarchyOrder_SkipInactiveAndMarked()
    {
        using var host = new TestHost();
        var ui = new SceneObject("UI");
        var top = new SceneObject("TopLayer");
        top.Placement.Reparent(ui.Placement);
        var loading = new SceneObject("LoadingParent") { Tag = "UIParent" };
        loading.Placement.Reparent(top.Placement);
        var first = loading.Add<RoutineHost>();
        var hidden = new SceneObject("hidden");
        var hiddenHost = hidden.Add<RoutineHost>();
        hidden.SetSelfActive(false);
        var kept = new SceneObject("kept");
        var keptHost = kept.Add<RoutineHost>();
        SceneObject.KeepAcrossLoads(kept);
        var doomed = new SceneObject("doomed");
        doomed.Add<RoutineHost>();
        // No step follows, so the object is only marked for removal when the searches run, and
        // they must skip it already.
        SceneObject.Discard(doomed);

        Assert.Same(first, SceneObject.FindFirst<RoutineHost>());
        Assert.Equal([first, keptHost], SceneObject.FindAll<RoutineHost>());
        // The hidden host takes its place between the other two and isn't appended at the end.
        Assert.Equal([first, hiddenHost, keptHost], SceneObject.FindAll<RoutineHost>(includeInactive: true));
        Assert.Same(loading, SceneObject.FindByPath("UI/TopLayer/LoadingParent"));
        Assert.Same(loading, SceneObject.FindObject("LoadingParent"));
        Assert.Null(SceneObject.FindObject("hidden"));
        Assert.Null(SceneObject.FindObject("doomed"));
        Assert.Equal([loading], SceneObject.FindAllWithTag("UIParent"));
    }

    [Fact]
    public void PlacementFinds_IncludeInactiveChildren()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Placement.Reparent(root.Placement);
        var b = new SceneObject("b");
        b.Placement.Reparent(a.Placement);
        // Only a is switched off. b keeps its own flag but is inactive through its parent, so the
        // default searches below must miss it as well.
        a.SetSelfActive(false);
        var probe = b.Add<RoutineHost>();

        // FindChild follows a path from the root, whereas FindDescendant finds the deeper b by its
        // bare name.
        Assert.Same(b.Placement, root.Placement.FindChild("a/b"));
        Assert.Null(root.Placement.FindChild("a/c"));
        Assert.Same(b.Placement, root.Placement.FindDescendant("b"));
        Assert.Equal(["a", "b"], root.Placement.Descendants(includeInactive: true).Select(p => p.Owner.Name));
        Assert.Empty(root.Placement.Descendants());
        Assert.Null(root.FindInChildren<RoutineHost>());
        Assert.Same(probe, root.FindInChildren<RoutineHost>(includeInactive: true));
    }
}
