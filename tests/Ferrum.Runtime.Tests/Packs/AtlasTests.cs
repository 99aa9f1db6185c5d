/*
 * Checks that sprites naming an atlas that is not registered yet are bound once that atlas
 * arrives. Each test handles Atlases.Requested by storing the answer callbacks instead of calling
 * them, makes its references, and then answers by hand, so the state before and after the answer
 * can be compared. The TestHost is made first, before a handler is attached or a sprite is asked
 * for.
 */
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Tests.Assets;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Packs;

public sealed class AtlasTests
{
    /// <summary>
    /// The root and its child refer to different sprites of one atlas, so a single parse asks for
    /// the same tag twice.
    /// </summary>
    private const string TwoImages = """
        { "objects": [ { "name": "Bar", "components": [ { "type": "TextureHolder", "values": { "sprite": "atlas:icons:sword" } } ],
          "children": [ { "name": "Slot", "components": [ { "type": "TextureHolder", "values": { "sprite": "atlas:icons:shield" } } ] } ] } ] }
        """;

    [Fact]
    public void References_ToAnUnregisteredAtlas_AskOnce_AndBindWhenItIsRegistered()
    {
        using var test = new TestHost();
        var page = TestImages.Gradient(32, 16, "icons_0");
        var atlas = new SpriteSheet("icons", [page], [
            SpriteFrame.Create(page, new Rect(0, 0, 16, 16), new(0.5f, 0.5f), 100, default, "sword"),
            SpriteFrame.Create(page, new Rect(16, 0, 16, 16), new(0.5f, 0.5f), 100, default, "shield")]);
        var asked = new List<(string Tag, Action<SpriteSheet?> Answer)>();
        int registered = 0;
        Atlases.Requested += (tag, answer) => asked.Add((tag, answer));
        Atlases.Registered += _ => registered++;

        var template = ObjectTemplate.Parse(TwoImages, "bar.tree.json");
        var sword = template.Root.Get<TextureHolder>()!.sprite!;
        var shield = template.Root.Placement.Child(0).Owner.Get<TextureHolder>()!.sprite!;

        // Two references gave one request, because the second joined the one still waiting for an
        // answer.
        Assert.Equal("icons", Assert.Single(asked).Tag);
        Assert.False(sword.IsBound);
        asked[0].Answer(atlas);

        Assert.Same(page, sword.Texture);
        Assert.Same(page, shield.Texture);
        // The shield's frame starts at x = 16, so this fails if a reference is bound to the
        // sheet's first frame instead of the one it names.
        Assert.Equal(new Rect(16, 0, 16, 16), shield.Rect);
        Assert.Equal(1, registered);
        Assert.Same(atlas.Sprite("sword"), Atlases.Sprite("icons", "sword"));
    }

    [Fact]
    public void ANullAnswer_LeavesTheSpritesUnbound_AndALaterReferenceAsksAgain()
    {
        using var test = new TestHost();
        var asked = new List<Action<SpriteSheet?>>();
        Atlases.Requested += (_, answer) => asked.Add(answer);

        var first = Atlases.Sprite("missing", "a");
        Atlases.Sprite("missing", "b");
        // "a" and "b" shared the first request. The null answer ends it, which is why the next
        // reference raises the count to 2.
        asked[0](null);
        var later = Atlases.Sprite("missing", "a");

        Assert.Equal(2, asked.Count);
        Assert.False(first.IsBound);
        Assert.Same(first, later);
    }
}
