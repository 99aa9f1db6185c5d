using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>Where the battle object factory loads from: the game's asset manager, or a test's table.</summary>
/// <remarks>Main thread only.</remarks>
public interface IBattleAssetSource
{
    /// <summary>A usage releaser that also ends when <paramref name="owner"/> goes.</summary>
    CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner);

    /// <summary>Loads <paramref name="name"/> of <paramref name="cat"/> in the order of <paramref name="methods"/>, its use counted on <paramref name="releaser"/>.</summary>
    LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class;
}

/// <summary>The game asset manager as the factory's source.</summary>
public sealed class GameBattleAssetSource : IBattleAssetSource
{
    /// <summary>The one source over the live game asset manager.</summary>
    public static GameBattleAssetSource Instance { get; } = new();

    private GameBattleAssetSource()
    {
    }

    /// <inheritdoc/>
    public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) =>
        GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(owner);

    /// <inheritdoc/>
    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class
    {
        if (GameAssetBundleManager.Instance?.mainABMan is { } manager)
        {
            return manager.loadResource<T>(cat, name, 0, null, methods, releaser);
        }

        Log.Error("BattleGOFactory: no asset manager to load " + cat + "/" + name);
        return LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(false, null));
    }
}
