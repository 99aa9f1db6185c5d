/*
 * Checks how a .vseq archive becomes a video clip: its header values, a decoded frame, the reasons
 * for refusing a broken file, and loading through the resource system. The good archive comes from
 * `Videos.Bytes`; broken ones are made by `Videos.Edit`, whose callback receives an entry's name
 * and bytes and returns new bytes, or null to leave the entry out. `Header` uses it to swap the
 * JSON header alone.
 */
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Video;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Video;

public sealed class VideoClipTests
{
    [Fact]
    public void Reads_TheHeader_AndTheTrack()
    {
        // At 12 frames a second, 24 frames last 2 seconds; the audio track is counted just when
        // the archive has a tone in it.
        var clip = Videos.Clip(Videos.Bytes(tone: Videos.Tone(2)));

        Assert.Equal((24, 12.0, 16, 8, 2.0, 1), (clip.FrameCount, clip.Fps, clip.Width, clip.Height, clip.Length, clip.AudioTrackCount));
        Assert.Equal(0, Videos.Clip().AudioTrackCount);
    }

    [Fact]
    public void DecodedFrame_EqualsThePicture()
    {
        var clip = Videos.Clip();
        // The caller provides the buffer: 16 by 8 pixels at 4 bytes each, 512 in all.
        var pixels = new byte[16 * 8 * 4];
        clip.DecodeFrame(5, pixels);

        Assert.Equal(Videos.Frame(5, 16, 8).RawPixels.ToArray(), pixels);
    }

    /// <summary>
    /// Each case pairs the expected reason with a function that builds the file when the test runs.
    /// The numeric cases sit just past a limit, such as 121 for fps or 4097 for width, so moving a
    /// limit by one shows up here.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Refusals => new()
    {
        { "there is no video.json", () => Videos.Edit(Videos.Bytes(), (n, b) => n == "video.json" ? null : b) },
        { "frame 3 is missing (frames/00003.png)", () => Videos.Edit(Videos.Bytes(), (n, b) => n == "frames/00003.png" ? null : b) },
        { "frame 2 is 8×8, not 16×8", () => Videos.Edit(Videos.Bytes(), (n, b) => n == "frames/00002.png" ? Videos.Frame(2, 8, 8).ToPng() : b) },
        { "fps must be above 0 and at most 120", () => Header("""{"format":1,"fps":0,"width":16,"height":8,"frames":24}""") },
        { "fps must be above 0 and at most 120", () => Header("""{"format":1,"fps":121,"width":16,"height":8,"frames":24}""") },
        { "width and height must be whole numbers from 1 to 4096", () => Header("""{"format":1,"fps":12,"width":4097,"height":8,"frames":24}""") },
        { "frames must be a whole number from 1 to 36000", () => Header("""{"format":1,"fps":12,"width":16,"height":8,"frames":36001}""") },
        { "the entry name '../evil.png' is not a safe relative name", () => Videos.Edit(Videos.Bytes(), (_, b) => b, ("../evil.png", [1, 2, 3])) },
        { "frame 1 is not a PNG or JPG", () => Videos.Edit(Videos.Bytes(), (n, b) => n == "frames/00001.png" ? Encoding.ASCII.GetBytes("not a picture") : b) },
        { "not a zip archive", () => Encoding.ASCII.GetBytes("hello") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BrokenFiles_AreRefused_WithTheirReason(string reason, Func<byte[]> bytes)
    {
        // A refused file gives null and a message made of a fixed prefix, the file name passed in
        // and the reason; nothing is thrown.
        Assert.Null(VideoClip.TryRead(bytes(), "cut.vseq", null, out string? error));
        Assert.Equal("video file refused: cut.vseq: " + reason, error);
    }

    [Fact]
    public void TheVideoKind_LoadsVseqFiles_AndARefusedOneLoadsAsNothing()
    {
        using var test = new TestHost();
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]>
        {
            ["resources/Video/cut.vseq"] = Videos.Bytes(),
            ["resources/Video/bad.vseq"] = Header("""{"format":1,"fps":0,"width":16,"height":8,"frames":24}"""),
        }));

        // The resource is asked for without the "resources/" folder or the extension, though the
        // error below names the full path.
        Assert.Equal(24, BuiltIn.Load<VideoClip>("Video/cut")!.FrameCount);
        var op = BuiltIn.LoadAsync("Video/bad", typeof(VideoClip));
        // The result of the asynchronous load is read after one frame step. The refusal arrives in
        // Error and the asset stays null.
        test.Step();
        Assert.Null(op.Asset);
        Assert.Equal("video file refused: resources/Video/bad.vseq: fps must be above 0 and at most 120", op.Error);
    }

    private static byte[] Header(string json) =>
        Videos.Edit(Videos.Bytes(), (n, b) => n == "video.json" ? Encoding.UTF8.GetBytes(json) : b);
}
