using System.Globalization;
using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene that plays the sample title music on a looping source under one listener, with a line
/// showing the source's time, so the window's sound (or "--audio-out") can be checked by ear or by a probe.
/// </summary>
internal static class AudioDemo
{
    public const string Name = "AudioDemo";

    /// <summary>The music, from the generated sample sounds of the package's "resources/Story/".</summary>
    public const string Music = "Story/music/title_loop";

    public static void Build(Scene scene)
    {
        new SceneObject("Listener").Add<SoundListener>();
        var root = DemoCanvas.Make(Name, new Rgba(0.05f, 0.07f, 0.1f));
        var title = DesktopCheck.Child(root, "Title");
        title.SizeBeyondAnchors = new Vector2(1000f, 60f);
        title.OffsetFromAnchors = new Vector2(0f, 80f);
        DemoCanvas.Label(title, "音樂示範 Music demo", 36);
        var status = DesktopCheck.Child(root, "Status");
        status.SizeBeyondAnchors = new Vector2(1000f, 40f);
        status.OffsetFromAnchors = new Vector2(0f, -20f);

        var source = new SceneObject("Music").Add<SoundSource>();
        source.Clip = BuiltIn.Load<SoundClip>(Music);
        source.Loop = true;
        if (source.Clip is null)
        {
            Log.Error("the audio demo has no " + Music + "; was the sample content built?");
        }

        var player = source.Owner.Add<Player>();
        player.Status = DemoCanvas.Label(status, string.Empty, 24);
    }

    /// <summary>Starts the music on the first frame and shows where it is.</summary>
    private sealed class Player : Component
    {
        public UiLabel? Status { get; set; }

        protected override void OnFirstFrame() => Owner.Get<SoundSource>()!.Play();

        protected override void OnFrame()
        {
            var source = Owner.Get<SoundSource>()!;
            if (Status is not null && source.Clip is { } clip)
            {
                Status.Text = string.Create(CultureInfo.InvariantCulture, $"{clip.Name} {source.Time:0.0} / {clip.Length:0.0} s");
            }
        }
    }
}
