using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Startup;

/// <summary>
/// Hands the start-up services to the parts built before them, which hold only their interfaces or hooks: the
/// loading screens to the network layer, the full clean-up to the Lua host and the asset manager, the banner root
/// to the event banners. The start steps call each once its users exist; calling again changes nothing.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class StartupHandOver
{
    /// <summary>
    /// Makes the loading manager and the message-box manager, and gives the loading screens to the network manager
    /// and the disconnect handler (made too when missing).
    /// </summary>
    public static LoadingManager? HandOverLoading()
    {
        _ = MessageBoxManager.Instance;
        var loading = LoadingManager.Instance;
        if (NetworkManager.instance is { } network)
        {
            network.loadingManager = loading;
        }

        if (DisconnectHandler.Instance is { } disconnect)
        {
            disconnect.loadingManager = loading;
        }

        return loading;
    }

    /// <summary>Gives <see cref="Common.FullGC"/> to the Lua host and the game asset manager that exist; neither is made here.</summary>
    public static void HandOverCleanUp()
    {
        if (SceneObject.FindFirst<LuaExecuter>() is { } lua)
        {
            lua.FullGC = Common.FullGC;
        }

        if (SceneObject.FindFirst<GameAssetBundleManager>() is { } assets)
        {
            assets.fullGC = Common.FullGC;
        }
    }

    /// <summary>Gives the event banners their root, <see cref="Common.bannerURL"/>; the server choice calls it again after replacing it.</summary>
    public static void ApplyBannerUrl() => EventBannerManager.bannerURL = Common.bannerURL;
}
