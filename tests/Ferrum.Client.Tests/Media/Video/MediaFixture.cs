/*
 * Builds a playable media player in a test scene and makes small clips for it. The constructor
 * wires the nodes while the player is inactive, then activates it and steps one frame. A plain
 * NMediaPlayer gets getters that look names up in Media, while a GameNMediaPlayer keeps its own. A
 * test fills Media, calls Start with four names and then watches Video, Music, Voice and Stops.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Client.Tests.Media.Video;

/// <summary>A media player built as its template builds it: a video node, two sources, a screen and a subtitle player, over media the test hands out by name.</summary>
internal sealed class MediaFixture : IDisposable
{
    /// <summary>
    /// True when the fixture made the host itself. A host passed in belongs to the caller and is
    /// left running by Dispose.
    /// </summary>
    private readonly bool ownsHost;

    public MediaFixture(bool game = false, TestHost? host = null, (int X, int Y)? rtt = null)
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        ownsHost = host is null;
        Test = host ?? new TestHost();
        new SceneObject("ears").Add<SoundListener>();
        var root = new SceneObject("media", owner => new UiRect(owner));
        root.Add<UiCanvas>();
        var screen = new SceneObject("screen", owner => new UiRect(owner));
        screen.Placement.Reparent(root.Placement);
        var subtitle = new SceneObject("subtitle", owner => new UiRect(owner));
        subtitle.Placement.Reparent(root.Placement);
        var image = new SceneObject("image", owner => new UiRect(owner));
        image.Placement.Reparent(subtitle.Placement);
        var holder = new SceneObject("player");
        // The player stays inactive until all its parts are assigned, so that waking does not find
        // them null.
        holder.SetSelfActive(false);
        Player = game ? holder.Add<GameNMediaPlayer>() : holder.Add<NMediaPlayer>();
        (Player.rttSizeX, Player.rttSizeY) = rtt ?? (4, 4);
        Player.vdoPlayer = holder.Add<VideoPlayerNode>();
        Player.bgmSrc = new SceneObject("bgm").Add<SoundSource>();
        Player.cvSrc = new SceneObject("cv").Add<SoundSource>();
        Player.vdoScreen = screen.Add<UiTextureView>();
        Player.subTitlePlayer = subtitle.Add<SubTitlePlayer>();
        Player.subTitlePlayer.subTileCanvasGP = subtitle.Add<UiGroup>();
        Player.subTitlePlayer.imageSubtitle = image.Add<UiImage>();
        // Subtitles take their time from the video node, so they follow the picture and not the
        // frame count.
        Player.subTitlePlayer.timeSrc = Player.vdoPlayer;
        holder.SetSelfActive(true);
        if (!game)
        {
            // The lambdas read Media when they are called, so a test can add entries after
            // building the fixture. Subtitle images get an empty map whatever names are asked for.
            Player.setResGetter(n => Give<VideoClip>(n), n => Give<SoundClip>(n), n => Give<SoundClip>(n), n => Give<string>(n), _ => LinkCallBack<Dictionary<string, SpriteFrame>?>.DirectExec([]));
        }

        // Counts every stop, so a test can tell one from two.
        Player.onStop += () => Stops++;
        Test.Step();
    }

    public TestHost Test { get; }

    public NMediaPlayer Player { get; }

    public VideoPlayerNode Video => Player.vdoPlayer!;

    public SoundSource Music => Player.bgmSrc!;

    public SoundSource Voice => Player.cvSrc!;

    public int Stops { get; private set; }

    /// <summary>What each getter answers by name: a value, or a link the test fires later; unknown names answer none.</summary>
    public Dictionary<string, object> Media { get; } = new(StringComparer.Ordinal);

    /// <summary>A 4×4 video at 4 frames a second whose frames differ in red.</summary>
    public static VideoClip Clip(double seconds, string name = "video.vseq")
    {
        // Four frames for each second, rounded to a whole frame: 1.5 s gives 6.
        int count = (int)Math.Round(seconds * 4);
        var frames = Enumerable.Range(0, count).Select(i =>
        {
            var image = new ImageTexture(4, 4);
            for (int p = 0; p < 16; p++)
            {
                // Red is i / count, so frame 3 of 6 has 0.5 and the last has 5 / 6. A test can
                // tell from the colour which frame is shown.
                image.SetPixel(p % 4, p / 4, new Rgba(i / (float)count, 0.5f, 0.25f, 1f));
            }

            return image;
        }).ToList();
        // Goes through the real writer and reader, so the clip is decoded as a file would be. If
        // the reader refuses it, its error becomes the exception's message.
        return VideoClip.TryRead(VideoWriter.Write(4, frames), name, null, out string? error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>A mono sine at 8 kHz.</summary>
    public static SoundClip Tone(double hz, double seconds, string name)
    {
        var samples = new short[(int)(seconds * 8000)];
        for (int i = 0; i < samples.Length; i++)
        {
            // Peaks at 0.4 of the largest short, about 13107, which leaves headroom before the
            // sample range ends.
            samples[i] = (short)Math.Round(0.4 * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / 8000));
        }

        return SoundClip.FromSamples(name, samples, 1, 8000);
    }

    /// <summary>A video node on an object of its own, with <paramref name="clip"/>.</summary>
    public static VideoPlayerNode VideoObject(string name, VideoClip clip)
    {
        var node = new SceneObject(name).Add<VideoPlayerNode>();
        node.Clip = clip;
        return node;
    }

    /// <summary>Plays and steps until the video plays (its first frame decoded).</summary>
    public void Start(string video, string music, string voice, string subtitle)
    {
        var started = new List<object?>();
        Player.playVideo(video, music, voice, subtitle).SetCB_End(started.Add);
        // An unknown video name leaves the clip null, and then there is no playback to wait for.
        // Otherwise the link firing is not enough, as the node may still be decoding.
        Test.StepUntil(() => started.Count > 0 && (Video.Clip is null || Video.IsPlaying), TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        if (ownsHost)
        {
            Test.Dispose();
        }
    }

    /// <summary>
    /// Answers in one of three ways: null at once for an unknown name, a stored link as it is so
    /// the test decides when it fires, or a stored value at once. A value of the wrong type fails
    /// in the cast instead of passing as missing.
    /// </summary>
    private LinkCallBack<T?> Give<T>(string name)
        where T : class => Media.TryGetValue(name, out var value)
            ? value as LinkCallBack<T?> ?? LinkCallBack<T?>.DirectExec((T)value)
            : LinkCallBack<T?>.DirectExec(null);
}
