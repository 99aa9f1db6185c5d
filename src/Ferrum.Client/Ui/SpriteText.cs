using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Ui;

/// <summary>Spells <see cref="text"/> with pictures, one image per character, copied from templates named by their first character.</summary>
/// <remarks>Main thread only. Images are made as needed and kept for later texts; a character without a template keeps its place but draws nothing.</remarks>
[LuaUIPara]
public sealed class SpriteText : Component
{
    /// <summary>Where the character images are made.</summary>
    public Placement? imagePlace;

    /// <summary>Holds the template images (inactive ones too).</summary>
    public Placement? charGOsrc;

    /// <summary>The text last drawn.</summary>
    public string? _text;

    /// <summary>The text to show; null hides all.</summary>
    public string? text;

    /// <summary>The images made so far, in order.</summary>
    public readonly List<UiImage> sprBuffer = [];

    /// <summary>The template map, built on first use.</summary>
    public readonly DirtyCheckGetValue<Dictionary<char, UiImage>> _charImageMap;

    /// <summary>A sprite text with no images yet.</summary>
    public SpriteText()
    {
        _charImageMap = new DirtyCheckGetValue<Dictionary<char, UiImage>>(BuildMap);
    }

    /// <summary>Character → template image, built once and kept.</summary>
    public Dictionary<char, UiImage> charImageMap => _charImageMap.Value;

    /// <summary>Redraws <see cref="text"/>.</summary>
    public void updateAsText()
    {
        var buffer = sprBuffer;
        if (text is null)
        {
            foreach (var image in buffer)
            {
                image.Owner.SetSelfActive(false);
            }

            return;
        }

        if (buffer.Count < text.Length)
        {
            int add = Math.Max(2 * buffer.Count, text.Length);
            for (int i = 0; i < add; i++)
            {
                buffer.Add(MakeImage());
            }
        }

        var map = charImageMap;
        for (int i = 0; i < buffer.Count; i++)
        {
            var image = buffer[i];
            if (i >= text.Length)
            {
                // Images past the last text's end are already off from here on.
                if (!image.Owner.IsSelfActive)
                {
                    break;
                }

                image.Owner.SetSelfActive(false);
                continue;
            }

            image.Owner.SetSelfActive(true);
            if (!map.TryGetValue(text[i], out var template))
            {
                image.Enabled = false;
                continue;
            }

            image.Enabled = true;
            image.Sprite = template.Sprite;
            var to = image.Rect;
            var from = template.Rect;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
            to.Pivot = from.Pivot;
            to.AnchorLo = from.AnchorLo;
            to.AnchorHi = from.AnchorHi;
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => imagePlace?.ReleaseChildren();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!string.Equals(text, _text, StringComparison.Ordinal))
        {
            _text = text;
            updateAsText();
        }
    }

    private UiImage MakeImage()
    {
        var obj = new SceneObject("char" + sprBuffer.Count, static o => new UiRect(o));
        obj.SetSelfActive(false);
        var place = obj.Placement;
        place.Reparent(imagePlace, keepWorld: false);
        place.LocalPosition = Vector3.Zero;
        place.LocalRotation = Quaternion.Identity;
        place.LocalScale = Vector3.One;
        return obj.Add<UiImage>();
    }

    private Dictionary<char, UiImage> BuildMap()
    {
        var map = new Dictionary<char, UiImage>();
        if (charGOsrc is null)
        {
            return map;
        }

        foreach (var image in charGOsrc.Owner.FindAllInChildren<UiImage>(includeInactive: true))
        {
            string name = image.Owner.Name;
            if (name.Length > 0 && !map.TryAdd(name[0], image))
            {
                Log.Warning($"SpriteText '{Owner.Name}': the template '{name}' repeats the character '{name[0]}'; the first is kept");
            }
        }

        return map;
    }
}

/// <summary>Forwards clicks on the inline links of the rich label on its object to the scripts.</summary>
/// <remarks>Main thread only. A link named "#a，b#" reaches the scripts as the words "a" and "b".</remarks>
public sealed class InlineTextClick : Component
{
    /// <summary>The rich label whose links are forwarded.</summary>
    public UiRichLabel? _text;

    /// <summary>Where the clicks go; the client's main scripts by default.</summary>
    public IUiScripts? Scripts { get; set; }

    /// <summary>Logs the click and hands the link's words and id to the scripts.</summary>
    public void OnHrefClick(string hrefName, int id)
    {
        Log.Info("Click " + hrefName + "  id:" + id);
        string[] words = (hrefName ?? string.Empty).Trim('#').Split('\uFF0C');
        foreach (string word in words)
        {
            Log.Info("Split " + word);
        }

        (Scripts ?? LuaUiScripts.Current).InlineTextGetBack(words, id);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        _text ??= Owner.Get<UiRichLabel>();
        _text?.LinkClicked.Add(OnLink);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => _text?.LinkClicked.Remove(OnLink);

    private void OnLink(UiLink link) => OnHrefClick(link.Name, link.Id);
}

/// <summary>Fits a background image to one line of story text, and hides it when the text is blank.</summary>
/// <remarks>Main thread only; runs every frame.</remarks>
public sealed class BgFitText : Component
{
    /// <summary>The image behind the text.</summary>
    public UiImage? bgImage;

    /// <summary>The story text widget.</summary>
    public StoryText? targetText;

    /// <summary>Added on each side of the text.</summary>
    public float horizonPadding;

    /// <summary>Whether the width follows the text.</summary>
    public bool setWidth = true;

    /// <summary>Shows or hides the background and sizes it to the text.</summary>
    public void ChangeBgSize()
    {
        if (bgImage is null || targetText is null)
        {
            return;
        }

        string shown = targetText.Text ?? string.Empty;
        var bg = bgImage.Owner;
        if (string.IsNullOrWhiteSpace(shown))
        {
            bg.SetSelfActive(false);
            return;
        }

        if (!bg.IsSelfActive)
        {
            bg.SetSelfActive(true);
        }

        if (setWidth)
        {
            float width = ((targetText.LetterSpacing + targetText.FontSize) * shown.Length) + (2f * horizonPadding);
            bgImage.Rect.SetSize(UiAxis.Horizontal, width);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame() => ChangeBgSize();
}
