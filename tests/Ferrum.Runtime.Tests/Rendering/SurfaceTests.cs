/*
 * Checks who owns the values that drawing uses: a copied surface, the per-slot surfaces of mesh
 * draws, the size of a sprite draw and the shader registry. The usual pattern is to set a value on
 * one object, change a copy or an own instance, and then read both sides to see that only one
 * moved. The slot test depends on the order of its reads, because reading an own surface is what
 * creates it. Shaders are looked up by name through the static Shaders class inside a live
 * TestHost.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

public sealed class SurfaceTests
{
    [Fact]
    public void Copy_HasItsOwnValues_Keywords_AndId()
    {
        using var host = new TestHost();
        var texture = new ImageTexture(2, 2);
        var source = new Surface(Shaders.Find(Shaders.Standard)!, "metal");
        source.SetNumber("_Exposure", 1.3f);
        source.SetVec("_Params", new Vector4(0.7f, 0.4f, 0.35f, 0.5f));
        source.SetColour("_BurningColor", new Rgba(1.5f, 0.5f, 0f));
        source.SetImage("_SrcTex", texture);
        source.SetImageOffset(Surface.MainImageName, new Vector2(0.25f, 0f));
        source.EnableKeyword("_ALPHABLEND_ON");
        source.Queue = 3000;

        // Everything set above must arrive in the copy, and the edits below must not reach the
        // source. Values left alone on the copy, such as _Params and _SrcTex, show the first half,
        // and the source's unchanged values show the second.
        var copy = source.Copy("metal (Instance)");
        copy.SetNumber("_Exposure", 2f);
        copy.SetImageOffset(Surface.MainImageName, new Vector2(0.5f, 0.5f));
        copy.DisableKeyword("_ALPHABLEND_ON");
        copy.Colour = Rgba.Black;
        // A negative queue drops the copied 3000, and the copy reads 2000 for this shader instead
        // of -1.
        copy.Queue = -1;

        Assert.Equal("metal (Instance)", copy.Name);
        Assert.NotEqual(source.InstanceId, copy.InstanceId);
        Assert.Equal(1.3f, source.GetNumber("_Exposure"));
        Assert.Equal(new Vector2(0.25f, 0f), source.GetImageOffset(Surface.MainImageName));
        Assert.True(source.IsKeywordOn("_ALPHABLEND_ON"));
        Assert.Equal(Rgba.White, source.Colour);
        Assert.Equal(3000, source.Queue);
        Assert.Equal(2000, copy.Queue);
        Assert.Same(texture, copy.GetImage("_SrcTex"));
        Assert.Equal(new Vector4(0.7f, 0.4f, 0.35f, 0.5f), copy.GetVec("_Params"));
        Assert.Equal(new Rgba(1.5f, 0.5f, 0f), copy.GetColour("_BurningColor"));
        // Only the offset was ever set, so the scale of the same image must still be one.
        Assert.Equal(Vector2.One, copy.GetImageScale(Surface.MainImageName));
    }

    [Fact]
    public void Draws_ShareSurfacesBySlot_AndMakeOwnInstancesOnce()
    {
        using var host = new TestHost();
        var shared = new Surface(Shaders.Find(Shaders.Standard)!, "body");
        var glass = new Surface(Shaders.Find("Unlit/Transparent")!, "glass");
        var a = new SceneObject("a").Add<MeshDraw>();
        var b = new SceneObject("b").Add<SkinnedMeshDraw>();
        a.Surfaces = [shared, shared];
        b.Surface = shared;
        // Slots are set one by one: slot 1 changes to glass while slot 0 goes on using the surface
        // that the other object also draws with.
        a.SetSurface(1, glass);
        a.CastsShadows = false;

        // The first read makes an instance for slot 0 and puts it in the slot, and later reads
        // return that one. Colouring it black must leave the shared surface, and so the other
        // object, white.
        var own = a.OwnSurface!;
        own.Colour = Rgba.Black;

        Assert.Same(own, a.OwnSurface);
        Assert.Equal("body (Instance)", own.Name);
        Assert.Equal(Rgba.White, shared.Colour);
        Assert.Same(shared, b.Surface);
        Assert.Same(glass, a.Surfaces[1]);
        Assert.True(a.OwnsSurface(0));
        // This has to come before the read of OwnSurfaces below, which makes an own instance for
        // slot 1 as well.
        Assert.False(a.OwnsSurface(1));
        Assert.NotSame(glass, a.OwnSurfaces[1]);
        Assert.False(a.CastsShadows);
        // Assigning a surface replaces the own instance, so the slot counts as shared again.
        a.Surface = shared;
        Assert.False(a.OwnsSurface(0));
    }

    [Fact]
    public void SpriteDraw_SizeFollowsTheSprite_UntilSet()
    {
        using var host = new TestHost();
        var draw = new SceneObject("flag").Add<SpriteDraw>();
        var sprite = SpriteFrame.Create(new ImageTexture(64, 64), new Rect(0, 0, 50, 20), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero, "flag");

        Assert.Equal(Vector2.Zero, draw.Size);
        draw.Sprite = sprite;
        draw.SortOrder = 910;
        // The sprite's rectangle is 50 × 20 pixels at 100 pixels per unit, which gives 0.5 × 0.2.
        Assert.Equal(new Vector2(0.5f, 0.2f), draw.Size);
        draw.Size = new Vector2(3f, 1f);
        Assert.Equal(new Vector2(3f, 1f), draw.Size);
        // Until this call the size set by hand wins over the sprite's. Afterwards the size is
        // derived from the sprite again.
        draw.ResetSize();
        Assert.Equal(new Vector2(0.5f, 0.2f), draw.Size);
    }

    [Fact]
    public void Shaders_FindKnownNames_AndAnswerNullForOthers()
    {
        using var host = new TestHost();
        using var log = new LogCapture();

        Assert.True(Shaders.Find("Hidden/Custom/RadialBlurEffect")!.IsSupported);
        Assert.Null(Shaders.Find("Hidden/Nothing"));
        // Single also shows that the successful lookup before it logged no warning.
        Assert.Contains("Hidden/Nothing", log.Texts(LogKind.Warning).Single(), StringComparison.Ordinal);
        // Registering a name that is already known replaces its support flag, and the next lookup
        // sees it.
        Shaders.Register("Hidden/DissolveBurningImageEffect", isSupported: false);
        Assert.False(Shaders.Find("Hidden/DissolveBurningImageEffect")!.IsSupported);
    }
}
