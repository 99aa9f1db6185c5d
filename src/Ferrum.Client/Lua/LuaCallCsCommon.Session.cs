using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Packs;

public sealed partial class LuaCallCsCommon
{
    /// <summary>The real-time pause of <see cref="ClearCache"/> before the logout.</summary>
    public const float ClearCacheLogoutSeconds = 1f;

    /// <summary>The log callbacks that scripts registered, each with the forwarder subscribed on its behalf.</summary>
    public static IReadOnlyDictionary<LuaFunctionHandle, Action<string, string, LogKind>> DebugLogMessageReceivedMap => Current.logCallbacks;

    /// <summary>Starts a scale tween from the scale in <paramref name="hashtable"/> to the current one.</summary>
    /// <exception cref="InvalidOperationException">No tweening facility is installed.</exception>
    public static void TweenScaleFrom(SceneObject obj, Dictionary<string, object?> hashtable) =>
        Tween(hashtable, args => Tweening().ScaleFrom(obj, args));

    /// <summary>Starts a scale tween to the scale in <paramref name="hashtable"/>.</summary>
    /// <exception cref="InvalidOperationException">No tweening facility is installed.</exception>
    public static void TweenScaleTo(SceneObject obj, Dictionary<string, object?> hashtable) =>
        Tween(hashtable, args => Tweening().ScaleTo(obj, args));

    /// <summary>Starts a move tween to the position in <paramref name="hashtable"/>.</summary>
    /// <exception cref="InvalidOperationException">No tweening facility is installed.</exception>
    public static void TweenMoveTo(SceneObject obj, Dictionary<string, object?> hashtable) =>
        Tween(hashtable, args => Tweening().MoveTo(obj, args));

    /// <summary>Starts a move tween from the position in <paramref name="hashtable"/> to the current one.</summary>
    /// <exception cref="InvalidOperationException">No tweening facility is installed.</exception>
    public static void TweenMoveFrom(SceneObject obj, Dictionary<string, object?> hashtable) =>
        Tween(hashtable, args => Tweening().MoveFrom(obj, args));

    /// <summary>Starts a value tween reported through the callbacks that <paramref name="hashtable"/> names.</summary>
    /// <exception cref="InvalidOperationException">No tweening facility is installed.</exception>
    public static void TweenValueTo(SceneObject obj, Dictionary<string, object?> hashtable) =>
        Tween(hashtable, args => Tweening().ValueTo(obj, args));

    /// <summary>Stops every tween running on <paramref name="obj"/>.</summary>
    /// <exception cref="InvalidOperationException">No tweening facility is installed.</exception>
    public static void TweenStop(SceneObject obj) => Tweening().StopAll(obj);

    /// <summary>
    /// Subscribes <paramref name="cbfn"/> to the log: it gets each line's text, trace and kind, on the main thread
    /// (lines of other threads in the next frame). Registering the same function again replaces its entry, so each
    /// line still arrives once.
    /// </summary>
    public static void addDebugLogMessageReceived(LuaFunctionHandle cbfn)
    {
        ArgumentNullException.ThrowIfNull(cbfn);
        var state = Current;
        if (LuaExecuter.Instance is { } host)
        {
            Subscribe(state, host);
        }

        Unsubscribe(state, cbfn);
        var held = cbfn.HeldBy("LuaCallCsCommon.addDebugLogMessageReceived");
        Action<string, string, LogKind> forwarder = (text, trace, kind) => held.Call(text, trace, kind);
        state.logCallbacks[held] = forwarder;
        Log.Received += forwarder;
    }

    /// <summary>Unsubscribes a callback that was added; nothing for one that was not.</summary>
    public static void removeDebugLogMessageReceived(LuaFunctionHandle cbfn)
    {
        ArgumentNullException.ThrowIfNull(cbfn);
        Unsubscribe(Current, cbfn);
        cbfn.Dispose();
    }

    /// <summary>Sets the text language (<c>Common.Language</c> values; not range-checked, nothing saved or reloaded).</summary>
    public static void ChangeLanguage(int index) => Common.Current_Lang = (Common.Language)index;

    /// <summary>Sets the voice language (<c>Common.Speech_Language</c> values; not range-checked, nothing saved or reloaded).</summary>
    public static void ChangeLanguage_Speech(int index) => Common.Current_Speech_Language = (Common.Speech_Language)index;

    /// <summary>The full memory clean-up of start-up.</summary>
    public static void FullFC() => LuaServiceHooks.Required(LuaServiceHooks.FullGC, "Common.FullGC")();

    /// <summary>Raises the logout event and logs out 0.2 s later.</summary>
    public static void DelayLogout() => LuaServiceHooks.Required(LuaServiceHooks.DelayLogout, "GameMain.DelayLogout")();

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="seconds"/> of real time through the game's delayer
    /// (a script function from scripts); logs an error and does nothing while there is no delayer.
    /// </summary>
    public static void DelayDo(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HelpDelayer.Instance is not { } delayer)
        {
            Log.Error("LuaCallCsCommon.DelayDo: no delayer");
            return;
        }

        delayer.DelayDo(seconds, action, ignoreTimeScale: true);
    }

    /// <summary>Tears the UI down, resets state, scripts and data, disconnects and returns to the login scene.</summary>
    public static void Logout() => LuaServiceHooks.Required(LuaServiceHooks.Logout, "GameMain.Logout")();

    /// <summary>
    /// Deletes every local cache (bundles, data tables, the saved script patch, banners) and logs out after 1 s of
    /// real time, so the next login downloads them all again.
    /// </summary>
    public static void ClearCache()
    {
        var loading = LuaServiceHooks.Required(LuaServiceHooks.Loading, "LoadingManager");
        var logout = LuaServiceHooks.Required(LuaServiceHooks.Logout, "GameMain.Logout");
        loading.showConnecting();
        if (!PackCache.ClearAll())
        {
            Log.Error("ClearCache: some cached bundles could not be deleted");
        }

        (SaveDataManager.instance ?? throw new InvalidOperationException("ClearCache: no save data manager")).StuffRemove();
        LuaPatcher.killPatch();
        EventBannerManager.RemoveAllData();
        var delayer = HelpDelayer.Instance ?? throw new InvalidOperationException("ClearCache: no delayer");
        delayer.DelayDo(ClearCacheLogoutSeconds, () =>
        {
            loading.hideLoading();
            logout();
        }, ignoreTimeScale: true);
    }

    private static ILuaTweening Tweening() =>
        LuaServiceHooks.Tweening ?? throw new InvalidOperationException("tweening facility not available");

    private static void Tween(Dictionary<string, object?> hashtable, Func<IReadOnlyDictionary<string, object?>, bool> start)
    {
        ArgumentNullException.ThrowIfNull(hashtable);
        LuaTweenArgs.With(hashtable, start);
    }

    private static void Unsubscribe(State state, LuaFunctionHandle cbfn)
    {
        foreach (var (held, forwarder) in state.logCallbacks)
        {
            if (!held.IsDisposed && held.SameFunction(cbfn))
            {
                Log.Received -= forwarder;
                state.logCallbacks.Remove(held);
                held.Dispose();
                return;
            }
        }
    }

    // A dropped VM runs no more scripts: its callbacks leave the log, and their handles no longer keep it open.
    private static void DropLogCallbacks(State state, LuaVm vm)
    {
        foreach (var (held, forwarder) in state.logCallbacks.Where(p => ReferenceEquals(p.Key.Vm, vm)).ToList())
        {
            Log.Received -= forwarder;
            state.logCallbacks.Remove(held);
            held.Dispose();
        }
    }

    private sealed partial class State
    {
        public readonly Dictionary<LuaFunctionHandle, Action<string, string, LogKind>> logCallbacks = new(ReferenceEqualityComparer.Instance);
    }
}
