/*
 * Checks the session side of the script services by running Lua snippets in a ServiceScope and
 * reading back Lua globals, recorded calls or static state. Log hooks are registered from Lua and
 * fed by Log calls. Tweens go to whatever LuaServiceHooks.Tweening holds, either a recorder or the
 * kit that the scope installs. Logout and clean-up reach replaceable delegates on LuaServiceHooks,
 * so a test must set these after creating the scope and before running its script. Steps of the
 * test host move time forward for queued log lines, tweens, file saves and the delayed logout.
 */
using System.Numerics;
using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Data;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using Script.Common.Lua;

namespace Ferrum.Client.Tests.Lua;

/// <summary>Log hooks, tweens, the language switch, clean-up, logout and the cache clearing of the script services.</summary>
[Collection(LanguageCollection.Name)]
public sealed class LuaCallCsCommonSessionTests
{
    /// <summary>
    /// Each recorded entry joins the text and the numeric log kind, so a warning "probe one"
    /// becomes "probe one#2" and an info line ends in "#3".
    /// </summary>
    private const string Hook = """
        seen = {}
        function onLog(text, trace, kind) table.insert(seen, text .. '#' .. kind) end

        """;

    private static List<string> Seen(ServiceScope scope)
    {
        var seen = scope.Global<LuaTableHandle>("seen");
        var lines = new List<string>();
        // Lua sequences start at 1, and reading past the end gives nil, which fails the type
        // pattern and ends the loop.
        for (int i = 1; seen[i] is string line; i++)
        {
            lines.Add(line);
        }

        // Other code may log while the hook is active, so the tests mark their own lines with
        // "probe" and the rest is dropped.
        return lines.Where(l => l.StartsWith("probe", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void LogHook_DeliversEachLineOnce_EvenWhenRegisteredTwice_UntilRemoved()
    {
        using var scope = new ServiceScope();
        // Registering the same Lua function twice must leave one map entry; a second one would
        // deliver each line twice.
        scope.Run(Hook + "CS.LuaCallCsCommon.addDebugLogMessageReceived(onLog) CS.LuaCallCsCommon.addDebugLogMessageReceived(onLog)");

        Log.Warning("probe one");
        Assert.Equal(["probe one#2"], Seen(scope));
        Assert.Single(LuaCallCsCommon.DebugLogMessageReceivedMap);

        scope.Run("CS.LuaCallCsCommon.removeDebugLogMessageReceived(onLog)");
        Log.Error("probe two");

        Assert.Equal(["probe one#2"], Seen(scope));
        Assert.Empty(LuaCallCsCommon.DebugLogMessageReceivedMap);
        // Removing a function that was not registered must pass quietly, as an error would surface
        // from this run.
        scope.Run("CS.LuaCallCsCommon.removeDebugLogMessageReceived(function() end)");
    }

    [Fact]
    public void LogHook_LinesOfAWorkerThreadArriveOnTheMainThreadInTheNextFrame()
    {
        using var scope = new ServiceScope();
        scope.Run(Hook + "CS.LuaCallCsCommon.addDebugLogMessageReceived(onLog)");

        // The VM checks its thread: a callback run on the worker would fail instead of recording.
        var worker = new Thread(() => Log.Info("probe worker"));
        worker.Start();
        // Joining guarantees that the line has been logged before the check, so an empty list
        // means it is waiting for a frame and not that the worker is late.
        worker.Join();
        Assert.Empty(Seen(scope));
        scope.Test.Step();

        Assert.Equal(["probe worker#3"], Seen(scope));
    }

    [Fact]
    public void LogHook_ADroppedVmsCallbacksLeaveTheLog_SoItDisposes()
    {
        using var scope = new ServiceScope();
        scope.Run(Hook + "CS.LuaCallCsCommon.addDebugLogMessageReceived(onLog)");
        // The reset hands back the replaced VM and has to unhook its callbacks. A callback left in
        // the log would keep a reference into that VM and stand in the way of its disposal.
        var old = scope.Lua.Host.resetEnv(false)!;

        Assert.Empty(LuaCallCsCommon.DebugLogMessageReceivedMap);
        Log.Info("probe after");
        Assert.True(old.TryDispose(out _));
    }

    [Fact]
    public void Tween_WithoutAFacility_IsAScriptError()
    {
        using var scope = new ServiceScope();
        // Removes the facility that the scope installed, so the call must raise an error that
        // pcall can catch and not silently skip the tween.
        LuaServiceHooks.Tweening = null;
        scope.Vm.SetGlobal("obj", new SceneObject("Tweened"));
        scope.Run("ok, err = pcall(CS.LuaCallCsCommon.TweenMoveTo, obj, { position = { 1, 2, 3 } })");

        Assert.False(scope.Global<bool>("ok"));
        Assert.Contains("tweening facility not available", scope.Global<string>("err"), StringComparison.Ordinal);
    }

    [Fact]
    public void Tween_HandsTheFacilityTheTable_WithNumbersAndVectorsConverted_AndReleasesItsHandles()
    {
        using var scope = new ServiceScope();
        var facility = new RecordingTweening();
        LuaServiceHooks.Tweening = facility;
        var obj = new SceneObject("Tweened");
        scope.Vm.SetGlobal("obj", obj);
        // Taken before the tweens so that the final count can reveal a leak: the ValueTo table
        // carries a Lua function as cb, and its handle must be released once the call is over.
        int held = scope.Vm.HeldFunctionCount;

        // Covers both ways to write a vector, as a list and with x, y and z keys. Number types
        // matter as well: 0.5 arrives as a double, while the whole number 2 arrives as a long.
        scope.Run("""
            local C = CS.LuaCallCsCommon
            C.TweenScaleFrom(obj, { scale = { 2, 2, 2 }, time = 0.5 })
            C.TweenScaleTo(obj, { scale = { x = 1, y = 2, z = 3 } })
            C.TweenMoveTo(obj, { position = { 1, 2.5, 3 }, islocal = true })
            C.TweenMoveFrom(obj, { position = { 0, 0, 0 }, delay = 2 })
            C.TweenValueTo(obj, { from = 0, to = 10, onupdate = 'OnUpdateFloatValue', cb = function() end })
            C.TweenStop(obj)
            """);

        Assert.Equal(["ScaleFrom", "ScaleTo", "MoveTo", "MoveFrom", "ValueTo", "StopAll"], facility.Calls.Select(c => c.Operation));
        Assert.All(facility.Calls, c => Assert.Same(obj, c.Obj));
        Assert.Equal(new Vector3(2, 2, 2), facility.Calls[0].Args!["scale"]);
        Assert.Equal(0.5, facility.Calls[0].Args!["time"]);
        Assert.Equal(new Vector3(1, 2, 3), facility.Calls[1].Args!["scale"]);
        Assert.Equal(new Vector3(1, 2.5f, 3), facility.Calls[2].Args!["position"]);
        Assert.Equal(true, facility.Calls[2].Args!["islocal"]);
        Assert.Equal(2L, facility.Calls[3].Args!["delay"]);
        Assert.Equal("OnUpdateFloatValue", facility.Calls[4].Args!["onupdate"]);
        // Equal to the count from before the calls, so converting the argument tables left no
        // function handle behind.
        Assert.Equal(held, scope.Vm.HeldFunctionCount);
    }

    [Fact]
    public void TweenValueTo_OnTheKit_DrivesTheHandlersScriptCallbacks_ThenCompletesOnce()
    {
        using var scope = new ServiceScope();
        Assert.IsType<LuaTweenKitFacility>(LuaServiceHooks.Tweening);
        var obj = new SceneObject("Tweened");
        scope.Vm.SetGlobal("handler", obj.Add<LuaTweenHandler>());
        // The callbacks sit on the handler, and the tween reaches them through the method names in
        // onupdate and oncomplete. The tweened object must therefore be the one that owns the
        // handler.
        scope.Run("""
            values, done = {}, 0
            handler.floatValueUpdateCallBack = function(v) table.insert(values, v) end
            handler.completeCallBack = function() done = done + 1 end
            CS.LuaCallCsCommon.TweenValueTo(handler.Owner, { from = 0, to = 10, duration = 1, onupdate = 'OnUpdateFloatValue', oncomplete = 'OnTweenComplete' })
            """);

        // Runs past the end of the one-second tween, so that a repeated completion would have
        // frames in which to show up.
        scope.Test.StepFrames(90);

        var values = scope.Global<LuaTableHandle>("values");
        var list = new List<double>();
        // Stops at the first entry that is not a double, which is normally the nil after the last
        // value.
        for (int i = 1; values[i] is double v; i++)
        {
            list.Add(v);
        }

        // The lower bound proves updates along the way and not a single jump. The order check
        // rules out steps backwards, and the last value must land exactly on 10.
        Assert.True(list.Count >= 30);
        Assert.Equal(list.Order(), list);
        Assert.Equal(10, list[^1]);
        Assert.Equal(1, scope.Global<int>("done"));
    }

    [Fact]
    public void TweenHandler_CallsNothingAfterReset()
    {
        using var test = new TestHost();
        var handler = new SceneObject("H").Add<LuaTweenHandler>();
        var calls = new List<string>();
        handler.completeCallBack = () => calls.Add("complete");
        handler.floatValueUpdateCallBack = v => calls.Add("value " + v);
        handler.OnUpdateFloatValue(0.5f);
        handler.OnTweenComplete();
        // The same two calls are repeated after the reset, so the two entries expected below both
        // date from before it.
        handler.ResetAllCallBack();
        handler.OnUpdateFloatValue(1f);
        handler.OnTweenComplete();

        Assert.Equal(["value 0.5", "complete"], calls);
    }

    [Fact]
    public void Language_SetsTheCurrentLanguages_WithoutARangeCheckOrAPreference()
    {
        using var scope = new ServiceScope();
        // The languages are static and outlive the test, so they are saved here and put back in
        // the finally block even when an assertion fails.
        var (lang, speech) = (Common.Current_Lang, Common.Current_Speech_Language);
        try
        {
            scope.Run("CS.LuaCallCsCommon.ChangeLanguage(3) CS.LuaCallCsCommon.ChangeLanguage_Speech(5)");
            Assert.Equal(Common.Language.Lang_EN, Common.Current_Lang);
            Assert.Equal(Common.Speech_Language.Lang_JP, Common.Current_Speech_Language);

            // The number is stored as it comes, so 9 can be read back through the cast, and no
            // preference is written.
            scope.Run("CS.LuaCallCsCommon.ChangeLanguage(9)");
            Assert.Equal(9, (int)Common.Current_Lang);
            Assert.False(Preferences.Has("Current_Lang"));
        }
        finally
        {
            (Common.Current_Lang, Common.Current_Speech_Language) = (lang, speech);
        }
    }

    [Fact]
    public void CleanUpAndLogouts_RunTheirStartUpHooks()
    {
        using var scope = new ServiceScope();
        var calls = new List<string>();
        LuaServiceHooks.FullGC = () => calls.Add("gc");
        LuaServiceHooks.DelayLogout = () => calls.Add("delay");
        LuaServiceHooks.Logout = () => calls.Add("logout");
        scope.Run("CS.LuaCallCsCommon.FullFC() CS.LuaCallCsCommon.DelayLogout() CS.LuaCallCsCommon.Logout()");

        // Reaches the same delegates by a second route. DelayLogout and Logout add one entry each,
        // and reLogin and cancelErrorEvent together add one more logout, which makes six entries
        // with the three from the script.
        var hooks = new LuaSessionHooks(null);
        hooks.DelayLogout();
        hooks.Logout();
        var relogin = Chains.Answers(hooks.reLogin());
        hooks.cancelErrorEvent();

        Assert.Equal(["gc", "delay", "logout", "delay", "logout", "logout"], calls);
        Assert.Empty(relogin);
    }

    [Fact]
    public void ClearCache_ClearsEveryCache_ThenLogsOutAfterOneSecondOfRealTime()
    {
        // A fresh GUID gives each run its own directory, so leftovers or a parallel run cannot
        // affect the file checks.
        string root = Path.Combine(Path.GetTempPath(), "ferrum-clearcache-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var scope = new ServiceScope(root);
            var calls = new List<string>();
            LuaServiceHooks.Loading = new RecordingLoading(calls);
            LuaServiceHooks.Logout = () => calls.Add("logout");
            Preferences.SetString(LuaPatcher.LastHashKey, "patch_ec_1");
            var bannerDirs = EventBannerManager.BannerTypeDefMap.Values.Select(d => d.savePath).ToList();
            // Each banner directory gets a file, since a non-empty directory is removed only by a
            // recursive delete.
            foreach (string dir in bannerDirs)
            {
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "a.png"), "x");
            }

            var stuff = SaveDataManager.instance!.StuffSaveWork;
            stuff.Save(new Ferrum.Protocol.DSUpdateTime());
            // Saving does not finish within the call; these frames let the file reach the disk, so
            // that its later absence is the work of ClearCache.
            scope.Test.StepFrames(30);
            string tables = stuff.GetFilePath(ProtoBuffStuffSaveWork.StuffPartition);
            Assert.True(File.Exists(tables));
            // Stops scaled time. A delay measured on the scaled clock would not elapse, so the
            // logout below shows that the wait uses real time.
            Clock.Rate = 0f;

            scope.Run("CS.LuaCallCsCommon.ClearCache()");

            Assert.Equal(["showConnecting"], calls);
            Assert.Equal(string.Empty, Preferences.GetString(LuaPatcher.LastHashKey));
            Assert.All(bannerDirs, d => Assert.False(Directory.Exists(d)));
            Assert.False(File.Exists(tables));

            // After 50 frames the second has not passed and nothing new is recorded. The next 20
            // carry it over the limit, and the loading display is hidden before the logout.
            scope.Test.StepFrames(50);
            Assert.Equal(["showConnecting"], calls);
            scope.Test.StepFrames(20);
            Assert.Equal(["showConnecting", "hideLoading", "logout"], calls);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    /// <summary>
    /// Stands in for the tweening facility and keeps the calls in order, reporting success for each
    /// operation that returns a result.
    /// </summary>
    private sealed class RecordingTweening : ILuaTweening
    {
        public List<(string Operation, SceneObject Obj, IReadOnlyDictionary<string, object?>? Args)> Calls { get; } = [];

        public bool ScaleFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Add("ScaleFrom", obj, args);

        public bool ScaleTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Add("ScaleTo", obj, args);

        public bool MoveTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Add("MoveTo", obj, args);

        public bool MoveFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Add("MoveFrom", obj, args);

        public bool ValueTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => Add("ValueTo", obj, args);

        public void StopAll(SceneObject obj) => Add("StopAll", obj, null);

        private bool Add(string operation, SceneObject obj, IReadOnlyDictionary<string, object?>? args)
        {
            // The arguments are copied into a new dictionary, so the assertions still see the
            // values of the call if the caller reuses or clears its own. StopAll passes null,
            // which is kept.
            Calls.Add((operation, obj, args is null ? null : new Dictionary<string, object?>(args)));
            return true;
        }
    }

    /// <summary>
    /// Writes to the list it is given, which the test shares with its Logout hook, so one list
    /// shows the order across both.
    /// </summary>
    private sealed class RecordingLoading(List<string> calls) : ILoading
    {
        public void hideLoading() => calls.Add("hideLoading");

        public void HideLoadingProgress() => calls.Add("HideLoadingProgress");

        public void showConnecting() => calls.Add("showConnecting");

        public void ShowError(string title, string text) => calls.Add("ShowError");
    }
}
