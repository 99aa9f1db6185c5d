/*
 * Draws short test-like scenes pixel by pixel and writes them as video files, with no clock or
 * random source, so a recipe decides the picture. Run parses the video recipe and, if it names
 * one, the sound recipe beside it. For a video it then renders the sound track, draws the frames
 * with DrawFrame and encodes them as PNG, and hands both to VideoWriter. DrawFrame paints into an
 * RGBA byte array whose first row is the top, through Put, Box and Digits, and Flip turns the rows
 * over before the texture takes them.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Video;

namespace Ferrum.MediaGen;

/// <summary>The <c>video</c> command: deterministic ".vseq" files drawn in code from a video recipe.</summary>
internal static partial class VideoCommand
{
    /// <summary>
    /// An unknown property is an error, so a misspelt optional one such as "audio" is reported
    /// instead of leaving the video silent. Comments in the recipe are allowed.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    // Digits 0-9 as 3×5 cells, one row of three bits a line.
    private static readonly int[] Font = [0x7B6F, 0x2C97, 0x73E7, 0x72CF, 0x5BC9, 0x79CF, 0x79EF, 0x7249, 0x7BEF, 0x7BCF];

    /// <summary>Writes every video of <paramref name="recipePath"/> under <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipePath, string outDir)
    {
        var recipe = Parse(File.ReadAllText(recipePath), Path.GetFileName(recipePath));
        SoundRecipe? sounds = null;
        if (recipe.Sounds is { } soundFile)
        {
            // The sound recipe is looked up from the video recipe's folder, not from the current
            // directory.
            string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(recipePath))!, soundFile);
            sounds = SoundRecipe.Parse(File.ReadAllText(path), soundFile);
        }

        // Everything is made before anything is written, so a bad recipe leaves no files.
        var made = new List<(string Path, byte[] Bytes)>();
        string root = Path.GetFullPath(outDir);
        foreach (var video in recipe.Videos)
        {
            (short[], int, int)? track = null;
            if (video.Audio is { } name)
            {
                // Names are compared with case. A name that is not found stops the run while
                // nothing has been written yet.
                var sound = sounds?.Sounds.FirstOrDefault(s => s.Name == name)
                    ?? throw new InvalidDataException($"video '{video.Name}': the sound '{name}' is not in the sound recipe");
                // The length is in samples: 2 seconds at a rate of 22050 ask for 44100.
                track = (Fill(SoundSynth.Render(sound), sound.Loop, (int)Math.Round(video.Seconds * sound.Rate)), 1, sound.Rate);
            }

            // Rounded to whole frames, with halves going to the even number: 2.5 seconds at 12 fps
            // give 30 frames, and 0.5 seconds at 5 fps give 2.
            int count = (int)Math.Round(video.Seconds * video.Fps);
            var frames = new byte[count][];
            for (int i = 0; i < count; i++)
            {
                frames[i] = DrawFrame(video, i, count).ToPng();
            }

            // The finished videos stay in memory until the last one is made, so a recipe's total
            // length costs memory as well as time.
            made.Add((Path.Combine(root, video.Name.Replace('/', Path.DirectorySeparatorChar) + VideoClip.Suffix),
                VideoWriter.Write(video.Fps, video.Width, video.Height, frames, track)));
        }

        foreach (var (path, bytes) in made)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return [.. made.Select(m => m.Path)];
    }

    /// <summary>
    /// Frame <paramref name="index"/> of <paramref name="count"/>: a sky gradient that warms as a sun rises,
    /// ground, a mech silhouette walking across, and the frame number in the top-left corner.
    /// </summary>
    internal static ImageTexture DrawFrame(VideoSpec video, int index, int count)
    {
        int w = video.Width, h = video.Height;
        // Progress from 0 in the first frame to exactly 1 in the last. A single frame stays at 0,
        // which avoids dividing by zero.
        double t = count > 1 ? (double)index / (count - 1) : 0;
        var px = new byte[w * h * 4];
        int horizon = h * 3 / 4;
        // The seed picks one of seven places across the middle half for seeds from 0 up, so 0 and
        // 7 look alike. The sun climbs half the height from just below the horizon: for h = 90 the
        // horizon is row 67, and the centre goes from row 76 to row 31 with a radius of 10.
        double sunX = w * (0.25 + (0.5 * ((video.Seed % 7) / 7.0))), sunY = horizon + (h * 0.1) - (t * h * 0.5), sunR = h / 9.0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                (double r, double g, double b) c;
                // The ground is decided first, and the sun is tested only in the sky, so the
                // horizon hides the part of the disc below it.
                if (y >= horizon)
                {
                    c = (0.18 + (0.1 * t), 0.16 + (0.05 * t), 0.14);
                }
                else
                {
                    // 1 in the top row, falling towards 0 at the horizon.
                    double up = 1 - ((double)y / horizon);
                    c = (0.9 - (0.7 * up) + (0.1 * t), 0.45 - (0.2 * up) + (0.3 * t), 0.3 + (0.5 * up) + (0.1 * t));
                    double dx = x - sunX, dy = y - sunY;
                    if ((dx * dx) + (dy * dy) <= sunR * sunR)
                    {
                        c = (1.0, 0.85, 0.4);
                    }
                }

                Put(px, w, x, y, c);
            }
        }

        // The mech: legs, body, head and a gun arm, walking from off the left edge to off the right.
        int size = h / 3;
        // The left edge of the figure goes from -size to w. With w = 160 and h = 90, size is 30
        // and left runs from -30 to 160.
        int left = (int)(-size + ((w + size) * t));
        // The sign changes every two frames, and the legs take it in opposite directions, which
        // makes the step. Below a size of 10 the integer division gives 0 and the legs keep still.
        int stride = (index % 4) < 2 ? size / 10 : -size / 10;
        var dark = (0.05, 0.05, 0.08);
        Box(px, w, h, left + (size / 5) + stride, horizon - (size * 2 / 5), size / 6, size * 2 / 5, dark);
        Box(px, w, h, left + (size * 3 / 5) - stride, horizon - (size * 2 / 5), size / 6, size * 2 / 5, dark);
        Box(px, w, h, left + (size / 8), horizon - (size * 4 / 5), size * 3 / 4, size * 2 / 5, dark);
        Box(px, w, h, left + (size * 3 / 10), horizon - size, size * 3 / 10, size / 5, dark);
        Box(px, w, h, left + (size * 7 / 8), horizon - (size * 3 / 4), size / 2, size / 10, dark);
        // Drawn last so that the figure cannot cover the number. The digits grow with the picture,
        // by one pixel a cell for each 90 rows.
        Digits(px, w, h, index, Math.Max(1, h / 90));

        var image = new ImageTexture(w, h, video.Name);
        image.WriteRawPixels(Flip(px, w, h));
        return image;
    }

    /// <summary>
    /// Checks the recipe before anything is rendered; a failure is an InvalidDataException that
    /// starts with the recipe's file name.
    /// </summary>
    private static VideoRecipe Parse(string json, string origin)
    {
        VideoRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<VideoRecipe>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{origin}: {e.Message}");
        }

        if (recipe is null || recipe.Format != 1 || recipe.Videos is null)
        {
            throw new InvalidDataException($"{origin}: expected {{\"format\": 1, \"videos\": [...]}}");
        }

        // Both separators are split on, so ".." is found whichever way the path is written. Sub
        // folders are accepted.
        if (recipe.Sounds is { } sounds && (Path.IsPathRooted(sounds) || sounds.Split('/', '\\').Contains("..")))
        {
            throw new InvalidDataException($"{origin}: the sound recipe must be a file beside the video recipe");
        }

        // Case is ignored because these names may hold capitals, and "Intro" and "intro" would be
        // the same file on a file system that ignores case.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var video in recipe.Videos)
        {
            string where = $"{origin}: video '{video.Name}'";
            if (video.Name is null || !SafeName().IsMatch(video.Name) || !names.Add(video.Name))
            {
                throw new InvalidDataException($"{where}: the name must be unique, letters, digits, '_' and '-' in '/'-separated segments");
            }

            if (video.Width is < 16 or > 1920 || video.Height is < 16 or > 1080 || video.Fps is not (> 0 and <= 60) || video.Seconds is not (> 0 and <= 60))
            {
                throw new InvalidDataException($"{where}: needs a size from 16×16 to 1920×1080, up to 60 fps and up to 60 s");
            }

            if (video.Audio is not null && recipe.Sounds is null)
            {
                throw new InvalidDataException($"{where}: names a sound, but the recipe names no sound recipe");
            }
        }

        return recipe;
    }

    /// <summary>
    /// Repeats a loop to the wanted length: 3 samples filled to 7 are taken in the order 0, 1, 2,
    /// 0, 1, 2, 0. A sound that is not a loop, or is already long enough, comes back unchanged and
    /// is neither padded nor cut. The test for an empty array also keeps the remainder from
    /// dividing by zero.
    /// </summary>
    private static short[] Fill(short[] samples, bool loop, int length)
    {
        if (!loop || samples.Length == 0 || samples.Length >= length)
        {
            return samples;
        }

        var filled = new short[length];
        for (int i = 0; i < length; i++)
        {
            filled[i] = samples[i % samples.Length];
        }

        return filled;
    }

    /// <summary>
    /// Sets one opaque pixel, with channels clamped to 0 to 1 and scaled, so 0.5 becomes 128. The
    /// position is not checked: an x outside the row would land in a neighbouring one, so callers
    /// must stay within the picture.
    /// </summary>
    private static void Put(byte[] px, int w, int x, int y, (double R, double G, double B) c)
    {
        int at = ((y * w) + x) * 4;
        px[at] = (byte)Math.Round(Math.Clamp(c.R, 0, 1) * 255);
        px[at + 1] = (byte)Math.Round(Math.Clamp(c.G, 0, 1) * 255);
        px[at + 2] = (byte)Math.Round(Math.Clamp(c.B, 0, 1) * 255);
        px[at + 3] = 255;
    }

    /// <summary>
    /// Fills a rectangle clipped to the picture, which lets the figure walk in and out: x0 = -10
    /// with a width of 25 fills columns 0 to 14. A width or height of 0 draws nothing.
    /// </summary>
    private static void Box(byte[] px, int w, int h, int x0, int y0, int bw, int bh, (double, double, double) c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(h, y0 + bh); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(w, x0 + bw); x++)
            {
                Put(px, w, x, y, c);
            }
        }
    }

    /// <summary>
    /// Writes the number with at least four digits, in white. It must not be negative, since a
    /// minus sign has no entry in Font. The limits of 60 fps and 60 seconds keep frame numbers
    /// below 3600.
    /// </summary>
    private static void Digits(byte[] px, int w, int h, int number, int scale)
    {
        string text = number.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        int x0 = 2 * scale, y0 = 2 * scale;
        for (int d = 0; d < text.Length; d++)
        {
            int glyph = Font[text[d] - '0'];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    // Bit 14 is the top-left cell, and the bits go along each row and then down,
                    // so row 1, column 0 is bit 11.
                    if ((glyph >> (14 - (row * 3) - col) & 1) != 0)
                    {
                        // A digit takes four cells, three drawn and one as a gap. At scale 2 the
                        // third digit starts at 4 + 8 * 2 = 20.
                        Box(px, w, h, x0 + (((d * 4) + col) * scale), y0 + (row * scale), scale, scale, (1.0, 1.0, 1.0));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Copies the rows in reverse order into a new array, leaving the pixels within a row as they
    /// are. Without it the frame would stand on its head, since drawing starts at the top and the
    /// texture keeps its rows from the bottom.
    /// </summary>
    private static byte[] Flip(byte[] px, int w, int h)
    {
        var flipped = new byte[px.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++)
        {
            px.AsSpan(y * row, row).CopyTo(flipped.AsSpan((h - 1 - y) * row, row));
        }

        return flipped;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+(/[A-Za-z0-9_-]+)*$")]
    private static partial Regex SafeName();
}

/// <summary>A recipe of generated videos.</summary>
/// <param name="Format">1.</param>
/// <param name="Sounds">The sound recipe beside this one whose sounds the videos' tracks name, or null.</param>
/// <param name="Videos">The videos.</param>
internal sealed record VideoRecipe(int Format, string? Sounds, IReadOnlyList<VideoSpec> Videos);

/// <summary>One video: written as "<c>Name</c>.vseq".</summary>
/// <param name="Name">The file name without suffix ("avgvideo/cutscene01").</param>
/// <param name="Width">The width in pixels.</param>
/// <param name="Height">The height in pixels.</param>
/// <param name="Fps">Frames a second.</param>
/// <param name="Seconds">The length.</param>
/// <param name="Audio">The sound of the sound recipe used as the track (a loop is repeated to the length), or null.</param>
/// <param name="Seed">Moves the sun, so videos tell apart.</param>
internal sealed record VideoSpec(string Name, int Width, int Height, double Fps, double Seconds, string? Audio = null, int Seed = 0);
