/*
 * Checks what GameNMediaPlayer adds to the plain player: its own getters for subtitles and images,
 * and the volumes of its two sources. The first test writes a small package, waits for the asset
 * manager and steps until the answers arrive. The second sets the volumes on the sound manager
 * before it builds the player. In both, MediaFixture borrows the host of the surrounding world, so
 * the media objects live in the same scene.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Data;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Client.Tests.Media.Video;

[Collection(LanguageCollection.Name)]
public sealed class GameMediaPlayerTests
{
    private const string Defs = """
        [
          { "shortName": "textbundle/VideoSRT", "path": "Resources/VideoSRT", "ResBundlePath": "VideoSRT" },
          { "shortName": "textureBundle/VideoSubTitle", "path": "Resources/VideoSubTitle", "ResBundlePath": "VideoSubTitle", "isSprite": true }
        ]
        """;

    [Fact]
    public void Getters_LoadThroughTheGameAssetManager_AMissingSubtitleIsEmpty_AndOnlyLoadedImagesAreMapped()
    {
        using var world = new AssetWorld(package: w =>
        {
            w.WriteText("BundleConfig/video.json", Defs);
            w.WriteText("resources/VideoSRT/cut01.txt", "1\n00:00:01,000 --> 00:00:02,000\n<img>sub/a1</img>\n");
            w.WriteBytes("resources/VideoSubTitle/sub/a1.png", TestImages.GradientPng(8, 4));
            w.WriteBytes("resources/VideoSubTitle/sub/a2.png", TestImages.GradientPng(6, 2));
            // The entry sub/gone is listed though no file is written for it, so its load fails
            // after the name has been found. It must then be left out of the map, without holding
            // up or spoiling the other two.
            var list = new BuiltAssetBundleList
            {
                namePathList = [.. new[] { "sub/a1", "sub/a2", "sub/gone" }.Select(n => new BuiltAssetBundle { bundle_name = "textureBundle/VideoSubTitle/" + n, bundle_path = "Resources://VideoSubTitle/" + n })],
            };
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        });
        var ready = AssetWorld.Answer(GameAssetBundleManager.Instance!.onSetupFinishCB.GetCB(true));
        // The bundle list has to be set up before the getters below can find anything by name.
        world.Until(() => ready.Count > 0);
        using var f = new MediaFixture(game: true, host: world.Test);
        var player = (GameNMediaPlayer)f.Player;

        var srt = AssetWorld.Answer(player.getSRT("cut01"));
        var missing = AssetWorld.Answer(player.getSRT("nothing"));
        var images = AssetWorld.Answer(player.getSRTIMG(["sub/a1", "sub/a2", "sub/gone"]));
        // All three requests are open together, and stepping goes on until each has answered,
        // including those for missing content.
        world.Until(() => srt.Count > 0 && missing.Count > 0 && images.Count > 0);

        Assert.StartsWith("1\n00:00:01,000", srt[0]);
        Assert.Equal(string.Empty, missing[0]);
        Assert.Equal(["sub/a1", "sub/a2"], images[0]!.Keys.Order());
        Assert.Equal((8f, 4f), (images[0]!["sub/a1"].Rect.Width, images[0]!["sub/a1"].Rect.Height));

        // A missing subtitle arrives as empty text and not null, so it can go straight to the
        // subtitle player, which then has no blocks.
        f.Player.subTitlePlayer!.setBlocksByText(missing[0]);
        Assert.Empty(f.Player.subTitlePlayer.allBlocks);
    }

    [Fact]
    public void MusicAndVoice_TakeTheBgmAndCvVolumes()
    {
        using var sound = new SoundFixture(new MemoryPreferenceStore());
        var manager = SoundManager.Instance!;
        manager.KeyMap = new StubKeyMap();
        manager.UpdateVolume();
        // The two volumes differ, so swapped sources would show. They are set before the player
        // exists, so it has to pick them up by itself.
        manager.SetAndUpdateVolumeNotSave((int)SoundDefine.VolumeType.BGM, 0.3f);
        manager.SetAndUpdateVolumeNotSave((int)SoundDefine.VolumeType.CV, 0.8f);

        using var f = new MediaFixture(game: true, host: sound.Host);

        Assert.Equal((0.3f, 0.8f), (f.Music.Volume, f.Voice.Volume));
    }
}
