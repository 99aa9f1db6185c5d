/*
 * Checks what the sound reader makes of WAV and Ogg bytes, and what a clip does once loaded. Two
 * theory tables feed SoundClip.TryRead with files built by Sounds.Wav: one pairs good files with
 * their channels, frames and samples, the other pairs bad files with the refusal text. The
 * remaining tests go through the package loader, play a clip whose samples were dropped, and
 * decode a file made by an external encoder. Tests that load or play first create a TestHost and
 * then advance it in steps, since async loads and playback progress with the frames.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Audio;

public sealed class SoundClipTests
{
    /// <summary>
    /// The expected samples fix the conversion to 16 bits. An 8-bit byte is unsigned with 128 as
    /// zero, so 255 gives 127 &lt;&lt; 8 and 129 gives 256. For 24 and 32 bits the top two bytes
    /// are kept: 00 34 12 reads as 0x1234. Floats are scaled by 32767 and clamped, so 0.5 gives
    /// 16384, -1 gives -32767 and 2 gives 32767.
    /// </summary>
    public static TheoryData<string, byte[], int, int, short[]> Formats()
    {
        static byte[] Floats(params float[] v)
        {
            var b = new byte[v.Length * 4];
            for (int i = 0; i < v.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
            }

            return b;
        }

        return new()
        {
            { "pcm8 mono", Sounds.Wav(1, 1, 8000, 8, [128, 255, 0]), 1, 3, [0, 127 << 8, -32768] },
            { "pcm16 stereo", Sounds.Wav(1, 2, 44100, 16, [0x01, 0x00, 0xFF, 0xFF, 0x00, 0x80, 0xFF, 0x7F]), 2, 2, [1, -1, -32768, 32767] },
            { "pcm24 mono", Sounds.Wav(1, 1, 22050, 24, [0x00, 0x34, 0x12, 0xFF, 0xFF, 0xFF]), 1, 2, [0x1234, -1] },
            { "pcm32 stereo", Sounds.Wav(1, 2, 48000, 32, [0, 0, 0x34, 0x12, 0, 0, 0, 0x80]), 2, 1, [0x1234, -32768] },
            { "float32 mono", Sounds.Wav(3, 1, 48000, 32, Floats(0.5f, -1f, 2f)), 1, 3, [16384, -32767, 32767] },
            { "extensible pcm16", Sounds.Wav(1, 1, 16000, 16, [0x10, 0x00, 0x20, 0x00], extensible: true), 1, 2, [16, 32] },
            { "extensible float", Sounds.Wav(3, 2, 16000, 32, Floats(0.25f, -0.25f), extensible: true), 2, 1, [8192, -8192] },
            { "odd and unknown chunks first", Sounds.Wav(1, 1, 8000, 16, [0x05, 0x00], false, ("LIST", [1, 2, 3]), ("junk", [9])), 1, 1, [5] },
            { "odd-sized 8-bit data", Sounds.Wav(1, 1, 8000, 8, [129]), 1, 1, [256] },
        };
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void WavReader_ReadsEachFormat_ToTheFirstSamplesAndLength(string label, byte[] file, int channels, int frames, short[] first)
    {
        var clip = SoundClip.TryRead(file, label, SoundLimits.Default, out string? error);

        Assert.True(clip is not null, error);
        Assert.Equal((channels, frames), (clip.Channels, clip.Frames));
        Assert.Equal(first, clip.Samples[..first.Length].ToArray());
        // The division is done in double and narrowed once, as the comparison is exact and has no
        // tolerance.
        Assert.Equal((float)((double)frames / clip.Frequency), clip.Length);
    }

    public static TheoryData<string, byte[], string> Refusals()
    {
        var truncated = Sounds.Wav(1, 1, 8000, 16, new byte[100]);
        var cut = truncated[..^20];
        // The RIFF size is set to match the shortened file, so only the data chunk is
        // inconsistent: it declares 100 bytes and 80 remain.
        BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(4), (uint)(cut.Length - 8));
        var pastEnd = Sounds.Wav(1, 1, 8000, 16, new byte[4], false, ("LIST", [1, 2]));
        // With LIST written first, its id is at offset 12 and its size at 16, after the 12 bytes
        // of RIFF header and "WAVE".
        BinaryPrimitives.WriteUInt32LittleEndian(pastEnd.AsSpan(16), 1000);
        return new()
        {
            { "truncated data", cut, "sound file refused: x.wav: the data chunk is truncated: 100 bytes declared, 80 present" },
            { "size past the end", pastEnd, "sound file refused: x.wav: the size of chunk 'LIST' runs past the end of the file" },
            { "three channels", Sounds.Wav(1, 3, 8000, 16, new byte[6]), "sound file refused: x.wav: 3 channels (one or two are played)" },
            { "rate of 1 Hz", Sounds.Wav(1, 1, 1, 16, new byte[2]), "sound file refused: x.wav: a rate of 1 Hz (taken: 8000 to 192000)" },
            { "12 bits", Sounds.Wav(1, 1, 8000, 12, new byte[2]), "sound file refused: x.wav: format 1 with 12 bits is not read (PCM 8, 16, 24 or 32 bits, or float 32)" },
            { "too long", Sounds.Wav(1, 1, 8000, 8, new byte[8001]), "sound file refused: x.wav: 1 s long, over the cap of 1 s" },
            { "too big", new byte[2001], "sound file refused: x.wav: the file has 2001 bytes, over the cap of 2000" },
            { "not a sound", "hello world!"u8.ToArray(), "sound file refused: x.wav: neither a WAV nor an Ogg Vorbis file" },
            { "broken ogg", [.. "OggS"u8, 0, 2, 0, 0, 0, 0], "sound file refused: x.wav: " },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WavReader_RefusesBadFiles_WithTheirReason(string label, byte[] file, string expected)
    {
        // The caps are lowered for two rows to keep their files small. At 8000 Hz and 8 bits, 8001
        // bytes are 8001 frames, one frame over a cap of 1 s, which the message still rounds to "1
        // s".
        var limits = label switch
        {
            "too long" => SoundLimits.Default with { MaxSeconds = 1 },
            "too big" => SoundLimits.Default with { MaxFileBytes = 2000 },
            _ => SoundLimits.Default,
        };

        var clip = SoundClip.TryRead(file, "x.wav", limits, out string? error);

        Assert.Null(clip);
        // Only the start is compared, because the "broken ogg" row gives just the common prefix
        // and leaves the decoder's own reason open.
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void BuiltIn_LoadsSounds_AndARefusedFileLoadsAsNothingWithItsReason()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]>
        {
            ["resources/Sound/ok.wav"] = Sounds.Wav(1, 1, 8000, 16, [1, 0, 2, 0]),
            ["resources/Sound/bad.wav"] = Sounds.Wav(1, 3, 8000, 16, new byte[6]),
        }));

        Assert.Equal(2, BuiltIn.Load<SoundClip>("Sound/ok")!.Frames);
        var op = BuiltIn.LoadAsync("Sound/bad", typeof(SoundClip));
        // The outcome of the async load is read only after a frame has run.
        test.Step();

        Assert.Null(op.Asset);
        Assert.Equal("sound file refused: resources/Sound/bad.wav: 3 channels (one or two are played)", op.Error);
        Assert.Contains(op.Error, log.Texts(LogKind.Error));
    }

    [Fact]
    public void DropSamples_KeepsTheLength_AndPlaysSilenceWithOneWarning()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var clip = Sounds.Tone(440, 1);
        var source = Mixing.Heard().Add<SoundSource>();
        source.Clip = clip;
        // The samples go before Play, so the source has nothing to mix from its first frame on.
        // Its time must still advance: 30 frames at 60 per second give 0.5 s of the 1 s clip.
        clip.DropSamples();

        source.Play();
        test.StepFrames(30);

        Assert.Equal((1f, false), (clip.Length, clip.HasSamples));
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        Assert.Equal(0, AudioProbe.Rms(test.Audio!, 0, 0.5));
        // The warning must occur once although the clip was mixed over 30 frames.
        Assert.Single(log.Texts(LogKind.Warning), "sound clip plays as silence, its samples were dropped: tone");
    }

    [SkippableFact]
    public void Ogg_MadeByTheEncoder_DecodesToTheSameLength_WithItsTone()
    {
        string? oggenc = FindOnPath("oggenc");
        Skip.If(oggenc is null, "oggenc (vorbis-tools) is not installed; .ci/run installs it");
        string dir = Directory.CreateTempSubdirectory("ferrum-ogg-").FullName;
        try
        {
            var tone = Sounds.Tone(660, 1.5, 44100, 1, 0.6);
            File.WriteAllBytes(Path.Combine(dir, "tone.wav"), WavFormat.Encode(tone.Samples, 1, 44100));
            var run = Process.Start(new ProcessStartInfo(oggenc!, ["-Q", "-q", "4", "-o", Path.Combine(dir, "tone.ogg"), Path.Combine(dir, "tone.wav")]))!;
            // WaitForExit returns false on a timeout, and the && then keeps ExitCode from being
            // read on a process that is still running.
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)) && run.ExitCode == 0, "oggenc failed");

            var clip = SoundClip.TryRead(File.ReadAllBytes(Path.Combine(dir, "tone.ogg")), "tone.ogg", SoundLimits.Default, out string? error);

            Assert.True(clip is not null, error);
            Assert.Equal((44100, 1, tone.Frames), (clip.Frequency, clip.Channels, clip.Frames));
            // Vorbis is lossy, so the tone's level is measured instead of comparing samples. The
            // 0.6 tone must come back near 0.6 at 660 Hz, and almost nothing may appear at 990 Hz,
            // which the source doesn't contain.
            Assert.InRange(AudioProbe.ToneLevel(clip, 660, 0.2, 1.2), 0.5, 0.7);
            Assert.InRange(AudioProbe.ToneLevel(clip, 990, 0.2, 1.2), 0, 0.02);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Returns the first PATH entry that holds a file of exactly this name, or null, which makes
    /// the caller skip its test. No extension is added to the name.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
