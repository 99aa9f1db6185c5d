/*
 * Makes the sample videos twice through Program.Run and checks that they repeat byte for byte,
 * decode with the expected shape and show a changing picture. The clips are read back with
 * VideoClip, whose frames are decoded into two buffers that swap roles. A second test checks that
 * bad recipes give exit code 1, a reason and no output folder.
 */
using Ferrum.Runtime.Video;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class VideoCommandTests : IDisposable
{
    private static readonly string Recipe = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media", "videos.json");
    private readonly string temp = Directory.CreateTempSubdirectory("ferrum-mediagen-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void TheSampleRecipe_MakesPlayableVideos_WithTracks_TheSameBytesTwice()
    {
        string a = Path.Combine(temp, "a"), b = Path.Combine(temp, "b");
        Assert.Equal(0, Program.Run(["video", Recipe, "--out", a], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Program.Run(["video", Recipe, "--out", b], TextWriter.Null, TextWriter.Null));

        // Each entry holds a name, a frame count and a number of audio tracks. At 12 frames a
        // second, 72, 36 and 48 frames last 6, 3 and 4 seconds.
        var expected = new[] { ("avgvideo/cutscene01", 72, 1), ("avgvideo/story01", 36, 0), ("Opening", 48, 1) };
        foreach (var (name, frames, tracks) in expected)
        {
            string file = name + VideoClip.Suffix;
            var bytes = File.ReadAllBytes(Path.Combine(a, file));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(b, file)));
            var clip = VideoClip.TryRead(bytes, file, null, out string? error);
            Assert.True(clip is not null, error);
            Assert.Equal((480, 270, 12.0, frames, tracks), (clip.Width, clip.Height, clip.Fps, clip.FrameCount, clip.AudioTrackCount));
            if (tracks > 0)
            {
                // The sound must last as long as the picture, to two decimal places.
                Assert.Equal(clip.Length, clip.Audio!.Length, 2);
            }

            // Neighbouring frames differ, and no frame is one colour.
            var previous = new byte[480 * 270 * 4];
            var current = new byte[previous.Length];
            clip.DecodeFrame(0, previous);
            // Steps through frames 1, 8, 15 and so on, comparing each with the one decoded before
            // it: frame 1 with 0, then 8 with 1. The step keeps the number of decoded frames low.
            for (int i = 1; i < clip.FrameCount; i += 7)
            {
                clip.DecodeFrame(i, current);
                Assert.False(current.AsSpan().SequenceEqual(previous), $"{name}: frame {i}");
                // Compares the first three bytes of each four-byte pixel. Take(2) stops at the
                // second distinct colour, so the count is 1 only when the frame has a single
                // colour.
                Assert.NotEqual(1, current.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Take(2).Count());
                (previous, current) = (current, previous);
            }
        }
    }

    /// <summary>
    /// The third recipe asks for audio but has no sounds entry, so the name cannot be resolved. The
    /// fourth points to a sound recipe in another folder, which is refused even with no videos
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 1, \"videos\": [{\"name\": \"../x\", \"width\": 32, \"height\": 32, \"fps\": 12, \"seconds\": 1}]}", "the name must be unique")]
    [InlineData("{\"format\": 1, \"videos\": [{\"name\": \"x\", \"width\": 8, \"height\": 32, \"fps\": 12, \"seconds\": 1}]}", "needs a size from 16×16")]
    [InlineData("{\"format\": 1, \"videos\": [{\"name\": \"x\", \"width\": 32, \"height\": 32, \"fps\": 12, \"seconds\": 1, \"audio\": \"music/a\"}]}", "names no sound recipe")]
    [InlineData("{\"format\": 1, \"sounds\": \"../s.json\", \"videos\": []}", "beside the video recipe")]
    public void ABadRecipe_FailsWithItsReason_AndWritesNothing(string json, string reason)
    {
        string recipe = Path.Combine(temp, "recipe.json");
        File.WriteAllText(recipe, json);
        var errors = new StringWriter();

        Assert.Equal(1, Program.Run(["video", recipe, "--out", Path.Combine(temp, "out")], TextWriter.Null, errors));
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }
}
