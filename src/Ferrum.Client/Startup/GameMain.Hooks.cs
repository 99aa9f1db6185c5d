using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Net;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Assets;

/// <summary>The seams that earlier subsystems left for the start-up to fill.</summary>
public static partial class GameMain
{
    /// <summary>
    /// Hands the start-up's real members to the subsystems that call them: the server choice to the hot update, the
    /// release of the UI pins to the bundle manager, the raycaster reset and the script bundle loads to the Lua host,
    /// and the script panels' factory.
    /// </summary>
    public static void InstallHooks()
    {
        LuaPatcher.SelectServer = SetLastSelectedServerInstance;
        if (GameAssetBundleManager.Instance is { } bundles)
        {
            bundles.releaseAllHolding = releaseAllHolding;
        }

        if (LuaExecuter.Instance is { } lua)
        {
            lua.ScriptResources = new ScriptResourceAdapter();
            lua.ResetRaycaster = () => UIManager.Instance?.resetRaycaster();
        }

        LuaServiceHooks.Logout = Logout;
        LuaServiceHooks.DelayLogout = DelayLogout;
        LuaServiceHooks.StringValidator = Common.StringChecker.IsStringValid;
        LuaServiceHooks.FullGC = Common.FullGC;
        LuaServiceHooks.Loading = StartupHandOver.HandOverLoading();
        StartupHandOver.HandOverCleanUp();
        StartupHandOver.ApplyBannerUrl();

        // The login kind supplies the re-login; a facade without one sends a lost session back to the title.
        NetSessionHooks.Current ??= new LuaSessionHooks(LoginFacade.Current as INetSessionHooks);
        if (SoundManager.Instance is { } sound)
        {
            sound.KeyMap ??= new LuaSoundKeyMap();
        }

        LuaUiLayer.Install();
        DataManager.Neighbours.Login = LoginState.Instance;
        DataManager.Neighbours.Analytics = LoginAnalytics.Instance;
    }

    // The data model's login event goes to the SDK manager's analytics.
    private sealed class LoginAnalytics : ILoginAnalytics
    {
        public static readonly LoginAnalytics Instance = new();

        public void LogEvent_Login(int serverID, long accountUID) => Game2SDKManager.LogEvent_Login(serverID, accountUID);
    }

    // The data model's view of the login status.
    private sealed class LoginState : ILoginState
    {
        public static readonly LoginState Instance = new();

        public bool IsLogined => LoginManager.logining == LoginManager.loginStatus.Logined;
    }

    /// <summary>The asset facade's single-resource load, as the Lua host reads script bundles.</summary>
    internal sealed class ScriptResourceAdapter : IScriptResourceLoader
    {
        public LinkCallBack<ScriptResourceResult> loadResource(string category, string name, int options, Action<float, float>? progressCB, IReadOnlyList<LoadMethod> loadMethods, IResourceReleaser? resHolder)
        {
            if (GameAssetBundleManager.Instance?.mainABMan is not { } main)
            {
                return LinkCallBack<ScriptResourceResult>.DirectExec(new ScriptResourceResult { err = "no asset manager" });
            }

            return main.loadResource_i(category, name, options, progressCB, loadMethods, resHolder, typeof(TextContent)).Select(static r => new ScriptResourceResult
            {
                isSuccess = r.isSuccess,
                Res = r.getRes<object>(),
                err = r.err,
                path = r.path,
                OriginPath = r.OriginPath,
            });
        }
    }
}
