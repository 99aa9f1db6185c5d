/*
 * Plays a movie file over the whole screen and checks what is drawn, when playback completes and
 * how unusable files end. The files come from an in-memory package, which must be set up before
 * Play looks a name up. Play returns an operation whose Player and Canvas are read while the movie
 * runs, and whose Done tells when it is over.
 */
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Video;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Video;

public sealed class FullScreenMovieTests
{
    [Fact]
    public void Opening_Mp4_PlaysTheVseq_CoveringTheScreen_AndCompletesAfterItsLength()
    {
        using var test = new TestHost();
        // The package holds just the .vseq file, so asking for "Opening.mp4" has to swap the
        // extension.
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["Opening.vseq"] = Videos.Bytes(tone: Videos.Tone(2)) }));

        var play = FullScreenMovie.Play("Opening.mp4", Rgba.Black, controlsHidden: true, fillKeepingAspect: true);
        var node = play.Player!;
        var canvas = play.Canvas!;
        test.Run(node, 3);

        var quads = canvas.BuildDrawList().Quads;
        Assert.Equal(2, quads.Count);
        Assert.Equal(Rgba.Black, quads[0].Colour);
        var movie = quads[1];
        Assert.Same(node.Image, movie.Texture);
        // 16×8 on 1280×720 scales by 90: 1440 wide, cropped by 80 on each side.
        Assert.Equal((-80f, 0f, 1360f, 720f), (movie.LowerLeft.X, movie.LowerLeft.Y, movie.UpperRight.X, movie.UpperRight.Y));
        Assert.True(node.AudioSource!.IsPlaying);

        // The clip lasts 2 seconds, or 120 steps of 1/60. After 118 steps it is still playing;
        // after 128 it is over, which leaves room for start-up.
        test.Run(node, 115);
        Assert.False(play.Done);
        test.Run(node, 10);
        Assert.True(play.Done);
        Assert.Null(play.Error);
    }

    [Fact]
    public void AMissingOrBrokenFile_CompletesAtOnce_WithOneErrorLine()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["Broken.vseq"] = [1, 2, 3] }));

        var missing = FullScreenMovie.Play("Opening.mp4", Rgba.Black);
        var broken = FullScreenMovie.Play("Broken.vseq", Rgba.Black);

        // No frame is stepped before this check, so a failed Play must be done when it returns.
        Assert.True(missing.Done && broken.Done);
        Assert.Equal(["full-screen movie not found: Opening.vseq", "video file refused: Broken.vseq: not a zip archive"], log.Texts(LogKind.Error));
    }
}
