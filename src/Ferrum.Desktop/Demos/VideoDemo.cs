/*
 * Builds a cut-scene player out of scene objects and lets a small driver component run it. Build
 * makes the canvas, the hidden screen, the subtitle picture, the status line and the replay
 * button, then a separate object holding the video node, the media player and the Driver, and
 * hands the visible parts to them. The player gets its media through the loader delegates given to
 * setResGetter, which read package files below Folder. Once the scene runs, Driver starts
 * playback, rewrites the status line while the player is playing, and shows the replay button when
 * onStop fires.
 */
using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Script.CommonLib.Video;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene that plays the sample cut-scene from the package's "resources/VideoDemo/" through the
/// media player: the video, its music and voice tracks kept in step, and its subtitle pictures faded in and out.
/// A status line names the subtitle fully shown; at the end a button plays it again.
/// </summary>
internal static class VideoDemo
{
    public const string Name = "VideoDemo";

    /// <summary>Where the generated media are.</summary>
    public const string Folder = "resources/VideoDemo/";

    /// <summary>The status line shown while no subtitle picture shows.</summary>
    public const string NoSubtitle = "字幕 —";

    /// <summary>The status line after the end.</summary>
    public const string Ended = "播放結束";

    public static void Build(Scene scene)
    {
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        // Children[0] is the EventSystem object just moved under "UI", which has no other child.
        ui.Placement.Children[0].Owner.Add<UiEventHub>();
        new SceneObject("Listener").Add<SoundListener>();

        var canvasObject = new SceneObject("VideoDemo", owner => new UiRect(owner));
        var canvas = canvasObject.Add<UiCanvas>();
        canvas.ReferenceSize = new Vector2(1280f, 720f);
        canvasObject.Add<UiHitTester>();
        var root = canvas.Rect;
        DesktopCheck.Stretch(DesktopCheck.Child(root, "Background")).Owner.Add<UiImage>().Colour = new Rgba(0.02f, 0.02f, 0.03f);

        var title = Place(DesktopCheck.Child(root, "Title"), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1200f, 48f)).Owner.Add<UiLabel>();
        Style(title, "過場影片示範 Cut-scene demo", 28);

        var screenRect = Place(DesktopCheck.Child(root, "Screen"), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(960f, 540f));
        var screen = screenRect.Owner.Add<UiTextureView>();
        screen.Hittable = false;
        // Starts hidden, and Driver never shows it: that is left to the player, which receives the
        // view as vdoScreen.
        screenRect.Owner.SetSelfActive(false);

        var subtitleRect = Place(DesktopCheck.Child(root, "Subtitle"), new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(960f, 80f));
        var group = subtitleRect.Owner.Add<UiGroup>();
        // Transparent until a subtitle fades in. SubTitlePlayer gets this group, and Driver reads
        // the same alpha to tell when a picture is fully shown.
        group.Alpha = 0f;
        group.BlocksHits = false;
        var imageRect = Place(DesktopCheck.Child(subtitleRect, "Image"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var image = imageRect.Owner.Add<UiImage>();
        image.Hittable = false;
        imageRect.Owner.SetSelfActive(false);

        var status = Place(DesktopCheck.Child(root, "Status"), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1200f, 36f)).Owner.Add<UiLabel>();
        Style(status, NoSubtitle, 22);

        var replayImage = Place(DesktopCheck.Child(root, "Replay"), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(240f, 64f)).Owner.Add<UiImage>();
        replayImage.Colour = new Rgba(0.2f, 0.45f, 0.8f);
        var replay = replayImage.Owner.Add<UiButton>();
        Style(DesktopCheck.Stretch(DesktopCheck.Child(replayImage.Rect, "Label")).Owner.Add<UiLabel>(), "再播一次", 26);
        // Hidden during playback, since it sits at the centre of the video. Driver shows it on
        // stop and hides it on each play.
        replayImage.Owner.SetSelfActive(false);

        var holder = new SceneObject("Player");
        var node = holder.Add<VideoPlayerNode>();
        var subtitles = subtitleRect.Owner.Add<SubTitlePlayer>();
        subtitles.tweenTime = 0.3;
        subtitles.subTileCanvasGP = group;
        subtitles.imageSubtitle = image;
        // Subtitles take their time from the video node, so they follow the video and not a clock
        // of their own.
        subtitles.timeSrc = node;
        var player = holder.Add<NMediaPlayer>();
        // 480×270 is half of the 960×540 screen rectangle each way, so the 16:9 shape is kept when
        // the picture is scaled up.
        player.rttSizeX = 480;
        player.rttSizeY = 270;
        player.vdoPlayer = node;
        player.bgmSrc = Source(holder, "Music");
        player.cvSrc = Source(holder, "Voice");
        player.vdoScreen = screen;
        player.subTitlePlayer = subtitles;
        // The order matters: the music and voice loaders have the same type, so swapping them
        // would still compile but search the wrong folders.
        player.setResGetter(LoadVideo, LoadSound("music/"), LoadSound("voice/"), LoadText, LoadPictures);
        var driver = holder.Add<Driver>();
        // Both must be set before the first frame, when Driver hooks Play to the replay button.
        driver.Status = status;
        driver.Replay = replay;
    }

    private static SoundSource Source(SceneObject holder, string name)
    {
        var source = new SceneObject(name).Add<SoundSource>();
        source.Placement.Reparent(holder.Placement);
        return source;
    }

    /// <summary>
    /// Answers null both for a missing file, logged by Read, and for bytes that TryRead turns down,
    /// logged by Refused. Arguments are evaluated left to right, so error is already set when it is
    /// passed on.
    /// </summary>
    private static LinkCallBack<VideoClip?> LoadVideo(string name) =>
        LinkCallBack<VideoClip?>.DirectExec(Read(Folder + "avgvideo/" + name + VideoClip.Suffix) is { } bytes
            ? Refused(VideoClip.TryRead(bytes, name, Limits, out string? error), error)
            : null);

    /// <summary>
    /// Binds a folder and returns the loader for it: LoadSound("music/") called with "title_loop"
    /// reads "resources/VideoDemo/music/title_loop.wav". Failures give null, as in LoadVideo.
    /// </summary>
    private static Func<string, LinkCallBack<SoundClip?>> LoadSound(string folder) => name =>
        LinkCallBack<SoundClip?>.DirectExec(Read(Folder + folder + name + ".wav") is { } bytes
            ? Refused(SoundClip.TryRead(bytes, name, Limits, out string? error), error)
            : null);

    /// <summary>
    /// A missing subtitle file gives an empty text and no log line, because this path does not go
    /// through Read.
    /// </summary>
    private static LinkCallBack<string?> LoadText(string name) => LinkCallBack<string?>.DirectExec(PackageFiles.ReadText(Folder + name + ".srt") ?? string.Empty);

    /// <summary>
    /// Pictures that are missing are logged and left out of the map, so the result may hold fewer
    /// entries than were asked for. Each sprite keeps its lookup name, which is what Driver prints
    /// in the status line.
    /// </summary>
    private static LinkCallBack<Dictionary<string, SpriteFrame>?> LoadPictures(HashSet<string> names)
    {
        var map = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (Read(Folder + name + ".png") is { } bytes)
            {
                map[name] = SpriteFrame.Whole(ImageTexture.Decode(bytes, name), name);
            }
        }

        return LinkCallBack<Dictionary<string, SpriteFrame>?>.DirectExec(map);
    }

    /// <summary>
    /// Looked up on each use, falling back to the defaults while no host is current.
    /// </summary>
    private static SoundLimits Limits => RuntimeHost.Current?.Options.SoundLimits ?? SoundLimits.Default;

    private static byte[]? Read(string path)
    {
        var bytes = PackageFiles.ReadBytes(path);
        if (bytes is null)
        {
            Log.Error("the video demo has no " + path + "; was the sample content built?");
        }

        return bytes;
    }

    /// <summary>
    /// Passes the clip through and logs only when it is null; an error text that comes with a
    /// usable clip is ignored.
    /// </summary>
    private static T? Refused<T>(T? clip, string? error)
        where T : class
    {
        if (clip is null)
        {
            Log.Error(error ?? "a medium was refused");
        }

        return clip;
    }

    /// <summary>
    /// Both anchors share one point, so SizeBeyondAnchors is the whole size and the offset runs
    /// from that point to the rectangle's centre. The title, 48 high at -36 from the top, covers 12
    /// to 60 units below the edge.
    /// </summary>
    private static UiRect Place(UiRect rect, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        rect.AnchorLo = rect.AnchorHi = anchor;
        rect.Pivot = new Vector2(0.5f);
        rect.OffsetFromAnchors = offset;
        rect.SizeBeyondAnchors = size;
        return rect;
    }

    private static void Style(UiLabel label, string text, int size)
    {
        label.Text = text;
        label.FontSize = size;
        label.Alignment = UiTextAlign.MiddleCentre;
        label.Wrap = false;
        // Keeps the replay caption from taking the click meant for the button beneath it.
        label.Hittable = false;
    }

    /// <summary>Starts the cut-scene, keeps the status line, and offers a replay at the end.</summary>
    private sealed class Driver : Component
    {
        public UiLabel? Status { get; set; }

        public UiButton? Replay { get; set; }

        protected override void OnFirstFrame()
        {
            var player = Owner.Get<NMediaPlayer>()!;
            // Subscribed once, before the first Play, so replays do not stack up handlers and no
            // stop is missed.
            player.onStop += () =>
            {
                if (Status is not null)
                {
                    Status.Text = Ended;
                }

                Replay?.Owner.SetSelfActive(true);
            };
            Replay?.Clicked.Add(Play);
            Play();
        }

        protected override void OnFrame()
        {
            var player = Owner.Get<NMediaPlayer>()!;
            // Leaving early when nothing plays also keeps the Ended text in place, which would
            // otherwise be overwritten on the next frame.
            if (Status is null || !player.playing || player.subTitlePlayer?.imageSubtitle is not { } image)
            {
                return;
            }

            // Named once fully faded in, so a shot taken on that word sees the whole picture.
            bool shown = image.Owner.IsSelfActive && player.subTitlePlayer.subTileCanvasGP?.Alpha >= 0.99f;
            // A missing group makes the alpha comparison false, and a missing sprite fails the
            // pattern; both fall back to NoSubtitle.
            Status.Text = shown && image.Sprite is { } sprite ? "字幕 " + sprite.Name : NoSubtitle;
        }

        private void Play()
        {
            Replay?.Owner.SetSelfActive(false);
            // Bare names: the loaders add folder and suffix.
            Owner.Get<NMediaPlayer>()!.playVideo("cutscene01", "title_loop", "pilot_a", "cutscene01");
        }
    }
}
