using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Lua.Ui;

/// <summary>One bound Lua life-cycle function, shared by the objects of one Lua class.</summary>
/// <remarks>Main thread only, like the VM that owns the function.</remarks>
public sealed class LuaAction2 : IDisposable
{
    /// <summary>A function without arguments, run first.</summary>
    public Action? action;

    /// <summary>A function of the Lua object.</summary>
    public Action<LuaTableHandle>? actionObject;

    /// <summary>Class path, ":", function name, "|", the Lua object it was first bound for.</summary>
    public string fnName = string.Empty;

    private LuaFunctionHandle? function;

    /// <summary>The action over the Lua function <paramref name="fn"/>, or an empty one.</summary>
    public static LuaAction2 Over(LuaFunctionHandle? fn, string fnName)
    {
        var made = new LuaAction2 { fnName = fnName, function = fn };
        if (fn is not null)
        {
            made.actionObject = table => fn.Call(table);
        }

        return made;
    }

    /// <summary>Whether a Lua function is held.</summary>
    public bool HasFunction => actionObject is not null || action is not null;

    /// <summary>Runs <see cref="action"/>, then <see cref="actionObject"/> with <paramref name="table"/>; an error is logged and swallowed.</summary>
    public void Invoke(LuaTableHandle? table)
    {
        try
        {
            action?.Invoke();
            if (table is not null)
            {
                actionObject?.Invoke(table);
            }
        }
        catch (Exception e) when (e is ScriptError or ObjectDisposedException or InvalidOperationException)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Drops both functions and releases the Lua function.</summary>
    public void Dispose()
    {
        action = null;
        actionObject = null;
        var fn = Interlocked.Exchange(ref function, null);
        fn?.Dispose();
    }

    /// <inheritdoc/>
    public override string ToString() => fnName;
}

/// <summary>
/// Gives a scene object its Lua object and forwards the object's life-cycle moments to that object's functions
/// ("Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDestroy", "__OnFree"). The functions are bound at
/// first need, shared per Lua class path within one VM, counted per holder and freed exactly once.
/// </summary>
/// <remarks>Main thread only. The shared maps and the tick time are kept per runtime host.</remarks>
public class LuaBehaviour : Component
{
    /// <summary>The least unscaled seconds between two VM ticks.</summary>
    public const float GCInterval = 8.0f;

    private static readonly HostScoped<SharedState> shared = new(static _ => new SharedState());

    /// <summary>The Lua class path; empty means the functions are not shared.</summary>
    public string luaClassPath = string.Empty;

    /// <summary>The object's Lua object.</summary>
    public LuaTableHandle? mainObj;

    /// <summary>Whether the Lua object has been built (or attempted).</summary>
    protected bool luacreated;

    private DirtyCheckGetValue<LuaAction2?>? luaStart;
    private DirtyCheckGetValue<LuaAction2?>? luaUpdate;
    private DirtyCheckGetValue<LuaAction2?>? luaLateUpdate;
    private DirtyCheckGetValue<LuaAction2?>? luaOnDestroy;
    private DirtyCheckGetValue<LuaAction2?>? lua__OnFree;
    private DirtyCheckGetValue<LuaAction2?>? luaAwake;
    private DirtyCheckGetValue<LuaAction2?>? luaOnEnable;
    private bool freed;
    private bool awaked;

    /// <summary>Runs once with the record and the object, just before the Lua object is built.</summary>
    public event Action<UILuaInitPara, SceneObject>? envTableInjection;

    /// <summary>Class path → function name → the bound function, for the current VM.</summary>
    public static Dictionary<string, Dictionary<string, LuaAction2>> bindingCache
    {
        get => State.bindingCache;
        set => State.bindingCache = value ?? [];
    }

    /// <summary>How many live objects hold each bound function of the current VM.</summary>
    public static Dictionary<LuaAction2, int> inUseMap
    {
        get => State.inUseMap;
        set => State.inUseMap = value ?? [];
    }

    /// <summary>Functions still held at the last cache cleaning; each is disposed when its count reaches zero.</summary>
    public static Dictionary<LuaAction2, int> killLaterMap
    {
        get => State.killLaterMap;
        set => State.killLaterMap = value ?? [];
    }

    /// <summary>Unscaled seconds of the last VM tick.</summary>
    public static float lastGCTime
    {
        get => State.lastGCTime;
        set => State.lastGCTime = value;
    }

    /// <summary>Whether the Lua object has been released.</summary>
    public bool isFreed => freed;

    private static SharedState State => shared.Current ?? throw new InvalidOperationException("no runtime host");

    /// <summary>
    /// Cleans the function cache when the VM is replaced: unheld functions are disposed, held ones move to
    /// <see cref="killLaterMap"/> and are disposed when their last holder returns them.
    /// </summary>
    public static void cleanCache()
    {
        var state = State;
        foreach (var (fn, count) in state.inUseMap.ToList())
        {
            if (count <= 0)
            {
                if (count < 0)
                {
                    Log.Error("LuaBehaviour:cleanCache in use count<0" + count + "|" + fn.fnName);
                }

                state.inUseMap.Remove(fn);
            }
        }

        foreach (var byName in state.bindingCache.Values)
        {
            foreach (var fn in byName.Values)
            {
                if (!state.inUseMap.ContainsKey(fn))
                {
                    fn.Dispose();
                }
            }
        }

        foreach (var (fn, count) in state.inUseMap)
        {
            state.killLaterMap[fn] = count;
        }

        Log.Info("LuaBehaviour:cleanCache:" + state.killLaterMap.Count + " lua fn in use|"
            + CJSONConvet.SerializeObject_Row(state.killLaterMap.Keys.Select(k => k.fnName).ToList()));
        state.inUseMap = [];
        state.bindingCache = [];
    }

    /// <summary>Per class path of the binding cache, the names of its bound functions.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> BoundFunctionNames() =>
        State.bindingCache.Select(p => (IReadOnlyList<string>)[p.Key, .. p.Value.Keys]).ToList();

    /// <summary>Builds the Lua object once; later calls do nothing.</summary>
    public virtual void CreateLua()
    {
        if (luacreated)
        {
            return;
        }

        luacreated = true;
        HookHost();
        luaStart = Lazy("Start");
        luaUpdate = Lazy("Update");
        luaLateUpdate = Lazy("LateUpdate");
        luaOnDestroy = Lazy("OnDestroy");
        lua__OnFree = Lazy("__OnFree");
        luaAwake = Lazy("Awake");
        luaOnEnable = Lazy("OnEnable");

        var para = new UILuaInitPara();
        envTableInjection?.Invoke(para, Owner);
        if (luaClassPath.Length > 0)
        {
            mainObj = LuaUICreater.LoadUITable(luaClassPath, para);
        }

        if (mainObj is null)
        {
            Log.Error("mainObj is null:" + BaseCommon.GetGameObjectPath(Owner));
        }

        CreateSubPanels();
        if (!awaked)
        {
            WatchDestruction();
        }

        _ = luaOnDestroy.Value;
        _ = lua__OnFree.Value;
    }

    /// <summary>Releases the Lua object once: returns or disposes every bound function, calls "__OnFree", drops the table.</summary>
    public void freeIfNeed()
    {
        if (freed)
        {
            return;
        }

        freed = true;
        ReturnUse(ref luaOnDestroy);
        ReturnUse(ref luaUpdate);
        ReturnUse(ref luaLateUpdate);
        ReturnUse(ref luaStart);
        ReturnUse(ref luaAwake);
        ReturnUse(ref luaOnEnable);
        if (mainObj is not null && lua__OnFree is { isDirty: false, Value: { } onFree })
        {
            onFree.Invoke(mainObj);
        }

        ReturnUse(ref lua__OnFree);
        var table = mainObj;
        mainObj = null;
        envTableInjection = null;
        try
        {
            table?.Dispose();
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        awaked = true;
        CreateLua();
        Call(luaAwake);
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Call(luaOnEnable);

    /// <inheritdoc/>
    protected override void OnFirstFrame() => Call(luaStart);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        Call(luaUpdate);
        var state = State;
        if (Clock.RealTime - state.lastGCTime > GCInterval)
        {
            if (LuaExecuter.Instance is { HasMainEnv: true } host)
            {
                host.mainluaEnv.Tick();
            }

            state.lastGCTime = Clock.RealTime;
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame() => Call(luaLateUpdate);

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (luaOnDestroy is { Value: { } onDestroy })
        {
            onDestroy.Invoke(mainObj);
        }

        freeIfNeed();
    }

    private static void HookHost()
    {
        var state = State;
        var host = LuaExecuter.Instance;
        if (host is null || ReferenceEquals(state.hooked, host))
        {
            return;
        }

        state.hooked = host;
        host.CleanBehaviourCache = cleanCache;
        host.BehaviourFunctions = BoundFunctionNames;
    }

    private void Call(DirtyCheckGetValue<LuaAction2?>? value)
    {
        if (value?.Value is { } fn)
        {
            fn.Invoke(mainObj);
        }
    }

    private DirtyCheckGetValue<LuaAction2?> Lazy(string fnName) => new(() => Bind(fnName));

    private LuaAction2 Bind(string fnName)
    {
        var state = State;
        Dictionary<string, LuaAction2>? byName = null;
        if (luaClassPath.Length > 0)
        {
            if (!state.bindingCache.TryGetValue(luaClassPath, out byName))
            {
                byName = new Dictionary<string, LuaAction2>(StringComparer.Ordinal);
                state.bindingCache[luaClassPath] = byName;
            }

            if (byName.TryGetValue(fnName, out var cached))
            {
                state.inUseMap[cached] = state.inUseMap.GetValueOrDefault(cached) + 1;
                return cached;
            }
        }

        LuaFunctionHandle? fn = null;
        if (mainObj is { IsDisposed: false } table)
        {
            try
            {
                fn = table[fnName] as LuaFunctionHandle;
            }
            catch (ScriptError e)
            {
                Log.Exception(e);
            }
        }

        var made = LuaAction2.Over(fn, luaClassPath + ":" + fnName + "|" + mainObj);
        if (byName is not null)
        {
            byName[fnName] = made;
            state.inUseMap[made] = state.inUseMap.GetValueOrDefault(made) + 1;
        }

        return made;
    }

    // A value that was never read has no use to return; binding it now would put an old VM's function into
    // the new VM's cache for an object that outlived a reset.
    private void ReturnUse(ref DirtyCheckGetValue<LuaAction2?>? value)
    {
        var held = value;
        value = null;
        if (held is null || held.isDirty || held.Value is not { } fn)
        {
            return;
        }

        if (luaClassPath.Length == 0)
        {
            fn.Dispose();
            return;
        }

        var state = State;
        if (state.killLaterMap.TryGetValue(fn, out int count))
        {
            count--;
            if (count > 0)
            {
                state.killLaterMap[fn] = count;
                return;
            }

            fn.Dispose();
            state.killLaterMap.Remove(fn);
            if (state.killLaterMap.Count == 0)
            {
                Log.Info("LuaBehaviour:Dispose:all clean");
            }

            return;
        }

        state.inUseMap[fn] = state.inUseMap.GetValueOrDefault(fn) - 1;
    }

    private void CreateSubPanels()
    {
        var data = Owner.Get<UIControlData>();
        if (data is null)
        {
            return;
        }

        foreach (var sub in data.subUIItemDatas)
        {
            if (sub.subUIData is null && (sub.subUIDataList is null || sub.subUIDataList.Length == 0))
            {
                Log.Error("SUBUI.subUIData and subUIDataList is null|" + data.Owner.Name);
                continue;
            }

            if (sub.subUIData is not null)
            {
                CreateSub(sub.subUIData, "SUBUI contains no GeneralLuaBehaviour, something Wrong??");
            }

            foreach (var element in sub.subUIDataList ?? [])
            {
                CreateSub(element, "SUBUI(list) contains no GeneralLuaBehaviour, something Wrong??");
            }
        }
    }

    private static void CreateSub(UIControlData? data, string missing)
    {
        var behaviour = data is not null && SceneObject.IsAlive(data) ? data.Owner.Get<GeneralLuaBehaviour>() : null;
        if (behaviour is null)
        {
            Log.Error(missing);
            return;
        }

        behaviour.CreateLua();
    }

    // An object that is never active gets no destruction call: a detector child made active first tells instead.
    private void WatchDestruction()
    {
        var detector = new SceneObject("destroy detector");
        var callbacks = detector.Add<DorvaEvent2CallBack>();
        detector.Placement.Reparent(Placement, false);
        callbacks.DestroyedCB.SetCB_End(_ =>
        {
            if (!awaked)
            {
                freeIfNeed();
            }
        });
    }

    private sealed class SharedState
    {
        public Dictionary<string, Dictionary<string, LuaAction2>> bindingCache = new(StringComparer.Ordinal);
        public Dictionary<LuaAction2, int> inUseMap = [];
        public Dictionary<LuaAction2, int> killLaterMap = [];
        public float lastGCTime;
        public LuaExecuter? hooked;
    }
}
