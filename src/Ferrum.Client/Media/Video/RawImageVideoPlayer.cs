using System.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;

namespace Script.CommonLib.Video;

/// <summary>Plays one video onto a texture view, falling back to the opening movie full screen when the player reports an error.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RawImageVideoPlayer : Component
{
    /// <summary>The file the full-screen fallback plays.</summary>
    public const string OpeningMovie = "Opening.mp4";

    /// <summary>The player.</summary>
    public VideoPlayerNode? videoPlayer;

    /// <summary>Where the frames show.</summary>
    public UiTextureView? rawImage;

    /// <summary>Called when the video ends, or when the fallback movie has ended.</summary>
    public Action? endAction;

    /// <summary>Plays <paramref name="clip"/>, or the player's own clip when none is given.</summary>
    public void PlayVideo(VideoClip? clip)
    {
        if (videoPlayer is null)
        {
            return;
        }

        if (clip is not null)
        {
            videoPlayer.Clip = clip;
        }

        // One handler however many plays: an error runs the fallback once.
        videoPlayer.Failed -= OnError;
        videoPlayer.Failed += OnError;
        StartRoutine(Play(videoPlayer));
    }

    /// <summary>The full-screen fallback: the opening movie on black, without controls, filling the screen keeping its aspect; then <see cref="endAction"/>.</summary>
    public void PlayVideoOnAndroid()
    {
        var movie = FullScreenMovie.Play(OpeningMovie, Rgba.Black, controlsHidden: true, fillKeepingAspect: true);
        movie.Completed += _ => endAction?.Invoke();
    }

    /// <summary>The player's end: calls <see cref="endAction"/> when set.</summary>
    public void OnVideoEnd(VideoPlayerNode source) => endAction?.Invoke();

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.ReachedEnd += OnVideoEnd;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.ReachedEnd -= OnVideoEnd;
            videoPlayer.Failed -= OnError;
        }
    }

    private void OnError(VideoPlayerNode source, string message)
    {
        Log.Error("videoPlayer.errorReceived:" + message);
        PlayVideoOnAndroid();
    }

    private IEnumerator Play(VideoPlayerNode player)
    {
        player.Preload();
        while (!player.IsReady || rawImage is null)
        {
            Log.Info("Preparing Video");
            yield return null;
        }

        rawImage.Texture = player.Image;
        Log.Info("Video Prepared");
        rawImage.Owner.SetSelfActive(true);
        player.Stop();
        player.ControlledAudioTrackCount = 1;
        player.Play();
    }
}
