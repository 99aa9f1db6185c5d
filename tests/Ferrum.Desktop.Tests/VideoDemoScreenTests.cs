using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Desktop.Tests;

/// <summary>The video demo scene headless: the screen's quad in the draw list shows what the node wrote into its target.</summary>
public sealed class VideoDemoScreenTests
{
    [Fact]
    public void TheScreensQuad_ShowsTheNodesTarget_AndFollowsItsFrames()
    {
        using var host = DemoScenes.Headless(VideoDemo.Name, VideoDemo.Build);
        var player = SceneObject.FindObject("Player")!.Get<NMediaPlayer>()!;
        var node = player.vdoPlayer!;
        var screen = SceneObject.FindByPath(VideoDemo.Name + "/Screen")!.Get<UiTextureView>()!;
        for (int i = 0; i < 600 && node.ShownFrame < 3; i++)
        {
            host.RunDecoded(node, 1);
        }

        Assert.True(node.ShownFrame >= 3, "the cut-scene did not start");
        Assert.Same(player.m_RTTtex, node.Target);
        int first = Quad(screen, node);
        host.RunDecoded(node, 30);
        Assert.True(node.ShownFrame > first, "the video did not move on");
        Quad(screen, node);
    }

    /// <summary>Checks that the canvas draws the screen with a texture whose pixels are the node's target's; answers the frame shown.</summary>
    private static int Quad(UiTextureView screen, VideoPlayerNode node)
    {
        var quads = SceneObject.FindObject(VideoDemo.Name)!.Get<UiCanvas>()!.BuildDrawList().Quads;
        var quad = Assert.Single(quads, q => ReferenceEquals(q.Source, screen));
        var image = Assert.IsType<ImageTexture>(quad.Texture);
        var target = node.Target!;
        Assert.Equal((target.Width, target.Height), (image.Width, image.Height));
        for (int y = 0; y < target.Height; y += 45)
        {
            for (int x = 0; x < target.Width; x += 60)
            {
                var (want, got) = (target.Pixel(x, y), image.Pixel(x, y));
                Assert.True(Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B) < 0.02f, $"({x}, {y}): {got} for {want}");
            }
        }

        return node.ShownFrame;
    }
}
