/*
 * Runs the sample media panel with its real template and Lua scripts over a small package of
 * generated media. Playing builds the package, caches the scripts, creates the panel through the
 * script UI and returns once the video runs. One test then lets the cut-scene end by itself, the
 * other clicks skip. Both expect the Lua global Closed to be 1 and the panel to be gone. Closed
 * adds up the panel's stopCount at each close, so a second stop or a second close would change it.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Ui;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Client.Tests.Media.Video;

[Collection(nameof(Common))]
public sealed class MediaPanelScriptTests
{
    private const string Defs = """
        [
          { "shortName": "avgvideo", "path": "Resources/AvgVideo", "ResBundlePath": "AvgVideo" },
          { "shortName": "soundbundle/bgm", "path": "Resources/Bgm", "ResBundlePath": "Bgm" },
          { "shortName": "soundbundle/cv", "path": "Resources/Cv", "ResBundlePath": "Cv" },
          { "shortName": "textbundle/VideoSRT", "path": "Resources/VideoSRT", "ResBundlePath": "VideoSRT" },
          { "shortName": "textureBundle/VideoSubTitle", "path": "Resources/VideoSubTitle", "ResBundlePath": "VideoSubTitle", "isSprite": true }
        ]
        """;

    /// <summary>
    /// The template and scripts are read from the local server's sample data in the repository, so
    /// changes there are tested here.
    /// </summary>
    private static readonly string SampleData = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    [Fact]
    public void TheSamplePanel_PlaysTheCutScene_AndItsScriptHearsTheStopOnce_ThenRemovesItself()
    {
        using var scope = Playing(out var player);
        // The clip names are the package paths written in Playing, which shows that each source
        // got its own file and not the other's.
        Assert.Equal(("resources/Bgm/theme.wav", "resources/Cv/line.wav"), (player.bgmSrc!.Clip?.Name, player.cvSrc!.Clip?.Name));
        Assert.Single(player.subTitlePlayer!.allBlocks);
        // The one subtitle block begins at 0.2 s, so its image is hidden at first and the test
        // steps until it appears.
        scope.Until(() => player.subTitlePlayer.imageSubtitle!.Owner.IsSelfActive);
        scope.Until(() => !SceneObject.IsAlive(player));
        // Further frames after the player is gone, to give a late second stop the chance to be
        // counted.
        for (int i = 0; i < 30; i++)
        {
            scope.Test.Step();
        }

        // The panel's fields are cleared when it is freed; its stop handler told the test once.
        Assert.Equal(1L, scope.Vm.GetGlobal("Closed"));
        Assert.Null(SceneObject.FindObject("NUI_MediaPlayerPanel(Clone)"));
    }

    [Fact]
    public void TheSkipButton_EndsTheCutSceneAtOnce_AsItsEndWould()
    {
        using var scope = Playing(out var player);
        var skip = SceneObject.FindObject("NUI_MediaPlayerPanel(Clone)")!.Placement.FindChild("ButtonSkip")!.Owner;
        Assert.Equal("<SYS_Video_Skip>", skip.Placement.FindChild("Label")!.Owner.Get<UiLabel>()!.Text);
        // Six frames at four a second last 1.5 s. Being under 0.5 s shows that the stop below
        // comes from the click and not from the end of the video.
        Assert.True(player.vdoPlayer!.Time < 0.5, "the six-frame clip is still at its start");
        skip.Get<UiButton>()!.OnPointerClick(new UiPointerData());
        // A second click before any frame has passed, while the panel still exists, must not count
        // as another stop.
        skip.Get<UiButton>()!.OnPointerClick(new UiPointerData());
        // Checked before the next step: the click itself silences all three streams, while the
        // panel's removal is checked after a frame.
        Assert.False(player.playing);
        Assert.False(player.bgmSrc!.IsPlaying || player.cvSrc!.IsPlaying || player.vdoPlayer.IsPlaying);
        scope.Test.Step();
        Assert.Equal(1L, scope.Vm.GetGlobal("Closed"));
        Assert.Null(SceneObject.FindObject("NUI_MediaPlayerPanel(Clone)"));
    }

    // The sample panel made through the script UI creation, as a main panel's button opens it, and played until its streams run.
    private static LuaUiScope Playing(out GameNMediaPlayer player)
    {
        string template = File.ReadAllText(Path.Combine(SampleData, "Ui", "Package", "NUI_MediaPlayerPanel.tree.json"));
        var scope = new LuaUiScope(template, bundle: "ui/NUI_MediaPlayerPanel", content: (w, list) =>
        {
            w.WriteText("BundleConfig/video.json", Defs);
            w.WriteBytes("resources/AvgVideo/cut01.vseq", VideoWriter.Write(4, Enumerable.Range(0, 6).Select(_ => new Ferrum.Runtime.Imaging.ImageTexture(4, 4)).ToList()));
            w.WriteBytes("resources/Bgm/theme.wav", Wav(220, 3));
            w.WriteBytes("resources/Cv/line.wav", Wav(185, 1));
            w.WriteText("resources/VideoSRT/cut01.txt", "1\n00:00:00,200 --> 00:00:01,000\n<img>cut01/l1</img>\n");
            w.WriteBytes("resources/VideoSubTitle/cut01/l1.png", TestImages.GradientPng(8, 4));
            // Each bundle name is a shortName from Defs followed by the item's name, and each path
            // is the file written above without its extension. A name missing on either side would
            // leave that stream without media.
            foreach (var (bundle, path) in new[] { ("avgvideo/cut01", "AvgVideo/cut01"), ("soundbundle/bgm/theme", "Bgm/theme"), ("soundbundle/cv/line", "Cv/line"), ("textbundle/VideoSRT/cut01", "VideoSRT/cut01"), ("textureBundle/VideoSubTitle/cut01/l1", "VideoSubTitle/cut01/l1") })
            {
                list.Add(new BuiltAssetBundle { bundle_name = bundle, bundle_path = "Resources://" + path });
            }
        });
        new SceneObject("ears").Add<SoundListener>();
        string lua = Path.Combine(SampleData, "Lua", "Package");
        foreach (string file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            // Turns a file path into a module name: relative to the script folder, with forward
            // slashes and without the four characters of ".lua". So lib/CS/LuaUICreateHelper.lua
            // becomes lib/CS/LuaUICreateHelper.
            string module = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^4];
            // Puts the script in the host's cache under its normalised name, so that require finds
            // it without a script bundle. The text is signed with the test keys first.
            scope.Lua.Host.addCache(LuaExecuter.NormaliseModuleName(module), TestKeys.Signed(File.ReadAllText(file)));
        }

        // As a button of a main panel opens it: made through the script UI creation, then played.
        // This host has no game tables: a text is its key in brackets.
        scope.Vm.DoString("""require_once("lib/CS/LuaUICreateHelper").getDescription = function(key) return "<" .. key .. ">" end""", "test");
        var creatable = scope.Create(null, "NUIV2/UI/Video/NUI_MediaPlayerPanel", safe: true)!;
        // Makes the panel's script object reachable from the chunk below, which sets onClosed
        // before Play so that even an early stop is heard.
        scope.Vm.SetGlobal("Panel", creatable.getMainLuaObj());
        scope.Vm.DoString("""
            Closed = 0
            Panel.onClosed = function() Closed = Closed + Panel.stopCount end
            Panel:Play({ video = "cut01", bgm = "theme", cv = "line", subtitle = "cut01" })
            """, "test");
        // A lambda cannot capture an out parameter, so the search fills a local that is copied to
        // player afterwards.
        GameNMediaPlayer? found = null;
        // Loading takes several frames, so the player may be missing at first and its video may
        // start after playing is set. Once found, the same player is kept and asked again on each
        // step.
        scope.Until(() => (found ??= SceneObject.FindFirst<GameNMediaPlayer>()) is { playing: true, vdoPlayer.IsPlaying: true });
        player = found!;
        // The scope passes to the caller, whose using ends it together with the panel.
        return scope;
    }

    /// <summary>
    /// A mono sine at 8000 samples a second, encoded as a WAV file: 3 s gives 24000 samples. The
    /// two calls use different pitches and lengths.
    /// </summary>
    private static byte[] Wav(double hz, double seconds)
    {
        var samples = new short[(int)(seconds * 8000)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)Math.Round(0.4 * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / 8000));
        }

        return WavFormat.Encode(samples, 1, 8000);
    }
}
