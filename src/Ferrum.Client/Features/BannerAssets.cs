using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Features;

/// <summary>What the banners need of the asset manager: bundle textures under releasers and the bytes still to download.</summary>
public interface IBannerAssets
{
    /// <summary>A releaser of its own, tagged with <paramref name="tagPrefix"/>, that the caller releases.</summary>
    IResourceReleaser TemporaryReleaser(string tagPrefix);

    /// <summary>A releaser bound to <paramref name="owner"/>: its uses end when the object is destroyed.</summary>
    IResourceReleaser ReleaserOf(SceneObject owner);

    /// <summary>The texture <paramref name="name"/> of bundle category <paramref name="category"/>, downloading its bundles when needed; none when it fails.</summary>
    LinkCallBack<ImageTexture?> LoadTexture(string category, string name, IResourceReleaser releaser);

    /// <summary>The bytes of the bundles still to download for the pair.</summary>
    LinkCallBack<long> MissingBytes(string category, string name);
}

/// <summary>The banners' assets from the game asset manager's main bundle manager.</summary>
public sealed class GameBannerAssets : IBannerAssets
{
    private static CommonAssetBundleManger Main =>
        GameAssetBundleManager.Instance?.getCABM() ?? throw new InvalidOperationException("no game asset manager");

    /// <inheritdoc/>
    public IResourceReleaser TemporaryReleaser(string tagPrefix) => Main.getMReleaser_Tag(tagPrefix);

    /// <inheritdoc/>
    public IResourceReleaser ReleaserOf(SceneObject owner) =>
        GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(owner) ?? throw new InvalidOperationException("no game asset manager");

    /// <inheritdoc/>
    public LinkCallBack<ImageTexture?> LoadTexture(string category, string name, IResourceReleaser releaser) =>
        Main.loadResource<ImageTexture>(category, name, releaser).SetCB(r => LinkCallBack<ImageTexture?>.DirectExec(r is { isSuccess: true } ? r.Res : null));

    /// <inheritdoc/>
    public LinkCallBack<long> MissingBytes(string category, string name)
    {
        var main = Main;
        return main.getAllNonDLedBundle([(category, name)], null, GameAssetBundleManager.Instance)
            .SetCB(missing => LinkCallBack<long>.DirectExec(main.getTotalSizeByNonDownloadDict(missing)));
    }
}
