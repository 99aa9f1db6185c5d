using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Ui;

namespace Ferrum.Runtime.Video;

/// <summary>Plays a movie from the package's streaming folder over everything, with its own sound track.</summary>
public static class FullScreenMovie
{
    /// <summary>The sorting order of the movie's overlay canvas: above every other canvas.</summary>
    public const int OverlayOrder = short.MaxValue;

    /// <summary>
    /// Plays <paramref name="fileName"/> (a name of another format plays the same stem + ".vseq") on
    /// <paramref name="background"/>, covering the screen (cropped on the long side) when
    /// <paramref name="fillKeepingAspect"/>, else fitting inside it. Input is ignored while it plays.
    /// </summary>
    /// <returns>An operation that completes when the movie has ended, or at once with one error line when it cannot play.</returns>
    public static MoviePlay Play(string fileName, Rgba background, bool controlsHidden = true, bool fillKeepingAspect = true)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        RuntimeHost.Required.CheckThread();
        var play = new MoviePlay(FileFor(fileName));
        VideoClip? clip = null;
        string? error;
        try
        {
            var bytes = PackageFiles.ReadBytes(play.File);
            error = bytes is null ? "full-screen movie not found: " + play.File : null;
            clip = bytes is null ? null : VideoClip.TryRead(bytes, play.File, RuntimeHost.Required.Options.SoundLimits, out error);
        }
        catch (UnauthorizedAccessException e)
        {
            error = "full-screen movie refused: " + e.Message;
        }

        if (clip is null)
        {
            play.End(error);
            return play;
        }

        var root = new SceneObject("full-screen movie", owner => new UiRect(owner));
        SceneObject.KeepAcrossLoads(root);
        var canvas = root.Add<UiCanvas>();
        canvas.Mode = CanvasMode.Overlay;
        canvas.OwnSorting = true;
        canvas.SortOrder = OverlayOrder;
        // The backdrop takes every click, and nothing answers them: the movie ignores input.
        var backdrop = Child(root, "backdrop").Owner.Add<UiImage>();
        backdrop.Colour = background;
        var picture = Child(root, "picture");
        var node = picture.Owner.Add<VideoPlayerNode>();
        node.Clip = clip;
        node.ControlledAudioTrackCount = 1;
        var view = picture.Owner.Add<UiTextureView>();
        view.Hittable = false;
        var layout = root.Add<MovieLayout>();
        layout.Start(play, node, view, picture, fillKeepingAspect);
        // The runtime shows no movie controls, so hidden controls need nothing more.
        _ = controlsHidden;
        return play;
    }

    /// <summary>The file played for <paramref name="fileName"/>: itself for ".vseq", else its stem + ".vseq".</summary>
    public static string FileFor(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string ext = Path.GetExtension(fileName);
        return ext.Equals(VideoClip.Suffix, StringComparison.OrdinalIgnoreCase) ? fileName : fileName[..^ext.Length] + VideoClip.Suffix;
    }

    /// <summary>The size of a <paramref name="clip"/>-sized picture that covers (or fits) <paramref name="screen"/> keeping its aspect ratio.</summary>
    public static Vector2 Scaled(Vector2 clip, Vector2 screen, bool cover)
    {
        float scale = cover ? MathF.Max(screen.X / clip.X, screen.Y / clip.Y) : MathF.Min(screen.X / clip.X, screen.Y / clip.Y);
        return clip * scale;
    }

    private static UiRect Child(SceneObject root, string name)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(root.Placement, keepWorld: false);
        rect.AnchorLo = Vector2.Zero;
        rect.AnchorHi = Vector2.One;
        rect.SizeBeyondAnchors = Vector2.Zero;
        rect.OffsetFromAnchors = Vector2.Zero;
        return rect;
    }
}

/// <summary>A full-screen movie's play: done when the movie has ended or could not play.</summary>
public sealed class MoviePlay : AsyncOp
{
    internal MoviePlay(string file)
    {
        File = file;
    }

    /// <summary>The file played (the ".vseq" name).</summary>
    public string File { get; }

    /// <summary>Why the movie did not play to its end, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The node playing the movie while it plays.</summary>
    public VideoPlayerNode? Player { get; internal set; }

    /// <summary>The overlay canvas drawing the movie while it plays.</summary>
    public UiCanvas? Canvas { get; internal set; }

    internal void End(string? error)
    {
        if (Done)
        {
            return;
        }

        if (error is not null)
        {
            Error = error;
            Log.Error(error);
        }

        Player = null;
        Canvas = null;
        Finish();
    }
}

/// <summary>Keeps the movie's picture sized to the screen and ends the play.</summary>
internal sealed class MovieLayout : Component
{
    private MoviePlay? play;
    private VideoPlayerNode? node;
    private UiTextureView? view;
    private UiRect? picture;
    private bool cover;

    public void Start(MoviePlay movie, VideoPlayerNode player, UiTextureView texture, UiRect rect, bool fill)
    {
        (play, node, view, picture, cover) = (movie, player, texture, rect, fill);
        movie.Player = player;
        movie.Canvas = Owner.Get<UiCanvas>();
        player.ReachedEnd += _ => Close(null);
        player.Failed += (_, message) => Close(message);
        player.Play();
        Fit();
    }

    protected override void OnFrame() => Fit();

    protected override void OnDestroyed() => play?.End(null);

    private void Fit()
    {
        if (node?.Clip is not { } clip || picture is null || view is null || Owner.Get<UiCanvas>() is not { } canvas)
        {
            return;
        }

        view.Texture = node.Image;
        picture.AnchorLo = picture.AnchorHi = picture.Pivot = new Vector2(0.5f);
        picture.OffsetFromAnchors = Vector2.Zero;
        picture.SizeBeyondAnchors = FullScreenMovie.Scaled(new Vector2(clip.Width, clip.Height), canvas.Rect.Size, cover);
    }

    private void Close(string? error)
    {
        var ending = play;
        play = null;
        ending?.End(error);
        SceneObject.Discard(Owner);
    }
}
