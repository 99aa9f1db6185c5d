/*
 * Checks how a "rect" entry in template text becomes a UiRect on the spawned object, and that an
 * entry mixing it with a plain position is refused while parsing.
 */
using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Ui;

public sealed class UiRectFileTests
{
    [Fact]
    public void TemplateObjectWithARect_SpawnsWithThatLayout()
    {
        using var host = new TestHost();
        var template = ObjectTemplate.Parse(
            """
            { "format": 1, "objects": [
              { "name": "Dialog", "rect": { "sizeBeyondAnchors": [400, 300] },
                "children": [
                  { "name": "Title", "rotation": [0, 0, 10], "scale": [2, 2, 1],
                    "rect": { "anchorLo": [0, 1], "anchorHi": [1, 1], "pivot": [0.5, 1], "offsetFromAnchors": [0, -8], "sizeBeyondAnchors": [-20, 40] } },
                  { "name": "Plain", "position": [1, 2, 3] }
                ] }
            ] }
            """,
            "dialog.tree.json");

        var copy = SceneObject.Spawn(template.Root);
        var title = (UiRect)copy.Placement.FindChild("Title")!;

        Assert.IsType<UiRect>(copy.Placement);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f)), (title.AnchorLo, title.AnchorHi, title.Pivot));
        Assert.Equal(new Vector2(0f, -8f), title.OffsetFromAnchors);
        // The anchors span the parent's full width of 400, so the width is 400 - 20 = 380; the
        // height has no span and is just 40. Scale does not count towards Size.
        Assert.Equal(new Vector2(380f, 40f), title.Size);
        Assert.Equal(new Vector3(2f, 2f, 1f), title.LocalScale);
        // The pivot hangs from the parent's top edge, 150 above its centre, and the offset lowers
        // it by 8.
        Assert.Equal(new Vector3(0f, 142f, 0f), title.LocalPosition);
        // Without a "rect" entry, a child gets an ordinary placement even under a UiRect parent.
        Assert.IsNotType<UiRect>(copy.Placement.FindChild("Plain"));
    }

    [Fact]
    public void AnObjectWithPositionAndRect_IsRefused()
    {
        using var host = new TestHost();

        // Parse itself throws, before anything is spawned, and the message carries the file name
        // passed in.
        var e = Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse(
            """{ "format": 1, "objects": [ { "name": "Both", "position": [0, 0, 0], "rect": { "pivot": [0, 0] } } ] }""",
            "both.tree.json"));

        Assert.Contains("not both", e.Message, StringComparison.Ordinal);
        Assert.Contains("both.tree.json", e.Message, StringComparison.Ordinal);
    }
}
