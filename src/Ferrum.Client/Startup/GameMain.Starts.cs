using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using LuaInterface;

/// <summary>The starts of scenes opened without the login scene: the bundle start and the login start.</summary>
public static partial class GameMain
{
    /// <summary>The server that the bundle and login starts choose.</summary>
    public const int LauncherServerID = 6;

    /// <summary>
    /// The base start, the server list, the online catalogue, the server 6 as the chosen one, the cached tables and a
    /// Lua main object. Answers none at once when a login start has already finished.
    /// </summary>
    public static LinkCallBack<object?> bundleGameStartStep() => SharedStartHead(run =>
        ChooseLauncherServer(run)
            .SetCB(Link(run, "bundleGameStartStep:LoadStuffData", (bool _) =>
            {
                Log.Info("LoadStuffData");
                return DataManager.instance?.LoadStuffData() ?? LinkCallBack<object?>.DirectExec(null);
            }))
            .SetCB(Link(run, "bundleGameStartStep:LuaGameMain", (object? _) =>
                new LuaGameMain().AsynCreate(UIManager.Instance?.topLayer, false)))
            .Select(main =>
            {
                luaGameMain = main;
                mainLoginInited = true;
                return (object?)null;
            }));

    /// <summary>
    /// As <see cref="bundleGameStartStep"/>, then a login to the server 6 through the login facade, retried 3 s of real
    /// time after a refused reply without end, the asset synchronisation, the tables, the after-login step and the
    /// shared common object.
    /// </summary>
    public static LinkCallBack<object?> loginGameStartStep() => SharedStartHead(run =>
        ChooseLauncherServer(run).SetCB(Link(run, "loginGameStartStep:Login", (bool _) =>
        {
            var reply = LinkCallBack<long>.fromEvent_1(h => NetworkManager.loginReplyEvent += h, h => NetworkManager.loginReplyEvent -= h);
            LoginFacade.Current.Login(0);
            return reply.SetCB(code =>
            {
                Log.Info("OnLoginReplyEvent:" + code);
                if (code != 0)
                {
                    Log.Info("logining:" + LoginManager.loginStatus.None);
                    Log.Error("Login fail!! Retry with 3s....");
                    return LinkCallBack<object>.FromYield(new HoldRealtime(3f), HelpDelayer.Instance).SetCB(_ => loginGameStartStep());
                }

                Log.Info("logining:" + LoginManager.loginStatus.Logined);
                return LinkCallBack<long>.fromEvent_1(h => NetworkManager.syncFinishedEvent += h, h => NetworkManager.syncFinishedEvent -= h)
                    .SetCB(Link(run, "loginGameStartStep:LoadStuffData", (long _) =>
                    {
                        Log.Info("LoadStuffData");
                        return DataManager.instance?.LoadStuffData() ?? LinkCallBack<object?>.DirectExec(null);
                    }))
                    .SetCB(Link(run, "loginGameStartStep:PatchStuffData", (object? _) =>
                    {
                        Log.Info("PatchStuffData");
                        return DataManager.instance?.PatchStuffData() ?? LinkCallBack<object?>.DirectExec(null);
                    }))
                    .SetCB(Link(run, "loginGameStartStep:LuaGameMain", (object? _) => new LuaGameMain().AsynCreate(UIManager.Instance?.topLayer, false)))
                    .SetCB(Link(run, "loginGameStartStep:DoAfterLogin", (LuaGameMain main) =>
                    {
                        luaGameMain = main;
                        return main.DoAfterLogin() ?? LinkCallBack<object?>.DirectExec(null);
                    }))
                    .SetCB(Link(run, "loginGameStartStep:genShardCommon", (object? _) =>
                    {
                        // A script error here would otherwise leave the start unanswered.
                        LuaCallCsCommon.genShardCommon();
                        mainLoginInited = true;
                        return LinkCallBack<object?>.DirectExec(null);
                    }));
            });
        })));

    // Steps 1 to 3 shared by both starts, then `rest` with the run number.
    private static LinkCallBack<object?> SharedStartHead(Func<int, LinkCallBack<object?>> rest)
    {
        if (mainLoginInited)
        {
            return LinkCallBack<object?>.DirectExec(null);
        }

        if (mainIniting)
        {
            return TimedStep(WaitUntil(() => mainLoginInited), "loginGameStartStep:mainIniting", CurrentRun).Select(static _ => (object?)null);
        }

        mainLoginIniting = true;
        int run = -1;
        return baseGameStartStep(false)
            .SetCB(_ =>
            {
                run = CurrentRun;
                return postUIbaseGameStartStep(true);
            })
            .SetCB(_ => GameAssetBundleManager.Instance?.setupOnline(true) ?? LinkCallBack<object>.DirectExec(null!))
            .SetCB(_ => rest(run));
    }

    // The server 6 of the gateway's list becomes the chosen one; without it the run is abandoned at once.
    private static LinkCallBack<bool> ChooseLauncherServer(int run)
    {
        var server = Common.lastGatewayData?.serverList?.FirstOrDefault(s => s?.server_ID == LauncherServerID);
        if (server is null)
        {
            StepFailed("loginGameStartStep:SetLastSelectedServerInstance", "no server 6", run);
            return new LinkCallBack<bool>(true);
        }

        SetLastSelectedServerInstance(server);
        return LinkCallBack<bool>.DirectExec(true);
    }
}
