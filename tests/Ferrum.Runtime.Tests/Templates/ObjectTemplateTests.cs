/*
 * Tests object templates: trees parsed from JSON or copied from live objects, which stay inert
 * until Spawn makes a working copy. Probe components report their created and enabled calls to a
 * recorder from Probe.Fresh, which shows when a tree comes to life. BindingData and HandlerHolder
 * carry lists, records, references and delegates, which shows what a copy owns, what it redirects
 * to itself and what it shares. The remaining tests cover broken files and a scene file that uses
 * the same notation. Asset resolvers must be registered before the text naming their scheme is
 * parsed.
 */
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Templates;

public sealed class ObjectTemplateTests
{
    /// <summary>
    /// Four objects with a Probe each, so a full spawn gives eight events: created and enabled for
    /// each. The nesting three levels deep and the sibling after it make the visiting order
    /// visible.
    /// </summary>
    private const string ProbeTree = """
        { "format": 1, "objects": [ { "name": "TplRoot", "tag": "TplTag", "components": [ { "type": "Probe" }, { "type": "TplButton" } ],
          "children": [ { "name": "Kid", "tag": "TplTag", "components": [ { "type": "Probe" } ], "children": [ { "name": "Grandkid", "components": [ { "type": "Probe" } ] } ] },
                        { "name": "Sibling", "components": [ { "type": "Probe" } ] } ] } ] }
        """;

    /// <summary>
    /// The three targets show the forms an object slot takes: a path with a component type gives
    /// the component, a path alone gives the object, and an asset reference gives the asset. Paths
    /// start with the name of the top object. In controls a bare path still gives the TplButton,
    /// because the list's element type decides.
    /// </summary>
    private const string BindingTree = """
        {
          "format": 1,
          "objects": [ {
            "name": "Root",
            "components": [ { "type": "BindingData", "values": {
              "entries": [ { "name": "ok", "targets": [ { "path": "Root/Child", "component": "TplButton" }, { "path": "Root/Child" }, { "asset": "fake:star", "type": "FakeAsset" } ] } ],
              "controls": [ "Root/Child" ],
              "counts": [1, 2, 3],
              "first": { "name": "shared" },
              "icon": "fake:star" } } ],
            "children": [ { "name": "Child", "components": [ { "type": "TplButton" } ] } ]
          } ]
        }
        """;

    [Fact]
    public void ParsedTemplate_SitsInNoScene_GetsNoCalls_AndFindsDoNotSeeIt()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = ObjectTemplate.Parse(ProbeTree, "probe.tree.json");

        // Ten frames pass so that a call merely put off to a later frame would be recorded too.
        host.StepFrames(10);

        Assert.Empty(rec.Events);
        Assert.Equal("TplRoot", template.Name);
        // The template has a scene of its own which is not among the loaded ones; the lookups
        // below must therefore miss it, even the one that includes inactive objects.
        Assert.DoesNotContain(Scenes.LoadedScenes, s => ReferenceEquals(s, template.Root.Scene));
        Assert.Null(SceneObject.FindFirst<Probe>(includeInactive: true));
        Assert.Null(SceneObject.FindObject("TplRoot"));
        Assert.Null(SceneObject.FindByPath("TplRoot/Kid"));
        Assert.Empty(SceneObject.FindAllWithTag("TplTag"));
        // Direct access through Root still works, so a template can be read and changed although
        // it is inert.
        var probe = template.Root.Get<Probe>()!;
        Assert.False(probe.CanStartRoutine());
        Assert.False(template.Root.IsActiveInTree);
    }

    [Fact]
    public void Spawn_UnderAnActiveParent_CreatesInsideTheCall_DepthFirst_WithFieldsWrittenJustBefore()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = ObjectTemplate.Parse(ProbeTree, "probe.tree.json");
        var parent = new SceneObject("Parent");
        // Written after parsing: Spawn copies the template's present state, not the text it was
        // parsed from.
        template.Root.Get<TplButton>()!.caption = "written late";

        var copy = SceneObject.Spawn(template.Root, parent.Placement);

        // No step has run since Spawn, so everything checked from here on happened inside the
        // call.
        Assert.Equal("written late", copy.Get<TplButton>()!.caption);
        // Each object is created and enabled before its children, and Grandkid comes before
        // Sibling. Only the top object's name gets "(Clone)".
        Assert.Equal(
            ["TplRoot(Clone).created", "TplRoot(Clone).enabled", "Kid.created", "Kid.enabled", "Grandkid.created", "Grandkid.enabled", "Sibling.created", "Sibling.enabled"],
            rec.Events);
        Assert.Same(parent.Scene, copy.Scene);
        Assert.NotNull(SceneObject.FindByPath("Parent/TplRoot(Clone)/Kid"));
    }

    [Fact]
    public void Spawn_UnderAnInactiveParent_WaitsForTheParent()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = ObjectTemplate.Parse(ProbeTree, "probe.tree.json");
        var parent = new SceneObject("Parent");
        parent.SetSelfActive(false);

        SceneObject.Spawn(template.Root, parent.Placement);
        // A passing frame must not wake the copy; only the parent's activation does.
        host.Step();
        Assert.Empty(rec.Events);

        parent.SetSelfActive(true);
        // All four probes report inside SetSelfActive, without another step.
        Assert.Equal(8, rec.Events.Count);
        Assert.Equal("TplRoot(Clone).created", rec.Events[0]);
    }

    [Fact]
    public void From_ALiveTree_IsCutOffFromIt_AndSpawnsLikeAParsedTemplate()
    {
        using var host = new TestHost();
        var live = new SceneObject("Live");
        live.Add<TplButton>().caption = "before";
        new SceneObject("Leaf").Placement.Reparent(live.Placement);
        live.Add<Probe>();

        // The template is taken here, so the caption written next and the discarded objects must
        // not reach it.
        var template = ObjectTemplate.From(live);
        live.Get<TplButton>()!.caption = "after";
        SceneObject.DiscardNow(live.Placement.Child(0).Owner);
        SceneObject.DiscardNow(live);
        // A new recorder is started only now, so the calls made by the live tree while it was
        // built and discarded are not counted.
        var rec = Probe.Fresh();
        host.StepFrames(3);

        Assert.Equal("Live", template.Name);
        Assert.Empty(rec.Events);
        Assert.Equal("before", template.Root.Get<TplButton>()!.caption);
        // Leaf is still there although the live one was discarded above, so the template has
        // children of its own.
        Assert.Single(template.Root.Placement.Children);
        var copy = SceneObject.Spawn(template.Root);
        // Only the top object carries a Probe, so there are two events and none for Leaf.
        Assert.Equal(["Live(Clone).created", "Live(Clone).enabled"], rec.Events);
        Assert.Equal("before", copy.Get<TplButton>()!.caption);
        Assert.Equal("Leaf", copy.Placement.Child(0).Owner.Name);
    }

    [Fact]
    public void Discard_DestroysWithoutCalls_AndSpawningFailsAfterwards()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = ObjectTemplate.Parse(ProbeTree, "probe.tree.json");

        template.Discard();

        Assert.True(template.IsDiscarded);
        // The components never came to life, so discarding them makes no calls either.
        Assert.Empty(rec.Events);
        Assert.Throws<ArgumentException>(() => SceneObject.Spawn(template.Root));
    }

    [Fact]
    public void SelfReference_ByPathToTheRoot_StaysASelfReferenceInEveryCopy()
    {
        using var host = new TestHost();
        var template = ObjectTemplate.Parse("""{ "objects": [ { "name": "Root", "components": [ { "type": "SelfMarker", "values": { "SelfObj": "Root" } } ] } ] }""", "self.tree.json");

        Assert.True(template.Root.Get<SelfMarker>()!.IsIntact);
        var first = SceneObject.Spawn(template.Root).Get<SelfMarker>()!;
        // Copies the first copy, a live object, rather than the template, so the reference must be
        // redirected again and must not point back at the first.
        var second = SceneObject.Spawn(first.Owner).Get<SelfMarker>()!;

        Assert.True(first.IsIntact);
        Assert.True(second.IsIntact);
    }

    /// <summary>
    /// Each name selects one arm of the switch in the test below, which throws for a name it does
    /// not know. A new case needs an entry in both places.
    /// </summary>
    public static TheoryData<string> CopyCases => ["record targets", "component list", "int array", "record field", "shared record", "cycle", "non-public list", "kept as is"];

    [Theory]
    [MemberData(nameof(CopyCases))]
    public void Copies_OwnTheirListsAndRecords_AndPointIntoThemselves(string kase)
    {
        using var host = new TestHost();
        var resolver = new FakeResolver();
        var star = new FakeAsset("star");
        resolver.Known["star"] = star;
        // Must come before Parse, since the "fake:star" references are resolved while the tree is
        // read.
        AssetReferences.Register("fake", resolver);
        var template = ObjectTemplate.Parse(BindingTree, "binding.tree.json");
        var source = template.Root.Get<BindingData>()!;
        var outside = new SceneObject("Outside");
        // Two fields now lead to the same record, and the next line makes that record point to
        // itself. The copy has to keep both shapes, with one new record in place of the old one.
        source.second = source.first;
        source.first!.next = source.first;
        source.outside = outside;
        // Covers a list that is not public, holding a record that refers back to the template's
        // own top object.
        source.SetHidden([new BindEntry { name = "hidden", targets = [source.Owner] }]);

        var copyRoot = SceneObject.Spawn(template.Root);
        var copy = copyRoot.Get<BindingData>()!;
        var copyChild = copyRoot.Placement.Child(0).Owner;

        switch (kase)
        {
            case "record targets":
                Assert.NotSame(source.entries, copy.entries);
                Assert.NotSame(source.entries[0], copy.entries[0]);
                Assert.NotSame(source.entries[0].targets, copy.entries[0].targets);
                // References to objects inside the tree are redirected to their counterparts in
                // the copy; the asset lies outside the tree and stays shared.
                Assert.Same(copyChild.Get<TplButton>(), copy.entries[0].targets[0]);
                Assert.Same(copyChild, copy.entries[0].targets[1]);
                Assert.Same(star, copy.entries[0].targets[2]);
                Assert.Same(star, source.entries[0].targets[2]);
                // Changes the copy's list and record to show that the template's are not touched.
                copy.entries.Add(new BindEntry());
                copy.entries[0].targets[0] = null;
                Assert.Single(source.entries);
                Assert.Same(template.Root.Placement.Child(0).Owner.Get<TplButton>(), source.entries[0].targets[0]);
                break;
            case "component list":
                Assert.NotSame(source.controls, copy.controls);
                Assert.Same(copyChild.Get<TplButton>(), Assert.Single(copy.controls));
                break;
            case "int array":
                Assert.NotSame(source.counts, copy.counts);
                Assert.Equal([1, 2, 3], copy.counts);
                // An array shared with the template would show the 9 there too.
                copy.counts[0] = 9;
                Assert.Equal(1, source.counts[0]);
                break;
            case "record field":
                Assert.NotSame(source.first, copy.first);
                Assert.Equal("shared", copy.first!.name);
                break;
            case "shared record":
                // One record reached through two fields is copied once, not once per field.
                Assert.Same(copy.first, copy.second);
                break;
            case "cycle":
                // The copied record points to itself and not to the template's record, and copying
                // a loop comes to an end.
                Assert.Same(copy.first, copy.first!.next);
                break;
            case "non-public list":
                Assert.NotSame(source.Hidden, copy.Hidden);
                Assert.NotSame(source.Hidden[0], copy.Hidden[0]);
                Assert.Same(copyRoot, copy.Hidden[0].targets[0]);
                break;
            case "kept as is":
                // An object outside the copied tree and an asset are kept as the same references.
                Assert.Same(outside, copy.outside);
                Assert.Same(star, copy.icon);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kase));
        }
    }

    [Fact]
    public void Copies_BindTheHandlersOfTheirOwnComponentsToTheCopies_AndKeepOthers()
    {
        using var host = new TestHost();
        var template = ObjectTemplate.Parse("""
            { "objects": [ { "name": "Root", "components": [ { "type": "HandlerHolder" } ], "children": [ { "name": "Child", "components": [ { "type": "HandlerHolder" } ] } ] } ] }
            """, "handlers.tree.json");
        var source = template.Root.Get<HandlerHolder>()!;
        var sourceChild = template.Root.Placement.Child(0).Owner.Get<HandlerHolder>()!;
        var outside = new SceneObject("Outside").Add<HandlerHolder>();
        object closed = new();
        // Four kinds of handler: one bound to a child in the tree, one bound to an outside
        // component, one closure that belongs to no component, and a combined delegate that mixes
        // an inside and an outside target.
        source.handlers = [sourceChild.Own, outside.Own, () => closed, (Func<HandlerHolder>)Delegate.Combine(source.Own, outside.Own)];

        var copyRoot = SceneObject.Spawn(template.Root);
        var copy = copyRoot.Get<HandlerHolder>()!;
        var copyChild = copyRoot.Placement.Child(0).Owner.Get<HandlerHolder>()!;

        // The constructor's handler of a copy answers the copy, not the template's component.
        Assert.Same(copy, copy.Own());
        Assert.Same(copyChild, copyChild.Own());
        Assert.Same(copyChild, copy.handlers[0]());
        Assert.Same(outside, copy.handlers[1]());
        Assert.Same(closed, copy.handlers[2]());
        // Calling a combined delegate returns only its last result, so each part is invoked by
        // itself. The inside part is bound to the copy and the outside part is left alone.
        Assert.Equal([copy, outside], copy.handlers[3].GetInvocationList().Select(d => d.DynamicInvoke()));
        // Binding the copies' handlers must leave the template's own handlers as they were.
        Assert.Same(source, source.Own());
        Assert.Same(sourceChild, source.handlers[0]());
    }

    [Fact]
    public void Copies_OwnTheirWidgetsEvents_SoAListenerAddedToOneRowHearsOnlyThatRow()
    {
        using var host = new TestHost();
        var template = ObjectTemplate.Parse("""
            { "objects": [ { "name": "Row", "components": [ { "type": "UiButton" } ] } ] }
            """, "row.tree.json");
        var heard = new List<string>();
        // A listener already on the template is carried over, so each row starts with one and has
        // two after adding its own.
        template.Root.Get<Ferrum.Runtime.Ui.UiButton>()!.Clicked.Add(() => heard.Add("template"));

        var rows = Enumerable.Range(1, 3).Select(_ => SceneObject.Spawn(template.Root).Get<Ferrum.Runtime.Ui.UiButton>()!).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            // Declared inside the loop so that each handler captures its own name; capturing i
            // would let them all see its final value.
            string name = "row" + i;
            rows[i].Clicked.Add(() => heard.Add(name));
        }

        rows[0].Clicked.Invoke();
        // Only the first row's listeners answer: the one copied from the template and its own, in
        // the order they were added.
        Assert.Equal(["template", "row0"], heard);
        Assert.Equal([2, 2, 2], rows.Select(r => r.Clicked.Count));
        // Still one, so the listeners added to the rows did not reach the template's event.
        Assert.Equal(1, template.Root.Get<Ferrum.Runtime.Ui.UiButton>()!.Clicked.Count);
    }

    [Fact]
    public void PlacementKind_KeepsItsKindAndState_ThroughSpawnAndFrom()
    {
        using var host = new TestHost();
        // The placement is made by a factory, so its type and its Anchor value both have to
        // survive copying, directly from a live object and by way of a template.
        var live = new SceneObject("Anchored", o => new TaggedPlacement(o) { Anchor = "top-left" });

        var copy = SceneObject.Spawn(live);
        var fromTemplate = SceneObject.Spawn(ObjectTemplate.From(live).Root);

        Assert.Equal("top-left", Assert.IsType<TaggedPlacement>(copy.Placement).Anchor);
        Assert.Equal("top-left", Assert.IsType<TaggedPlacement>(fromTemplate.Placement).Anchor);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "entries": [ { "nmae": "x" } ] } } ] } ] }""", "values.entries[0].nmae (line 1): the record BindEntry has no settable public field or property 'nmae'")]
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "box": { "x": 1 } } } ] } ] }""", "values.box (line 1): PlainBox is not a [TemplateRecord] class")]
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "controls": [ "Root/Nope" ] } } ] } ] }""", "values.controls[0] (line 1): no object at the path 'Root/Nope' in this file")]
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "icon": "zzz:star" } } ] } ] }""", "values.icon (line 1): no asset scheme 'zzz' is known")]
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "entries": [ { "targets": [ { "component": "TplButton" } ] } ] } } ] } ] }""", "values.entries[0].targets[0] (line 1): an object slot needs a \"path\" or an \"asset\"")]
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "entries": [ { "targets": [ { "asset": "fake:star", "type": "NoSuchAsset" } ] } ] } } ] } ] }""", "no asset type named 'NoSuchAsset'")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "a template file has exactly one top object, not 2")]
    public void BadTemplateFile_ThrowsNamingFilePathAndLine_AndBuildsNothing(string text, string fragment)
    {
        using var host = new TestHost();
        // Makes the "fake" scheme known, so the case with NoSuchAsset gets past the scheme and
        // fails on the type name.
        AssetReferences.Register("fake", new FakeResolver());
        // Counted before parsing; the same count afterwards shows that a failed parse leaves no
        // half-built tree behind.
        int before = host.Host.SceneSet.Templates.roots.Count;

        var e = Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse(text, "bad.tree.json"));

        Assert.StartsWith("bad.tree.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, host.Host.SceneSet.Templates.roots.Count);
    }

    [Fact]
    public void UnknownResReference_GivesNullAndOneWarning_AndTheRestLoads()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // The resolver knows no names, so the scheme is found but the asset is not. Here that
        // gives a warning and null, whereas an unknown scheme makes parsing throw.
        AssetReferences.Register("res", new FakeResolver());

        var template = ObjectTemplate.Parse("""{ "objects": [ { "name": "Root", "components": [ { "type": "BindingData", "values": { "icon": "res:UI/missing", "counts": [7] } } ] } ] }""", "res.tree.json");
        var data = template.Root.Get<BindingData>()!;

        Assert.Null(data.icon);
        // A value listed after the missing icon is still read, so one bad reference does not end
        // the loading of the component.
        Assert.Equal([7], data.counts);
        var warning = Assert.Single(log.Texts(LogKind.Warning));
        // The warning has to name the file, the place in it and the reference, so that a missing
        // asset can be traced.
        Assert.Contains("res.tree.json", warning, StringComparison.Ordinal);
        Assert.Contains("values.icon", warning, StringComparison.Ordinal);
        Assert.Contains("res:UI/missing", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void PackageSceneFile_WithRecordsListsAndAssets_LoadsThroughTheSceneRegistry()
    {
        using var host = new TestHost();
        var resolver = new FakeResolver();
        resolver.Known["star"] = new FakeAsset("star");
        AssetReferences.Register("fake", resolver);
        Directory.CreateDirectory(Path.Combine(AppPaths.Package, "scenes"));
        // The file has to exist before LoadAsync is called. The scene is loaded by its bare name,
        // "Bound", without the folder or the ".scene.json" ending.
        File.WriteAllText(Path.Combine(AppPaths.Package, "scenes", "Bound.scene.json"), BindingTree);

        var op = Scenes.LoadAsync("Bound", LoadMode.Additive)!;
        host.Step();

        Assert.Null(op.Error);
        // Unlike a parsed template, the loaded objects belong to a loaded scene, so the ordinary
        // lookups find them.
        var data = SceneObject.FindObject("Root")!.Get<BindingData>()!;
        // The second target gives only a path, so it holds the object itself and not its
        // TplButton.
        Assert.Same(SceneObject.FindByPath("Root/Child"), data.entries[0].targets[1]);
        Assert.Equal("star", data.icon!.Name);
    }
}
