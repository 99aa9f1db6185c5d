using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Video;

namespace Script.CommonLib.Video;

/// <summary>
/// The game's media player: loads the video, music, voice, subtitle text and subtitle images from the asset
/// bundles by name, under a releaser tied to its object, and plays music and voice at the player's volumes.
/// </summary>
/// <remarks>Main thread only.</remarks>
[LuaUIPara]
public sealed class GameNMediaPlayer : NMediaPlayer
{
    private IResourceReleaser? releaser;

    /// <summary>Loads a cut-scene video of the "avgvideo" category.</summary>
    public LinkCallBack<VideoClip?> getVideo(string name) =>
        Load<VideoClip>(Names.avgvideoBundleCatName, name).Select(static r => r.isSuccess ? r.Res : null);

    /// <summary>Loads a music clip of the "soundbundle/bgm" category.</summary>
    public LinkCallBack<SoundClip?> getBGM(string name) =>
        Load<SoundClip>(Names.bgmBundleCatName, name).Select(static r => r.isSuccess ? r.Res : null);

    /// <summary>Loads a voice clip of the "soundbundle/cv" category.</summary>
    public LinkCallBack<SoundClip?> getCV(string name) =>
        Load<SoundClip>(Names.CVBundleCatName, name).Select(static r => r.isSuccess ? r.Res : null);

    /// <summary>The subtitle file's text of the "textbundle/VideoSRT" category, or "" when it does not load.</summary>
    public LinkCallBack<string?> getSRT(string name) =>
        Load<TextContent>(Names.VideoSRTBundleCatName, name).Select(static string? (r) => r.isSuccess && r.Res is { } text ? text.Text : string.Empty);

    /// <summary>
    /// Loads the subtitle images of <paramref name="names"/> in one batch in the game's default load order; the map
    /// holds the images that loaded, by the asset name of each one's bundle.
    /// </summary>
    public LinkCallBack<Dictionary<string, SpriteFrame>?> getSRTIMG(HashSet<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var game = Game();
        string category = Names.VideoSubTitleBundleCatName;
        var pairs = names.Select(n => (category, n)).ToList();
        return game.mainABMan.loadResources(pairs, 0, null, game.defLoadingMethod, Releaser(game)).Select(results =>
        {
            var map = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
            foreach (var result in results)
            {
                if (result is { isSuccess: true } && result.getRes<SpriteFrame>() is { } sprite)
                {
                    map[game.DNS.BundleName2Name(result.bundleName ?? string.Empty)] = sprite;
                }
            }

            return (Dictionary<string, SpriteFrame>?)map;
        });
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        setResGetter(getVideo, getBGM, getCV, getSRT, getSRTIMG);
        var sound = SoundManager.Instance;
        if (sound is null)
        {
            return;
        }

        if (bgmSrc is not null)
        {
            bgmSrc.Volume = sound.GetVolume((int)SoundDefine.VolumeType.BGM);
        }

        if (cvSrc is not null)
        {
            cvSrc.Volume = sound.GetVolume((int)SoundDefine.VolumeType.CV);
        }
    }

    private static AssetBundleConst Names => AssetBundleConst.Instance;

    private static GameAssetBundleManager Game() =>
        GameAssetBundleManager.Instance ?? throw new InvalidOperationException("the game asset manager is gone");

    private IResourceReleaser Releaser(GameAssetBundleManager game) => releaser ??= game.getCommonABAutoMReleaser(Owner);

    private LinkCallBack<ResourcesResult<T>> Load<T>(string category, string name)
        where T : class
    {
        var game = Game();
        return game.mainABMan.loadResource<T>(category, name, Releaser(game));
    }
}
