/*
 * Checks how pixels move between render targets, images and cameras when frames are stepped
 * without a graphics backend. The tests call the static members of RenderTarget directly, or let
 * TestHost step a frame so that cameras render, and then read single pixels back. Screen and
 * Current are static on RenderTarget, so each test opens its own TestHost before touching them.
 * The hook tests add the two private components at the bottom to a camera's object, and what those
 * hooks saw and wrote shows the order of the chain.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

public sealed class RenderTargetTests
{
    private static readonly Rgba Red = new(1f, 0f, 0f);

    [Fact]
    public void Temporary_ReusesAReleasedTargetOfTheSameSize_AndFreesUnusedOnes()
    {
        using var host = new TestHost();
        // The first target is handed back before the second request, so that request can be met
        // from the pool. The third request finds it taken again and must get a new one.
        var first = RenderTarget.Temporary(32, 16);
        RenderTarget.ReleaseTemporary(first);

        var again = RenderTarget.Temporary(32, 16);
        var other = RenderTarget.Temporary(32, 16);
        // Size alone is not enough for a match: a request that differs only in depth bits must not
        // share a target.
        var deeper = RenderTarget.Temporary(32, 16, depthBits: 24);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.NotSame(first, deeper);
        RenderTarget.ReleaseTemporary(other);
        // Only the returned target ages out. Stepping two frames past KeepFrames puts it beyond
        // the limit, and the last assertion then checks that a freed target is not handed out
        // again.
        host.StepFrames(TargetPool.KeepFrames + 2);
        Assert.True(other.IsReleased);
        Assert.NotSame(other, RenderTarget.Temporary(32, 16));
    }

    [Fact]
    public void CopyIntoImage_ReadsBackThePixelsWritten_FromTheActiveTarget()
    {
        using var host = new TestHost();
        var target = new RenderTarget(8, 4);
        RenderTarget.Copy(TestImages.Gradient(8, 4), target);
        target.SetPixel(5, 3, Red);
        var into = new ImageTexture(4, 3);
        RenderTarget.Current = target;

        // The area covers x 3 to 5 and y 1 to 3 and lands at (1, 0), so source (x, y) goes to (x -
        // 2, y - 1). The red pixel at (5, 3) therefore ends in the far corner (3, 2) of the 4 × 3
        // image, and (0, 0) stays untouched.
        RenderTarget.CopyIntoImage(new Rect(3, 1, 3, 3), into, 1, 0);

        Assert.Equal(TestImages.Colour(3, 1), into.Pixel(1, 0));
        Assert.Equal(TestImages.Colour(4, 2), into.Pixel(2, 1));
        Assert.Equal(Red, into.Pixel(3, 2));
        Assert.Equal(default, into.Pixel(0, 0));
        // Columns 6 to 8 run one past the target's width of 8, while the 3 × 1 area would fit the
        // image, so it is the source side that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTarget.CopyIntoImage(new Rect(6, 0, 3, 1), into));
    }

    [Fact]
    public void Copy_ThroughASurface_CopiesUnchanged_RecordsSurfaceAndPass_AndScalesOtherSizes()
    {
        using var host = new TestHost();
        var surface = new Surface(Shaders.Find("Hidden/DissolveBurningImageEffect")!, "burn");
        var picture = TestImages.Gradient(6, 6);
        var same = new RenderTarget(6, 6);
        var half = new RenderTarget(3, 3);
        var hdr = new RenderTarget(1, 1, format: TargetFormat.Hdr);
        hdr.SetPixel(0, 0, new Rgba(1.5f, 0.5f, 0f));
        var plain = new RenderTarget(1, 1);

        RenderTarget.Copy(picture, same, surface, 2);
        // Pixel (1, 1) of the half-size target has its centre at 1.5 / 3 × 6 = 3 in the source,
        // the corner where pixels 2 and 3 meet on both axes, so four pixels weigh equally.
        RenderTarget.Copy(same, half);
        RenderTarget.Copy(hdr, plain);

        Assert.Equal(picture.Pixels(), same.Pixels());
        // The record compares by value, so the picture, surface, pass number and current frame
        // must all match. A copy without a surface still leaves a record, with a null surface.
        Assert.Equal(new CopyRecord(picture, surface, 2, host.Host.Time.Frame), same.LastCopy);
        Assert.Null(half.LastCopy!.Value.Surface);
        // A 2:1 bilinear reduction samples between pixel pairs.
        var expected = Average(picture.Pixel(2, 2), picture.Pixel(3, 2), picture.Pixel(2, 3), picture.Pixel(3, 3));
        Assert.Equal(expected.R, half.Pixel(1, 1).R, 5);
        Assert.Equal(expected.A, half.Pixel(1, 1).A, 5);
        // The HDR source holds 1.5 in red, and copying into a target of the default format limits
        // it to 1.
        Assert.Equal(new Rgba(1f, 0.5f, 0f), plain.Pixel(0, 0));
    }

    [Fact]
    public void Cameras_RenderInTheRenderPhase_ClearingTheirAreaOfTheirTarget()
    {
        using var host = new TestHost();
        var target = new RenderTarget(4, 4);
        target.Fill(Rgba.White);
        var camera = ViewCameraTests.Camera(Vector3.Zero, Quaternion.Identity);
        camera.Target = target;
        camera.ClearColour = Red;
        // Half of a 4 pixel width is columns 0 and 1, so the clear must reach (1, 3) and leave the
        // white at (2, 0).
        camera.ViewportArea = new Rect(0f, 0f, 0.5f, 1f);
        var off = ViewCameraTests.Camera(Vector3.Zero, Quaternion.Identity, "off");
        off.Enabled = false;
        var shader = Shaders.Find("Hidden/DrawSimple")!;

        host.Step();
        // A disabled camera takes no part in the stepped frame but still renders when asked
        // directly, and its record then names the override shader.
        off.RenderWithOverrideShader(shader, "");

        Assert.Equal(Red, target.Pixel(1, 3));
        Assert.Equal(Rgba.White, target.Pixel(2, 0));
        Assert.Equal(1, camera.RenderCount);
        Assert.Equal(new CameraRender(1, null, ""), camera.LastRender);
        Assert.Equal(new CameraRender(1, shader, ""), off.LastRender);
        Assert.Equal(Rgba.Black, RenderTarget.Screen.Pixel(0, 0));

        // White on the screen would show any stray draw. With its target released, the camera must
        // skip the render, neither falling back to the screen nor raising its count.
        RenderTarget.Screen.Fill(Rgba.White);
        target.Release();
        host.Step();
        Assert.Equal(Rgba.White, RenderTarget.Screen.Pixel(0, 0));
        Assert.Equal(1, camera.RenderCount);
    }

    [Fact]
    public void ImageHooks_Chain_AndAFailingHookHasItsSourceCopiedOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var target = new RenderTarget(2, 2);
        var camera = ViewCameraTests.Camera(Vector3.Zero, Quaternion.Identity);
        camera.Target = target;
        // These channels are exact binary fractions, so 1 - c and a second inversion give exact
        // values and the assertions need no tolerance.
        camera.ClearColour = new Rgba(0.25f, 0.5f, 0.125f);
        var failing = camera.Owner.Add<FailingHook>();
        var first = camera.Owner.Add<InvertHook>();
        var second = camera.Owner.Add<InvertHook>();
        second.Enabled = false;

        host.Step();
        Assert.Equal(new Rgba(0.25f, 0.5f, 0.125f), failing.Seen);
        // The failing hook painted its destination red before it threw, yet the next hook sees the
        // camera's colour: the failed output is dropped and its source is passed on. One inversion
        // then gives 0.75, 0.5, 0.875.
        Assert.Equal(new Rgba(0.25f, 0.5f, 0.125f), first.Seen);
        Assert.Equal(new Rgba(0.75f, 0.5f, 0.875f), target.Pixel(1, 1));

        // With both inverters on, the second receives the first one's output and the two cancel
        // out, so the target holds the clear colour again.
        second.Enabled = true;
        host.Step();
        Assert.Equal(new Rgba(0.75f, 0.5f, 0.875f), second.Seen);
        Assert.Equal(new Rgba(0.25f, 0.5f, 0.125f), target.Pixel(0, 0));
        // One exception for each of the two frames shows that a failing hook is neither disabled
        // nor silenced after its first failure.
        Assert.Equal(2, log.Texts(LogKind.Exception).Count(t => t.Contains("no effect today", StringComparison.Ordinal)));
    }

    [Fact]
    public void ImageHooks_WhenABackendRunsThem_AreLeftOutOfTheHeadlessRender()
    {
        using var host = new TestHost(o => o with { BackendRunsImageHooks = true });
        var camera = ViewCameraTests.Camera(Vector3.Zero, Quaternion.Identity);
        camera.ClearColour = new Rgba(0.25f, 0.5f, 0.125f);
        var hook = camera.Owner.Add<InvertHook>();

        host.Step();
        // Seen is still at its default because OnImage was not called, while the camera itself
        // rendered and left its colour on the screen without inversion.
        Assert.Equal(default, hook.Seen);
        Assert.Equal(1, camera.RenderCount);
        Assert.Equal(new Rgba(0.25f, 0.5f, 0.125f), RenderTarget.Screen.Pixel(0, 0));
    }

    private static Rgba Average(params Rgba[] colours) =>
        new(colours.Average(c => c.R), colours.Average(c => c.G), colours.Average(c => c.B), colours.Average(c => c.A));

    /// <summary>
    /// Inverts the colour channels and keeps alpha. Seen takes the incoming pixel first, so a test
    /// can tell what the hook received from what it wrote.
    /// </summary>
    private sealed class InvertHook : Component, IImageHook
    {
        public Rgba Seen { get; private set; }

        public void OnImage(IRenderImage source, IRenderImage destination)
        {
            var from = (RenderTarget)source;
            var to = (RenderTarget)destination;
            Seen = from.Pixel(0, 0);
            var pixels = from.Pixels();
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                pixels[i] = new Rgba(1f - c.R, 1f - c.G, 1f - c.B, c.A);
            }

            to.WritePixels(pixels);
        }
    }

    /// <summary>
    /// Writes red before throwing, so a chain that passed on half-finished output would show it in
    /// the next hook's Seen.
    /// </summary>
    private sealed class FailingHook : Component, IImageHook
    {
        public Rgba Seen { get; private set; }

        public void OnImage(IRenderImage source, IRenderImage destination)
        {
            Seen = ((RenderTarget)source).Pixel(0, 0);
            ((RenderTarget)destination).Fill(Red);
            throw new InvalidOperationException("no effect today");
        }
    }
}
