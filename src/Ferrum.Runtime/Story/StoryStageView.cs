using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;

namespace Ferrum.Runtime.Story;

/// <summary>
/// The engine's <see cref="StoryStage"/> drawn as UI on one overlay canvas under the engine's object:
/// background layers, characters, the video surface, the message window (name, text and skip control)
/// and the fade cover, in that order. A click anywhere on the stage advances the story.
/// </summary>
/// <remarks>Main thread only. The widgets follow the stage once a frame, after the rows ran.</remarks>
public sealed class StoryStageView : Component, IUiPointerClick
{
    /// <summary>The canvas object's name under the engine's object.</summary>
    public const string ObjectName = "Stage";

    /// <summary>The brightness of a greyed character.</summary>
    public const float GreyLevel = 0.5f;

    /// <summary>Skeleton units to stage pixels for a character drawn from a bare skeleton file.</summary>
    public const float SkeletonScale = 2f;

    private static readonly Rgba WindowColour = new(0.05f, 0.06f, 0.1f, 0.78f);

    private readonly Dictionary<string, List<UiTextureView>> layers = new(StringComparer.Ordinal);
    private readonly Dictionary<StoryStage.Character, Slot> slots = [];
    private StoryEngine? engine;
    private UiRect backgrounds = null!;
    private UiRect characters = null!;
    private UiTextureView videoView = null!;
    private VideoPlayerNode videoNode = null!;
    private int videoPlays;
    private UiImage window = null!;
    private UiLabel nameLabel = null!;
    private StoryText text = null!;
    private UiImage fade = null!;

    public StoryEngine Engine => engine ?? throw new InvalidOperationException("the story stage view has no engine");

    public UiCanvas Canvas => Owner.Get<UiCanvas>()!;

    /// <summary>The message window's name label.</summary>
    public UiLabel NameLabel => nameLabel;

    /// <summary>The message window's text widget.</summary>
    public StoryText Text => text;

    /// <summary>The skip control: turns skipping on for read and unread pages.</summary>
    public UiButton SkipControl { get; private set; } = null!;

    /// <summary>The skip control's label; empty until the game gives it its text.</summary>
    public UiLabel SkipLabel { get; private set; } = null!;

    /// <summary>The full-screen fade cover.</summary>
    public UiImage Fade => fade;

    /// <summary>The stage view of <paramref name="engine"/>, made on its first call.</summary>
    public static StoryStageView For(StoryEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Owner.FindInChildren<StoryStageView>(includeInactive: true) is { } made)
        {
            return made;
        }

        var root = new SceneObject(ObjectName, owner => new UiRect(owner));
        root.Placement.Reparent(engine.Placement, keepWorld: false);
        var canvas = root.Add<UiCanvas>();
        canvas.Mode = CanvasMode.Overlay;
        root.Add<UiHitTester>();
        var view = root.Add<StoryStageView>();
        view.Build(engine);
        return view;
    }

    /// <inheritdoc/>
    public void OnPointerClick(UiPointerData data) => engine?.Advance();

    /// <inheritdoc/>
    protected override void OnLateFrame() => Sync();

    /// <summary>Moves every widget to the stage's state now.</summary>
    public void Sync()
    {
        var stage = Engine.Stage;
        SyncBackgrounds(stage);
        SyncCharacters(stage);
        SyncVideo(stage);
        var paging = stage.PageText.Length > 0 || stage.Name.Length > 0;
        window.Owner.SetSelfActive(paging);
        nameLabel.Text = stage.Name;
        text.Show(stage);
        fade.Owner.SetSelfActive(stage.FadeAlpha > 0);
        fade.Colour = stage.FadeColour with { A = stage.FadeAlpha };
    }

    private void Build(StoryEngine story)
    {
        engine = story;
        var root = (UiRect)Placement;
        Stretch(root);

        // Transparent, so a click on an empty stage still reaches the view.
        Widget<UiImage>(root, "ClickArea").Colour = new Rgba(0, 0, 0, 0);
        backgrounds = Stretch(Child(root, "Backgrounds"));
        characters = Stretch(Child(root, "Characters"));
        videoView = Widget<UiTextureView>(root, "Video");
        videoNode = videoView.Owner.Add<VideoPlayerNode>();
        videoView.Owner.SetSelfActive(false);

        window = Widget<UiImage>(root, "MessageWindow", stretch: false);
        window.Colour = WindowColour;
        Band(window.Rect, 0, 0.3f, 24, 16);
        nameLabel = Widget<UiLabel>(window.Rect, "Name", stretch: false);
        Band(nameLabel.Rect, 0.78f, 1, 24, 8);
        // The name stops short of the skip button in the window's top-right corner.
        nameLabel.Rect.SizeBeyondAnchors -= new Vector2(SkipRoom, 0);
        nameLabel.Rect.OffsetFromAnchors = new Vector2(-SkipRoom / 2, 0);
        nameLabel.FontSize = 26;
        nameLabel.RichText = false;
        nameLabel.Hittable = false;
        nameLabel.Colour = new Rgba(1, 0.86f, 0.55f);
        var textLabel = Widget<UiLabel>(window.Rect, "Text", stretch: false);
        Band(textLabel.Rect, 0, 0.76f, 24, 12);
        textLabel.FontSize = 28;
        textLabel.Hittable = false;
        text = textLabel.Owner.Add<StoryText>();

        var skip = Widget<UiImage>(window.Rect, "Skip", stretch: false);
        skip.Colour = new Rgba(1, 1, 1, 0.18f);
        skip.Rect.AnchorLo = skip.Rect.AnchorHi = new Vector2(1, 1);
        skip.Rect.Pivot = new Vector2(1, 1);
        skip.Rect.SizeBeyondAnchors = new Vector2(120, 44);
        skip.Rect.OffsetFromAnchors = new Vector2(-16, -12);
        SkipControl = skip.Owner.Add<UiButton>();
        SkipControl.Target = skip;
        SkipControl.Clicked.Add(story.SkipAll);
        // The game writes its own word here from its texts: the stage knows no player text.
        var skipLabel = Widget<UiLabel>(skip.Rect, "Label");
        SkipLabel = skipLabel;
        skipLabel.FontSize = 24;
        skipLabel.Alignment = UiTextAlign.MiddleCentre;
        skipLabel.Hittable = false;
        window.Owner.SetSelfActive(false);

        fade = Widget<UiImage>(root, "Fade");
        fade.Hittable = false;
        fade.Owner.SetSelfActive(false);
    }

    private void SyncBackgrounds(StoryStage stage)
    {
        foreach (var layer in stage.Layers)
        {
            if (!layers.TryGetValue(layer, out var pool))
            {
                Stretch(Child(backgrounds, layer));
                layers[layer] = pool = [];
            }

            var pictures = stage.Background(layer);
            for (var i = 0; i < Math.Max(pool.Count, pictures.Count); i++)
            {
                if (i == pool.Count)
                {
                    var holder = backgrounds.Owner.Placement.Children.First(c => c.Owner.Name == layer);
                    var made = Widget<UiTextureView>((UiRect)holder, StoryStage.BackgroundSprite);
                    made.Hittable = false;
                    pool.Add(made);
                }

                var view = pool[i];
                var shown = i < pictures.Count && pictures[i].File.Texture is not null;
                view.Owner.SetSelfActive(shown);
                if (shown)
                {
                    var picture = pictures[i];
                    view.Texture = picture.File.Texture;
                    view.Colour = Rgba.White with { A = picture.Alpha };
                    view.Rect.OffsetFromAnchors = new Vector2(picture.X, picture.Y);
                }
            }
        }
    }

    private void SyncCharacters(StoryStage stage)
    {
        foreach (var gone in slots.Keys.Where(c => !stage.Characters.Contains(c)).ToList())
        {
            SceneObject.DiscardNow(slots[gone].Rect.Owner);
            slots.Remove(gone);
        }

        foreach (var character in stage.Characters)
        {
            if (!slots.TryGetValue(character, out var slot))
            {
                slots[character] = slot = MakeSlot(character);
            }

            slot.Group.Alpha = character.Alpha;
            foreach (var (skeleton, rate) in slot.Skeletons)
            {
                skeleton.Time += Clock.RealStep * rate;
                skeleton.Apply();
            }

            var level = character.Grey ? GreyLevel : 1;
            foreach (var (graphic, colour) in slot.Graphics)
            {
                graphic.Colour = colour with { R = colour.R * level, G = colour.G * level, B = colour.B * level };
            }
        }
    }

    private Slot MakeSlot(StoryStage.Character character)
    {
        var rect = Child(characters, character.Label);
        var x = character.Position switch { "left" => 0.22f, "right" => 0.78f, _ => 0.5f };
        rect.AnchorLo = rect.AnchorHi = new Vector2(x, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeBeyondAnchors = new Vector2(480, 640);
        var group = rect.Owner.Add<UiGroup>();
        group.BlocksHits = false;
        switch (character.File)
        {
            case { Texture: { } texture } when character.IsSprite:
                rect.SizeBeyondAnchors = new Vector2(texture.Width, texture.Height);
                rect.Owner.Add<UiTextureView>().Texture = texture;
                break;
            case { Object: ObjectTemplate template }:
                var copy = SceneObject.Spawn(template.Root, rect);
                Play(copy.FindInChildren<SkeletonView>(), character.Animation);
                break;
            case { Object: Skeleton skeleton }:
                // The skeleton's root stands at the rect's centre, a little above the stage's bottom edge.
                rect.SizeBeyondAnchors = new Vector2(480, 400);
                var view = Widget<SkeletonView>(rect, "Chara" + SkeletonView.ObjectNameMarker);
                view.Scale = SkeletonScale;
                view.Skeleton = skeleton;
                Play(view, character.Animation);
                break;
        }

        var graphics = rect.Owner.FindAllInChildren<UiGraphic>(includeInactive: true).Select(g => (g, g.Colour)).ToList();
        // The story runs on real time, so its characters move on at a time scale of 0 too: the view steps them.
        var skeletons = rect.Owner.FindAllInChildren<SkeletonView>(includeInactive: true).Select(v => (v, v.TimeScale)).ToList();
        foreach (var (skeleton, _) in skeletons)
        {
            skeleton.TimeScale = 0;
        }

        return new Slot(rect, group, graphics, skeletons);
    }

    private static void Play(SkeletonView? view, string animation)
    {
        if (view is not null && animation.Length > 0)
        {
            view.Play(animation, loop: true);
        }
    }

    private void SyncVideo(StoryStage stage)
    {
        if (stage.Video is { } clip)
        {
            if (videoPlays != stage.VideoPlays)
            {
                videoPlays = stage.VideoPlays;
                videoView.Owner.SetSelfActive(true);
                videoNode.Stop();
                videoNode.Clip = clip;
                videoNode.ControlledAudioTrackCount = clip.AudioTrackCount;
                videoNode.Play();
            }

            videoView.Texture = videoNode.Image;
        }
        else if (videoView.Owner.IsSelfActive)
        {
            videoNode.Stop();
            videoView.Owner.SetSelfActive(false);
        }
    }

    private static UiRect Child(UiRect parent, string name)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        return rect;
    }

    private static T Widget<T>(UiRect parent, string name, bool stretch = true)
        where T : Component
    {
        var rect = Child(parent, name);
        if (stretch)
        {
            Stretch(rect);
        }

        return rect.Owner.Add<T>();
    }

    private static UiRect Stretch(UiRect rect)
    {
        rect.AnchorLo = Vector2.Zero;
        rect.AnchorHi = Vector2.One;
        rect.SizeBeyondAnchors = Vector2.Zero;
        rect.OffsetFromAnchors = Vector2.Zero;
        return rect;
    }

    /// <summary>Spans the parent's width less <paramref name="margin"/> a side, between two height fractions.</summary>
    // The skip button's width and its margin, kept free of the name.
    private const float SkipRoom = 160;

    private static void Band(UiRect rect, float from, float to, float margin, float inset)
    {
        rect.AnchorLo = new Vector2(0, from);
        rect.AnchorHi = new Vector2(1, to);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeBeyondAnchors = new Vector2(-2 * margin, -2 * inset);
        rect.OffsetFromAnchors = Vector2.Zero;
    }

    private sealed record Slot(UiRect Rect, UiGroup Group, List<(UiGraphic Graphic, Rgba Colour)> Graphics, List<(SkeletonView View, float Rate)> Skeletons);
}
