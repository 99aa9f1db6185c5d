/*
 * Verifies how SequenceFiles.Read turns JSON text into a Sequence and how it turns bad text down.
 * Every test goes through the local Read helper, which passes a fixed file name and two lookups
 * that know one clip and one sound. Good text is compared track by track; bad text must throw a
 * MediaFileException that carries the file name and the reason.
 */
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Sequencing;

namespace Ferrum.Runtime.Tests.Sequencing;

public sealed class SequenceFilesTests
{
    /// <summary>
    /// The lookups hand out these same instances, so the expected tracks can be built from them and
    /// compared with what was read.
    /// </summary>
    private static readonly AnimClip Arm = new("arm", 1f);
    private static readonly SoundClip Beep = SoundClip.FromSamples("beep", new short[8000], 1, 8000);

    [Fact]
    public void Read_BuildsEveryTrackKind_WithSignalsInOrder()
    {
        const string text = """
            {"format":1,"name":"reveal","length":3,"wrap":"hold","tracks":[
              {"type":"active","target":"A","spans":[[0,1],[2,3]]},
              {"type":"clip","target":"Arm","clip":"arm.clip.json","start":1,"speed":2},
              {"type":"audio","sound":"pack:p:beep.wav","start":0.5,"volume":0.5},
              {"type":"signal","target":"A/B","signals":[{"time":1,"method":"Hear","text":"x"},{"time":2,"method":"Go"}]}]}
            """;
        var seq = Read(text);
        Assert.Equal(("reveal", 3f, SequenceWrap.Hold, 4), (seq.Name, seq.Length, seq.Wrap, seq.Tracks.Count));
        // The order of the tracks follows the file, which is why each one can be cast by its
        // index.
        Assert.Equal([new SequenceSpan(0f, 1f), new SequenceSpan(2f, 3f)], ((ActiveTrack)seq.Tracks[0]).Spans);
        Assert.Equal(new ClipTrack("Arm", Arm, 1f, 2f), seq.Tracks[1]);
        Assert.Equal(new AudioTrack(Beep, 0.5f, 0.5f), seq.Tracks[2]);
        // The second signal has no text in the file and must equal one built without that
        // argument.
        Assert.Equal([new SequenceSignal(1f, "Hear", "x"), new SequenceSignal(2f, "Go")], ((SignalTrack)seq.Tracks[3]).Signals);
    }

    /// <summary>
    /// Most rows break one rule each. Length 601 is just over the limit, the signals run from time
    /// 2 back to 1, and 1e400 is beyond the range of a double, so it cannot be read as a finite
    /// number.
    /// </summary>
    [Theory]
    [InlineData("""{"length":601}""", "length is 0 to 600")]
    [InlineData("""{"length":1,"wrap":"bounce"}""", "'bounce' is not one of")]
    [InlineData("""{"tracks":[{"type":"signal","signals":[{"time":2,"method":"A"},{"time":1,"method":"B"}]}]}""", "must not fall")]
    [InlineData("""{"tracks":[{"type":"signal","target":"../Outside","signals":[]}]}""", "not a path below the sequencer")]
    [InlineData("""{"tracks":[{"type":"clip","clip":"../../secret.clip.json"}]}""", "leaves its folder")]
    [InlineData("""{"tracks":[{"type":"clip","clip":"missing.clip.json"}]}""", "cannot be loaded")]
    [InlineData("""{"tracks":[{"type":"active","spans":[[1,0]]}]}""", "must not end before it starts")]
    [InlineData("""{"tracks":[{"type":"video"}]}""", "'video' is not one of")]
    [InlineData("""{"$type":"System.IO.File"}""", "unknown key '$type'")]
    [InlineData("""{"tracks":[{"type":"signal","signals":[{"time":1e400,"method":"A"}]}]}""", "must be finite")]
    public void Read_RefusesBadFiles_WithTheFileAndTheReason(string text, string reason)
    {
        var e = Assert.Throws<MediaFileException>(() => Read(text));
        // Message opens with the file name, while Problem is searched for the reason itself.
        Assert.StartsWith("bad.seq.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_RefusesMoreThanTheTrackCap()
    {
        // One entry over the cap, 257 in all. Each is a minimal signal track, so the count is what
        // gets refused.
        string tracks = string.Join(",", Enumerable.Repeat("""{"type":"signal"}""", SequenceFiles.MaxTracks + 1));
        // With two dollar signs, doubled braces mark the inserted value and single ones stay as
        // JSON.
        var e = Assert.Throws<MediaFileException>(() => Read($$"""{"tracks":[{{tracks}}]}"""));
        Assert.Contains("more than 256 entries", e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both lookups answer null for a name they do not know, which is how missing.clip.json becomes
    /// 'cannot be loaded'. The path that climbs out of its folder has its own reason, so the two
    /// refusals stay distinct.
    /// </summary>
    private static Sequence Read(string text) => SequenceFiles.Read(text, "bad.seq.json",
        r => r == "arm.clip.json" ? Arm : null, r => r == "pack:p:beep.wav" ? Beep : null);
}
