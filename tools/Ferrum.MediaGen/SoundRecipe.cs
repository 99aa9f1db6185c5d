using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Ferrum.MediaGen;

/// <summary>A recipe of generated sounds: each is a sum of parts at multiples of its own fundamental frequency.</summary>
internal sealed partial record SoundRecipe(int Format, IReadOnlyList<SoundSpec> Sounds)
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <exception cref="InvalidDataException">The recipe does not hold; the message says where.</exception>
    public static SoundRecipe Parse(string json, string origin)
    {
        SoundRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<SoundRecipe>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}");
        }

        if (recipe is null || recipe.Format != 1 || recipe.Sounds is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"sounds\": [...]}}");
        }

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var sound in recipe.Sounds)
        {
            string where = $"{origin}: sound '{sound.Name}'";
            if (sound.Name is null || !SafeName().IsMatch(sound.Name) || !names.Add(sound.Name))
            {
                throw new InvalidDataException($"{where}: the name must be unique, lower-case letters, digits, '_' and '-' in '/'-separated segments");
            }

            if (sound.Rate is not (22050 or 44100))
            {
                throw new InvalidDataException($"{where}: the rate must be 22050 or 44100");
            }

            if (sound.Seconds is not (> 0 and <= 60) || sound.Fundamental <= 0 || sound.Fundamental >= sound.Rate / 2.0 || sound.Parts is not { Count: > 0 })
            {
                throw new InvalidDataException($"{where}: needs a length of up to 60 s, a fundamental below half the rate and at least one part");
            }

            foreach (var part in sound.Parts)
            {
                part.Check(sound, where);
            }
        }

        return recipe;
    }

    [GeneratedRegex("^[a-z0-9_-]+(/[a-z0-9_-]+)*$")]
    private static partial Regex SafeName();
}

/// <summary>One sound: written as "<c>Name</c>.wav", mono 16-bit.</summary>
/// <param name="Name">The file name without suffix ("music/title_loop").</param>
/// <param name="Rate">22050 or 44100.</param>
/// <param name="Seconds">The length.</param>
/// <param name="Fundamental">The sound's own frequency in Hz; every part's frequencies are ratios of it.</param>
/// <param name="Loop">Whether the sound is a loop whose ends join: sustained parts must then fit whole periods.</param>
/// <param name="Parts">What is summed.</param>
internal sealed record SoundSpec(string Name, int Rate, double Seconds, double Fundamental, bool Loop, IReadOnlyList<PartSpec> Parts);

/// <summary>The kinds of part.</summary>
internal enum PartKind
{
    /// <summary>One sine at the first ratio.</summary>
    Tone,

    /// <summary>Sines at every ratio at once.</summary>
    Chord,

    /// <summary>Sines at each ratio in turn, <c>step</c> seconds each, repeated across the part.</summary>
    Arpeggio,

    /// <summary>White noise from a fixed seed.</summary>
    Noise,

    /// <summary>Voice-like syllables: the ratios in turn, each with the 2nd and 3rd harmonics and a short gap.</summary>
    Syllables,
}

/// <summary>One part of a sound.</summary>
/// <param name="Type">What it is.</param>
/// <param name="At">Its start in seconds.</param>
/// <param name="Length">Its length in seconds; 0 lasts to the sound's end.</param>
/// <param name="Level">Its peak level, 0 to 1.</param>
/// <param name="Ratios">Frequencies as multiples of the fundamental (none for noise).</param>
/// <param name="Step">The length of one note of an arpeggio or one syllable.</param>
/// <param name="Attack">The linear rise of each note, in seconds.</param>
/// <param name="Release">The linear fall at each note's end, in seconds.</param>
/// <param name="Decay">An exponential fall per second over the part (0 holds).</param>
/// <param name="Seed">The noise seed.</param>
internal sealed record PartSpec(
    PartKind Type,
    double At = 0,
    double Length = 0,
    double Level = 0.3,
    IReadOnlyList<double>? Ratios = null,
    double Step = 0,
    double Attack = 0,
    double Release = 0,
    double Decay = 0,
    uint Seed = 1)
{
    public void Check(SoundSpec sound, string where)
    {
        bool needsRatios = Type != PartKind.Noise;
        if (At < 0 || Length < 0 || At + Length > sound.Seconds + 1e-9 || Level is < 0 or > 1 || Attack < 0 || Release < 0 || Decay < 0
            || (needsRatios && Ratios is not { Count: > 0 }) || (Ratios?.Any(r => r <= 0 || r * sound.Fundamental >= sound.Rate / 2.0) ?? false)
            || (Type is PartKind.Arpeggio or PartKind.Syllables && Step <= 0))
        {
            throw new InvalidDataException($"{where}: a {Type} part does not fit the sound (times, level, ratios below half the rate, step)");
        }

        if (sound.Loop && Type is PartKind.Tone or PartKind.Chord && Attack == 0 && Release == 0)
        {
            // A sustained sine joins its own start only when the loop holds whole periods.
            foreach (double r in Ratios!)
            {
                double cycles = r * sound.Fundamental * (Length > 0 ? Length : sound.Seconds - At);
                if (Math.Abs(cycles - Math.Round(cycles)) > 1e-6)
                {
                    throw new InvalidDataException($"{where}: a sustained {r * sound.Fundamental} Hz does not fit whole periods into the loop");
                }
            }
        }
    }
}
