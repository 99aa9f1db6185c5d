using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;

/// <summary>What the sound front end needs of the script side: the preference key map and the default volumes.</summary>
/// <remarks>Main thread only. The game common script module answers both.</remarks>
public interface ISoundKeyMap
{
    /// <summary>The key map (entries "SoundManager_Prefix" and "SoundManager_BGM" among others), or none when the scripts give none.</summary>
    IReadOnlyDictionary<string, string>? getPlayerPrefKeyMap();

    /// <summary>The default volume of a channel by its entry name ("SoundManager_BGM", "SoundManager_SE", "SoundManager_CV").</summary>
    float getPlayerPrefKeyDefFloat(string entry);
}

/// <summary>What the sound front end needs of the asset layer: clip loads in a method order, and usage releasers.</summary>
/// <remarks>Main thread only.</remarks>
public interface ISoundAssets
{
    /// <summary>The game's default load-method order.</summary>
    IReadOnlyList<LoadMethod> defLoadingMethod { get; }

    /// <summary>The UI asset loader's default load-method order.</summary>
    IReadOnlyList<LoadMethod> defUILoadingMethod { get; }

    /// <summary>Loads one clip by category and name under <paramref name="releaser"/>; fires none when the load fails.</summary>
    LinkCallBack<SoundClip?> LoadClip(string category, string name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser);

    /// <summary>A new releaser tagged <paramref name="prefix"/> + "_" + a counter, owned by no object.</summary>
    IResourceReleaser getMReleaser_Tag(string prefix);

    /// <summary>A releaser whose uses end when <paramref name="owner"/> is destroyed.</summary>
    IResourceReleaser getCommonABAutoMReleaser(SceneObject owner);
}

/// <summary>The game's asset manager as the sound front end sees it.</summary>
public sealed class GameSoundAssets : ISoundAssets
{
    /// <inheritdoc/>
    public IReadOnlyList<LoadMethod> defLoadingMethod => Manager().defLoadingMethod;

    /// <inheritdoc/>
    public IReadOnlyList<LoadMethod> defUILoadingMethod => Manager().mainABMan.mainABUI.defUILoadingMethod();

    /// <inheritdoc/>
    public LinkCallBack<SoundClip?> LoadClip(string category, string name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser) =>
        Manager().mainABMan.loadResource<SoundClip>(category, name, 0, null, methods, releaser).Select(static r => r.isSuccess ? r.Res : null);

    /// <inheritdoc/>
    public IResourceReleaser getMReleaser_Tag(string prefix) => Manager().mainABMan.getMReleaser_Tag(prefix);

    /// <inheritdoc/>
    public IResourceReleaser getCommonABAutoMReleaser(SceneObject owner) => Manager().getCommonABAutoMReleaser(owner);

    private static GameAssetBundleManager Manager() =>
        GameAssetBundleManager.Instance ?? throw new InvalidOperationException("the game asset manager is gone");
}
