using Ferrum.Foundation.Async;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;

namespace Script.CommonLib.Video;

/// <summary>
/// Plays a cut-scene video with a separate music track, a separate voice track and timed subtitle images,
/// holding back whichever stream runs ahead. The media come through four getters, so the player does not
/// know where they are stored.
/// </summary>
/// <remarks>Main thread only; loads complete through callback links on the main thread.</remarks>
public class NMediaPlayer : Component
{
    /// <summary>How far, in seconds, a stream may run ahead of the slowest playing one before it is paused.</summary>
    public static double syncThershold = 0.2;

    /// <summary>The width of the render target, in pixels.</summary>
    public int rttSizeX = 1920;

    /// <summary>The height of the render target, in pixels.</summary>
    public int rttSizeY = 1080;

    /// <summary>Plays the video into the render target.</summary>
    public VideoPlayerNode? vdoPlayer;

    /// <summary>The video's music.</summary>
    public SoundSource? bgmSrc;

    /// <summary>The video's voice track.</summary>
    public SoundSource? cvSrc;

    /// <summary>Shows the render target; hidden while stopped.</summary>
    public UiTextureView? vdoScreen;

    /// <summary>The subtitle images.</summary>
    public SubTitlePlayer? subTitlePlayer;

    /// <summary>Loads a video by name.</summary>
    public Func<string, LinkCallBack<VideoClip?>>? videoGetter;

    /// <summary>Loads the music by name.</summary>
    public Func<string, LinkCallBack<SoundClip?>>? bgmGetter;

    /// <summary>Loads the voice by name.</summary>
    public Func<string, LinkCallBack<SoundClip?>>? cvGetter;

    /// <summary>Loads the subtitle file's text by name.</summary>
    public Func<string, LinkCallBack<string?>>? subtitleGetter;

    /// <summary>Whether playback started and has not stopped; the streams are kept in step only while set.</summary>
    public bool playing;

    /// <summary>The render target the video plays into; made when the object starts, released with it.</summary>
    public RenderTarget? m_RTTtex;

    private ImageTexture? screenImage;
    private int copiedFrame = -1;
    private int request;

    /// <summary>Raised by <see cref="Stop"/>, at every call.</summary>
    public event Action? onStop;

    /// <summary>Stores the four media getters and hands the image getter to the subtitle player.</summary>
    public void setResGetter(
        Func<string, LinkCallBack<VideoClip?>>? video,
        Func<string, LinkCallBack<SoundClip?>>? bgm,
        Func<string, LinkCallBack<SoundClip?>>? cv,
        Func<string, LinkCallBack<string?>>? subtitle,
        Func<HashSet<string>, LinkCallBack<Dictionary<string, SpriteFrame>?>>? subtitleImages)
    {
        videoGetter = video;
        bgmGetter = bgm;
        cvGetter = cv;
        subtitleGetter = subtitle;
        if (subTitlePlayer is not null)
        {
            subTitlePlayer.prepareIMGFN = subtitleImages;
        }
    }

    /// <summary>
    /// Loads the four media by name and starts them together; fires null once playback has started. A medium that
    /// does not load leaves its stream silent; the subtitle images are not waited for.
    /// </summary>
    public LinkCallBack<object?> playVideo(string vdoName, string bgmName, string cvName, string subTitleName)
    {
        playing = false;
        int mine = ++request;
        var started = new LinkCallBack<object?>(true);
        var join = new GroupedLinkCallback();
        join.AddCB(Get(videoGetter, vdoName).Select(clip => Apply(mine, () =>
        {
            if (vdoPlayer is not null)
            {
                vdoPlayer.Clip = clip;
                if (clip is not null)
                {
                    vdoPlayer.Preload();
                }
            }
        })));
        join.AddCB(Get(bgmGetter, bgmName).Select(clip => Apply(mine, () => SetClip(bgmSrc, clip))));
        join.AddCB(Get(cvGetter, cvName).Select(clip => Apply(mine, () => SetClip(cvSrc, clip))));
        join.AddCB(Get(subtitleGetter, subTitleName).Select(text => Apply(mine, () =>
        {
            if (subTitlePlayer is not null)
            {
                subTitlePlayer.setBlocksByText(text);
                subTitlePlayer.prepareAllImg();
            }
        })));
        join.FinishAddCB().SafeSetCBEnd(Owner, _ =>
        {
            // A later play owns the streams; this one only reports that it will not start.
            if (mine == request)
            {
                Begin();
            }

            started.Trigger(null);
        });
        return started;
    }

    /// <summary>Stops the three streams, hides the screen and raises <see cref="onStop"/>.</summary>
    public void Stop()
    {
        playing = false;
        vdoPlayer?.Stop();
        bgmSrc?.Stop();
        cvSrc?.Stop();
        vdoScreen?.Owner.SetSelfActive(false);
        onStop?.Invoke();
    }

    /// <summary>The video player's end: logs "NMP:loopPoint" and stops.</summary>
    public void loopPoint(VideoPlayerNode source)
    {
        Log.Info("NMP:loopPoint");
        Stop();
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (vdoPlayer is not null)
        {
            vdoPlayer.ReachedEnd -= loopPoint;
            vdoPlayer.ReachedEnd += loopPoint;
        }

        if (rttSizeX < 1 || rttSizeY < 1 || rttSizeX > VideoClip.MaxSize || rttSizeY > VideoClip.MaxSize)
        {
            Log.Error($"NMP: no render target of {rttSizeX}×{rttSizeY}: each side must be 1 to {VideoClip.MaxSize} pixels");
            return;
        }

        m_RTTtex = new RenderTarget(rttSizeX, rttSizeY, 1, name: "NMP render target");
        // The canvas draws textures: the screen shows the target through an image copy of it.
        screenImage = new ImageTexture(rttSizeX, rttSizeY, "NMP render target");
        if (vdoScreen is not null)
        {
            vdoScreen.Texture = screenImage;
        }

        if (vdoPlayer is not null)
        {
            vdoPlayer.Target = m_RTTtex;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (playing)
        {
            SyncStreams();
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (vdoPlayer is null || m_RTTtex is not { IsReleased: false } target || screenImage is null || vdoPlayer.ShownFrame == copiedFrame)
        {
            return;
        }

        copiedFrame = vdoPlayer.ShownFrame;
        screenImage.WritePixels(target.Pixels());
        screenImage.Upload();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (vdoPlayer is not null)
        {
            vdoPlayer.ReachedEnd -= loopPoint;
            vdoPlayer.Target = null;
        }

        m_RTTtex?.Release();
        m_RTTtex = null;
        screenImage?.Discard();
        screenImage = null;
    }

    // Pauses whichever playing stream runs more than the threshold ahead of the slowest, and lets it go once that one is within half of it.
    private void SyncStreams()
    {
        double lead = double.MaxValue;
        if (vdoPlayer is { IsPlaying: true })
        {
            lead = Math.Min(lead, vdoPlayer.Time);
        }

        foreach (var source in (ReadOnlySpan<SoundSource?>)[bgmSrc, cvSrc])
        {
            if (source is { IsPlaying: true })
            {
                lead = Math.Min(lead, source.Time);
            }
        }

        if (vdoPlayer?.Clip is not null)
        {
            double time = vdoPlayer.Time;
            if (time > lead + syncThershold)
            {
                vdoPlayer.Pause();
            }
            else if (time < lead + (syncThershold * 0.5))
            {
                vdoPlayer.Play();
            }
        }

        foreach (var source in (ReadOnlySpan<SoundSource?>)[bgmSrc, cvSrc])
        {
            if (source is null)
            {
                continue;
            }

            double time = source.Time;
            if (time > lead + syncThershold)
            {
                source.Pause();
            }
            else if (time < lead + (syncThershold * 0.5))
            {
                source.Resume();
            }
        }
    }

    private static LinkCallBack<T?> Get<T>(Func<string, LinkCallBack<T?>>? getter, string name)
        where T : class => getter?.Invoke(name) ?? LinkCallBack<T?>.DirectExec(null);

    private static void SetClip(SoundSource? source, SoundClip? clip)
    {
        if (source is not null)
        {
            source.Clip = clip;
        }
    }

    private object? Apply(int mine, Action set)
    {
        // Media of a play that a later one replaced would put old clips back.
        if (mine == request && SceneObject.IsAlive(Owner))
        {
            set();
        }

        return null;
    }

    private void Begin()
    {
        playing = true;
        vdoScreen?.Owner.SetSelfActive(true);
        subTitlePlayer?.resetIdx();
        if (vdoPlayer?.Clip is not null)
        {
            vdoPlayer.Play();
        }

        foreach (var source in (ReadOnlySpan<SoundSource?>)[bgmSrc, cvSrc])
        {
            if (source?.Clip is not null)
            {
                source.Play();
            }
        }
    }
}
