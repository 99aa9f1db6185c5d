using System.Globalization;
using Ferrum.Runtime.Maths;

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

    internal void ShowCharacter(string label, string animation, string position)
    {
        characters.RemoveAll(c => c.Label == label);
        characters.Add(new Character(label, animation, position));
    }

    internal void HideCharacter(string label)
    {
        if (label.Length == 0)
        {
            characters.Clear();
        }
        else
        {
            characters.RemoveAll(c => c.Label == label);
        }
    }

    internal void Clear()
    {
        backgrounds.Clear();
        characters.Clear();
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

    /// <summary>A shown character.</summary>
    public sealed class Character(string label, string animation, string position)
    {
        public string Label { get; } = label;
        public string Animation { get; } = animation;
        public string Position { get; } = position;

        /// <summary>Tinted to half brightness because someone else speaks.</summary>
        public bool Grey { get; internal set; }
    }
}
