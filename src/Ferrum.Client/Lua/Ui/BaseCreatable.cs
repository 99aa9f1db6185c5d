using Ferrum.Client.Assets;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Lua.Ui;

/// <summary>The keys of <see cref="BaseCreatable{T}.anyCreatableAction"/>.</summary>
public enum BaseCreatableAction
{
    /// <summary>The opening tween finished.</summary>
    StartTweenFinish = 0,

    /// <summary>The closing tween finished.</summary>
    FinishTweenFinish = 1,
}

/// <summary>
/// The base of a component that sits on a template root and comes into being by copying that template: a cached
/// built-in template for synchronous creation (dropped after <see cref="cacheLimitTime"/> seconds without a
/// creation), asynchronous creation through the UI loader, a creation hook and a removal event.
/// </summary>
/// <remarks>Main thread only, except that a pin handle may be dropped on any thread. The per-type state is kept per runtime host.</remarks>
public abstract class BaseCreatable<T> : Component, ICorouteStarter
    where T : BaseCreatable<T>
{
    /// <summary>Seconds a cached template survives without a creation.</summary>
    public const float cacheLimitTime = 30f;

    private static readonly HostScoped<TypeState> states = new(static _ => new TypeState());

    // A copy shares its template's fields; the stamp tells a copy to make its own chains.
    private object? madeFor;
    private SelectiveLinkCallback<int, object?>? action;
    private GroupedLinkCallbackTrigger<bool>? removeEvent;

    /// <summary>The router of this instance's creatable actions (<see cref="BaseCreatableAction"/> keys).</summary>
    public SelectiveLinkCallback<int, object?> anyCreatableAction
    {
        get
        {
            OwnChains();
            return action!;
        }
    }

    /// <summary>The branch-only, trigger-once removal event; nothing compiled triggers it.</summary>
    public GroupedLinkCallbackTrigger<bool> OnRemoveEvent
    {
        get
        {
            OwnChains();
            return removeEvent!;
        }
    }

    /// <summary>The cached template of T, or null.</summary>
    public static ObjectTemplate? resCache => State.resCache;

    /// <summary>Unscaled seconds of the latest creation of a T.</summary>
    public static float lastAccessTime => State.lastAccessTime;

    /// <summary>While set the cached template is never dropped.</summary>
    public static bool manualRemoveCache => State.manualRemoveCache;

    /// <summary>T's built-in template path: T's static text property <c>templatePath</c>.</summary>
    public static string getResPath() => StaticText("templatePath");

    /// <summary>A new T from the cached built-in template, under <paramref name="parent"/>; null, with an error line, when the template does not load.</summary>
    public static T? Create(SceneObject? parent)
    {
        var template = getRes();
        if (template is null)
        {
            Log.Error("BaseCreatable: template not found:" + getResPath());
            return null;
        }

        return Create(parent, template);
    }

    /// <summary>A new T copied from <paramref name="template"/> under <paramref name="parent"/> (top level without one), at local origin.</summary>
    public static T? Create(SceneObject? parent, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        State.lastAccessTime = Clock.RealTime;
        var made = SceneObject.Spawn(template.Root, parent?.Placement);
        made.Placement.LocalPosition = System.Numerics.Vector3.Zero;
        made.Placement.LocalRotation = System.Numerics.Quaternion.Identity;
        if (parent is not null)
        {
            UIManager.KeepBoxesOnTop(parent);
        }

        var component = made.Get<T>();
        component?.init();
        return component;
    }

    /// <summary>Creates a T from its own template path through the UI loader.</summary>
    public static LinkCallBack<T?> AsyncCreate(SceneObject? parent, bool safe) => AsyncCreate(parent, getResPath(), safe);

    /// <summary>Creates a T from the UI template <paramref name="path"/>; the template's "UI" use goes to the new object.</summary>
    /// <remarks>With <paramref name="safe"/> the continuation does not run once the given parent is gone, and the chain never answers.</remarks>
    public static LinkCallBack<T?> AsyncCreate(SceneObject? parent, string path, bool safe)
    {
        var loader = BaseUIEnvSetting.g_UIResGeter ?? throw new InvalidOperationException("BaseUIEnvSetting.g_UIResGeter is not set");
        var use = loader.getCABM().getMReleaser(LuaUICreater.UseTag);
        var loaded = loader.UIloadResource(path, use);
        var answer = new LinkCallBack<T?>(true);
        Action<ObjectTemplate?> go = template =>
        {
            if (template is null)
            {
                use.Release();
                answer.Trigger(null);
                return;
            }

            if (parent is not null && !SceneObject.IsAlive(parent))
            {
                answer.Trigger(null);
                return;
            }

            var made = Create(parent, template);
            if (made is not null && SceneObject.IsAlive(made.Owner))
            {
                loader.getCABM().getMReleaser(made.Owner).addSubRelease(use);
            }
            else
            {
                use.Release();
            }

            answer.Trigger(made);
        };

        if (safe)
        {
            loaded.SafeSetCBEnd(parent, go);
        }
        else
        {
            loaded.SetCB_End(go);
        }

        return answer;
    }

    /// <summary>Loads and pins T's cached template; the template stays while any answered handle lives.</summary>
    public static ManualRemoveCacheHandle preCacheResource()
    {
        var state = State;
        state.manualRemoveCache = true;
        getRes();
        return new ManualRemoveCacheHandle(state, MainThreadExecutor.Instance);
    }

    /// <summary>The router of this instance's creatable actions.</summary>
    public SelectiveLinkCallback<int, object?> getCreatableAction() => anyCreatableAction;

    /// <summary>Destroys this component's object.</summary>
    public virtual void Remove() => SceneObject.Discard(Owner);

    /// <summary>Called after each creation; empty here.</summary>
    public virtual void init()
    {
    }

    /// <inheritdoc/>
    public override bool CanStartRoutine() => SceneObject.IsAlive(this) && Owner.IsActiveInTree;

    internal static TypeState State => states.Current ?? throw new InvalidOperationException("no runtime host");

    internal static string StaticText(string property) => LuaUICreater.StaticText(typeof(T), property);

    private static ObjectTemplate? getRes()
    {
        var state = State;
        if (state.resCache is null || state.resCache.IsDiscarded)
        {
            state.resCache = BuiltIn.Load<ObjectTemplate>(getResPath());
            var cleaner = BaseCreatableCacheCleaner.Instance;
            state.check ??= () => Check(state);
            cleaner?.RemoveCB(state.check, typeof(T).Name);
            cleaner?.AddCB(state.check, typeof(T).Name);
        }

        return state.resCache;
    }

    private static void Check(TypeState state)
    {
        if (state.manualRemoveCache)
        {
            return;
        }

        if (state.resCache is not null)
        {
            if (!(Clock.RealTime > state.lastAccessTime + cacheLimitTime))
            {
                return;
            }

            // The template itself goes with the engine's unloading of unused assets.
            state.resCache = null;
        }

        BaseCreatableCacheCleaner.Instance?.RemoveCB(state.check!, typeof(T).Name);
    }

    private void OwnChains()
    {
        if (!ReferenceEquals(madeFor, this))
        {
            madeFor = this;
            action = new SelectiveLinkCallback<int, object?>();
            removeEvent = new GroupedLinkCallbackTrigger<bool>(true, true);
        }
    }

    /// <summary>The per-type, per-host state.</summary>
    internal sealed class TypeState
    {
        public ObjectTemplate? resCache;
        public float lastAccessTime;
        public bool manualRemoveCache;
        public int handleCnt;
        public Action? check;
    }

    /// <summary>Keeps T's cached template while alive; its release is handed to the main thread.</summary>
    public sealed class ManualRemoveCacheHandle : IDisposable
    {
        private readonly TypeState state;
        private readonly MainThreadExecutor? executor;
        private int released;

        internal ManualRemoveCacheHandle(TypeState state, MainThreadExecutor? executor)
        {
            this.state = state;
            this.executor = executor;
            state.handleCnt++;
        }

        /// <summary>Finalises an unreleased handle: the release is queued on the main thread.</summary>
        ~ManualRemoveCacheHandle()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                executor?.AddJob(Lower);
            }
        }

        /// <summary>The number of live handles of T in the current host.</summary>
        public static int handleCnt => State.handleCnt;

        /// <summary>Releases the handle now (main thread).</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Lower();
            }

            GC.SuppressFinalize(this);
        }

        private void Lower()
        {
            state.handleCnt--;
            if (state.handleCnt < 1)
            {
                state.manualRemoveCache = false;
            }
        }
    }
}

/// <summary>A creatable that is made by its Lua class path: T's static text property <c>LuaPath</c>.</summary>
public abstract class BaseLuaCreatable<T> : BaseCreatable<T>
    where T : BaseLuaCreatable<T>
{
    /// <summary>Creates a T from its template path with its Lua class path.</summary>
    public static new LinkCallBack<T?> AsyncCreate(SceneObject? parent, bool safe) =>
        LuaUICreater.LoadAndSetLua<T>(LuaUICreater.getLuaPath<T>(), parent, getResPath(), (p, t) => Create(p, t), safe);
}

/// <summary>Runs the per-type cache checks of the creatables once a frame; kept across scene loads.</summary>
public sealed class BaseCreatableCacheCleaner : Singleton<BaseCreatableCacheCleaner>
{
    /// <summary>The checks to run each frame.</summary>
    public Action? OnUpdateCall;

    /// <summary>Adds <paramref name="cb"/>; <paramref name="name"/> is not used.</summary>
    public void AddCB(Action cb, string name) => OnUpdateCall += cb;

    /// <summary>Removes <paramref name="cb"/>.</summary>
    public void RemoveCB(Action cb, string name) => OnUpdateCall -= cb;

    /// <inheritdoc/>
    protected override void OnFrame() => OnUpdateCall?.Invoke();
}
