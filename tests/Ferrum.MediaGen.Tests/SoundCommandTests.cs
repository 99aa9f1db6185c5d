/*
 * Runs the sound generator through Program.Run and checks its WAV files against the recipe that
 * produced them. Sounds reads the names, pitches, lengths and loop flags straight from the sample
 * recipe, so the expectations follow edits to it. One test compares two runs byte for byte, and
 * another decodes the clips and measures their tones. The remaining tests separate two kinds of
 * failure: exit code 1 for a bad recipe and 2 for a bad command line.
 */
using System.Text.Json;
using Ferrum.Runtime.Audio;
using Ferrum.Testing;

namespace Ferrum.MediaGen.Tests;

public sealed class SoundCommandTests : IDisposable
{
    private static readonly string Recipe = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Media", "sounds.json");
    private readonly string temp = Directory.CreateTempSubdirectory("ferrum-mediagen-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void TheSameRecipe_GivesTheSameBytesTwice_OnlyInsideTheOutputFolder()
    {
        string a = Path.Combine(temp, "a"), b = Path.Combine(temp, "b");

        Assert.Equal(0, Run("sounds", Recipe, "--out", a));
        Assert.Equal(0, Run("sounds", Recipe, "--out", b));

        // Paths are made relative and sorted so that the two output folders can be compared as
        // lists, whatever order the file system gives.
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        Assert.Equal(Sounds().Count, files.Count);
        Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
        foreach (string f in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(a, f)).SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f);
        }

        Assert.Equal([Path.Combine(temp, "a"), Path.Combine(temp, "b")], Directory.GetDirectories(temp).Order());
    }

    [Fact]
    public void EveryRecipeSound_IsFoundAtItsListedFundamental_AndLoopsJoin()
    {
        // The output goes straight into the temporary folder, so the command has to accept a
        // folder that already exists.
        Assert.Equal(0, Run("sounds", Recipe, "--out", temp));

        var fundamentals = new List<double>();
        foreach (var (name, hz, seconds, loop) in Sounds())
        {
            var clip = SoundClip.TryRead(File.ReadAllBytes(Path.Combine(temp, name + ".wav")), name, SoundLimits.Default, out string? error);
            Assert.True(clip is not null, error);
            Assert.Equal(seconds, clip.Length, 3);
            // The level is measured at the listed fundamental over the whole sound, so a clip at
            // another pitch should fall below the floor that follows.
            double level = AudioProbe.ToneLevel(clip, hz, 0, seconds);
            Assert.True(level > 0.04, $"{name}: {hz} Hz at {level}");
            // Each sound has its own fundamental, well apart from the others', so a mix tells them apart.
            Assert.All(fundamentals, f => Assert.True(Math.Abs(f - hz) / hz > 0.05, $"{name}: {hz} Hz is too near {f} Hz"));
            // Added only after the check, so a sound is compared with the earlier ones and not
            // with itself. With 100 Hz listed, 104 Hz fails (4 / 104 is about 0.038) and 106 Hz
            // passes (about 0.057).
            fundamentals.Add(hz);
            if (loop)
            {
                var s = clip.Samples;
                // In a loop the last sample is followed by the first, so a large step between them
                // would be heard as a click.
                Assert.True(Math.Abs(s[^1] - s[0]) < 2500, $"{name}: the loop's ends do not join ({s[^1]} to {s[0]})");
            }
        }
    }

    /// <summary>
    /// In the looping case the tone is 100 × 1.005 = 100.5 Hz for one second. That is 100.5
    /// periods, so the end would not meet the start.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 2, \"sounds\": []}", "expected {\"format\": 1")]
    [InlineData("{\"format\": 1, \"sounds\": [{\"name\": \"../x\", \"rate\": 22050, \"seconds\": 1, \"fundamental\": 100, \"parts\": [{\"type\": \"noise\"}]}]}", "the name must be unique")]
    [InlineData("{\"format\": 1, \"sounds\": [{\"name\": \"x\", \"rate\": 8000, \"seconds\": 1, \"fundamental\": 100, \"parts\": [{\"type\": \"noise\"}]}]}", "the rate must be 22050 or 44100")]
    [InlineData("{\"format\": 1, \"sounds\": [{\"name\": \"x\", \"rate\": 22050, \"seconds\": 1, \"fundamental\": 100, \"loop\": true, \"parts\": [{\"type\": \"tone\", \"ratios\": [1.005]}]}]}", "does not fit whole periods")]
    [InlineData("{\"format\": 1, \"sounds\": [{\"name\": \"x\", \"rate\": 22050, \"seconds\": 1, \"fundamental\": 100, \"parts\": [{\"type\": \"hum\"}]}]}", "recipe.json: ")]
    public void ABadRecipe_FailsWithItsReason_AndWritesNothing(string json, string reason)
    {
        string recipe = Path.Combine(temp, "recipe.json");
        File.WriteAllText(recipe, json);
        var errors = new StringWriter();

        int code = Program.Run(["sounds", recipe, "--out", Path.Combine(temp, "out")], TextWriter.Null, errors);

        Assert.Equal(1, code);
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }

    /// <summary>
    /// The cases are a missing recipe and output, a wrong option name and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("sounds")]
    [InlineData("sounds", "r.json", "--to", "x")]
    [InlineData("posters", "r.json", "--out", "x")]
    public void ABadCommandLine_ExitsWithUsage(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(args, TextWriter.Null, errors));
        Assert.Contains("usage:", errors.ToString(), StringComparison.Ordinal);
    }

    private static int Run(params string[] args) => Program.Run(args, TextWriter.Null, TextWriter.Null);

    private static List<(string Name, double Hz, double Seconds, bool Loop)> Sounds()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Recipe));
        // The values are copied into a list before the document is disposed; a lazy query would
        // read from it too late. A sound without a loop entry counts as not looping.
        return [.. doc.RootElement.GetProperty("sounds").EnumerateArray().Select(s => (
            s.GetProperty("name").GetString()!,
            s.GetProperty("fundamental").GetDouble(),
            s.GetProperty("seconds").GetDouble(),
            s.TryGetProperty("loop", out var loop) && loop.GetBoolean()))];
    }
}
