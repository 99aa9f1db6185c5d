using System.Globalization;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Video;

namespace Ferrum.Runtime.Story;

/// <summary>
/// What the story shows: background layers, characters, the message window's texts and the fade cover.
/// </summary>
public sealed class StoryStage
{
    /// <summary>The background layer drawn when a row names none.</summary>
    public const string DefaultLayer = "Bg";

    /// <summary>The sprite name each background picture is held under.</summary>
    public const string BackgroundSprite = "BG";

    private readonly Dictionary<string, List<Picture>> backgrounds = new(StringComparer.Ordinal);
    private readonly List<Character> characters = [];

    /// <summary>Background layer names in drawing order, <see cref="DefaultLayer"/> first.</summary>
    public List<string> Layers { get; } = [DefaultLayer];

    /// <summary>Character labels that a speaker never greys out.</summary>
    public HashSet<string> NoGrayoutCharacters { get; } = new(StringComparer.Ordinal);

    public string Name { get; private set; } = string.Empty;
    public string Speaker { get; private set; } = string.Empty;
    public string PageText { get; private set; } = string.Empty;
    public int PageLength => PageText.Length;

    /// <summary>How many characters of the page are typed so far.</summary>
    public int Typed { get; internal set; }

    /// <summary>The typed part of the page, shown plain.</summary>
    public string ShownText => PageText[..Math.Min(Typed, PageText.Length)];

    public float FadeAlpha { get; internal set; }
    public Rgba FadeColour { get; internal set; } = new(0, 0, 0);

    public IReadOnlyList<Character> Characters => characters;

    /// <summary>The pictures of <paramref name="layer"/>, older first (two while a crossfade runs).</summary>
    public IReadOnlyList<Picture> Background(string layer) =>
        backgrounds.TryGetValue(layer, out var list) ? list : [];

    internal void ShowPage(string name, string speaker, string text)
    {
        Name = name;
        Speaker = speaker;
        PageText = text;
        Typed = 0;
        foreach (var character in characters)
        {
            character.Grey = speaker.Length > 0 && character.Label != speaker && !NoGrayoutCharacters.Contains(character.Label);
        }
    }

    internal Picture ShowBackground(string layer, string label, StoryFile file, float x, float y)
    {
        if (!backgrounds.TryGetValue(layer, out var list))
        {
            backgrounds[layer] = list = [];
        }

        // A crossfade only ever blends the newest two pictures.
        if (list.Count > 1)
        {
            list.RemoveRange(0, list.Count - 1);
        }

        var picture = new Picture(label, file, x, y) { Alpha = list.Count == 0 ? 1 : 0 };
        list.Add(picture);
        return picture;
    }

    internal void Crossfade(Picture picture, float t)
    {
        foreach (var list in backgrounds.Values.Where(l => l.Contains(picture)))
        {
            foreach (var other in list)
            {
                other.Alpha = other == picture ? (list.Count == 1 ? 1 : t) : 1 - t;
            }

            if (t >= 1)
            {
                list.RemoveAll(p => p != picture);
            }
        }
    }

    /// <summary>The video playing on the video surface, or null.</summary>
    public VideoClip? Video { get; internal set; }

    /// <summary>Bumped at each video start, so a view restarts its player for a clip shown twice in a row.</summary>
    public int VideoPlays { get; internal set; }

    /// <summary>Shows a character, in place of a shown one of the same label (which keeps its alpha).</summary>
    internal Character ShowCharacter(string label, string animation, string position, StoryFile? file = null, bool sprite = false)
    {
        var at = characters.FindIndex(c => c.Label == label);
        var shown = new Character(label, animation, position, file, sprite) { Alpha = at < 0 ? 0 : characters[at].Alpha };
        if (at < 0)
        {
            characters.Add(shown);
        }
        else
        {
            characters[at] = shown;
        }

        return shown;
    }

    /// <summary>The characters that <paramref name="label"/> names (all of them when empty).</summary>
    internal List<Character> CharactersOf(string label) => characters.FindAll(c => label.Length == 0 || c.Label == label);

    internal void HideCharacters(List<Character> leaving) => characters.RemoveAll(leaving.Contains);

    internal void Clear()
    {
        backgrounds.Clear();
        characters.Clear();
        Video = null;
        ShowPage(string.Empty, string.Empty, string.Empty);
        FadeAlpha = 0;
    }

    /// <summary>Reads "black", "white" or "#RRGGBB"; anything else is black.</summary>
    public static Rgba ParseColour(string text)
    {
        if (text == "white")
        {
            return new Rgba(1, 1, 1);
        }

        if (text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return new Rgba(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        }

        return new Rgba(0, 0, 0);
    }

    /// <summary>A background picture on a layer.</summary>
    public sealed class Picture(string label, StoryFile file, float x, float y)
    {
        public string Label { get; } = label;
        public StoryFile File { get; } = file;
        public float X { get; } = x;
        public float Y { get; } = y;
        public float Alpha { get; internal set; }
    }

    /// <summary>A shown character: a template or skeleton from the "characters" files, or a sprite from the "textures" ones.</summary>
    public sealed class Character(string label, string animation, string position, StoryFile? file, bool sprite)
    {
        public string Label { get; } = label;
        public string Animation { get; } = animation;

        /// <summary>"left", "center" or "right".</summary>
        public string Position { get; } = position;

        /// <summary>The file drawn, or null when the label names none.</summary>
        public StoryFile? File { get; } = file;

        /// <summary>Whether <see cref="File"/> is a texture drawn as a sprite.</summary>
        public bool IsSprite { get; } = sprite;

        /// <summary>0 to 1 while it fades in or out.</summary>
        public float Alpha { get; internal set; }

        /// <summary>Tinted to half brightness because someone else speaks.</summary>
        public bool Grey { get; internal set; }
    }
}
