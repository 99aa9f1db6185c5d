using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Threading;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ferrum.Runtime.Lua;

/// <summary>
/// One Lua 5.4 VM with the standard libraries, the host's module sources, and the bridge between
/// script values and compiled code: chunks, tables, calls, handles and objects.
/// </summary>
/// <remarks>
/// A VM serves one thread at a time, the thread that made it until <see cref="HandOver"/> and
/// <see cref="TakeOver"/> move it. With <see cref="LuaVmOptions.ThreadChecks"/> every entry from
/// another thread throws <see cref="WrongThreadException"/>. Handles reclaimed without disposal
/// are released by <see cref="Tick"/>, and at the start of each frame of a host the VM is attached to.
/// </remarks>
public sealed partial class LuaVm : IDisposable
{
    private const int Registry = (int)LuaRegistry.Index;
    private const int MultipleResults = -1;

    // The host's error marker: a C function answers it first, then the message, and the Lua-side
    // wrapper raises the error, so no Lua error ever unwinds through a managed frame.
    private static readonly IntPtr ErrorMarker = new(0x46455252);

    private readonly LuaState state;
    private readonly LuaVmOptions options;
    private readonly ConcurrentQueue<int> releases = new();
    private readonly Dictionary<int, string?> heldFunctions = [];
    private readonly List<LuaModuleSource> sources = [];

    // Native code holds these delegates' entry points for the VM's life.
    private readonly LuaFunction onError;
    private readonly LuaFunction onSearch;

    private readonly int wrapRef;
    private readonly int getPathRef;
    private readonly int getRef;
    private readonly int setRef;
    private readonly int infoRef;
    private readonly LuaTableHandle globals;
    private int ownerThread;
    private volatile bool disposed;
    private string? lastTraceback;
    private readonly LuaFunction onPrint;

    /// <summary>
    /// Builds what scripts use to reach a type's members (its member table and the compiled calls of its methods),
    /// shared by every VM; from any thread, so that a loading step can do it before a script first meets the type.
    /// </summary>
    public static void PrepareBindings(Type type) => ClrMembers.Prepare(type);

    /// <summary>Makes a VM with the standard libraries and the host's module searcher.</summary>
    public LuaVm(LuaVmOptions? options = null)
    {
        this.options = options ?? new LuaVmOptions();
        ownerThread = Environment.CurrentManagedThreadId;
        onError = OnError;
        onSearch = OnSearch;
        onCollect = OnCollect;
        onInvoke = OnInvoke;
        onPrint = OnPrint;
        state = new LuaState(openLibs: true) { Encoding = Encoding.UTF8 };
        // Closing from the finalizer thread would run the state's collection callbacks into objects already
        // collected and crash the process; a VM that was never disposed leaks its native state instead.
        GC.SuppressFinalize(state);

        RunTrusted(BootstrapChunk, "=host", 5, L => L.PushLightUserData(ErrorMarker));
        infoRef = state.Ref(LuaRegistry.Index);
        setRef = state.Ref(LuaRegistry.Index);
        getRef = state.Ref(LuaRegistry.Index);
        getPathRef = state.Ref(LuaRegistry.Index);
        wrapRef = state.Ref(LuaRegistry.Index);

        state.PushGlobalTable();
        globals = new LuaTableHandle(this, state.Ref(LuaRegistry.Index));
        CreateClrHandlers();
        InitObjects();

#if DEBUG
        var keepStandard = this.options.StandardSearchers;
#else
        const bool keepStandard = false;
#endif
        RunTrusted(SearchersChunk, "=host", 0, L =>
        {
            PushWrapped(L, onSearch, 0);
            L.PushBoolean(keepStandard);
        });
        InitClr();
        // A script's print goes to the log: standard output may carry a protocol (the desktop's control channel).
        RunTrusted(PrintChunk, "=host", 0, L => PushWrapped(L, onPrint, 0));
    }

    /// <summary>The name given in the options.</summary>
    public string Name => options.Name;

    /// <summary>Whether <see cref="Dispose"/> has closed the VM.</summary>
    public bool IsDisposed => disposed;

    /// <summary>The managed id of the thread the VM belongs to; 0 between a hand-over and a take-over.</summary>
    public int OwnerThreadId => Volatile.Read(ref ownerThread);

    /// <summary>The global table.</summary>
    public LuaTableHandle Globals
    {
        get
        {
            Enter();
            return globals;
        }
    }

    /// <summary>How many function handles compiled code holds now (after the queued releases).</summary>
    public int HeldFunctionCount
    {
        get
        {
            Enter();
            DrainReleases();
            return heldFunctions.Count;
        }
    }

    internal int PendingReleaseCount => releases.Count;

    /// <summary>The memory the VM's heap uses now, in kilobytes.</summary>
    public int MemoryKilobytes
    {
        get
        {
            Enter();
            return state.GarbageCollector(LuaGC.Count, 0);
        }
    }

    private bool IsOwnerThread => Environment.CurrentManagedThreadId == Volatile.Read(ref ownerThread);

    /// <summary>Adds a module source after those added before; the first source that answers bytes wins.</summary>
    public void AddSearcher(LuaModuleSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Enter();
        sources.Add(source);
    }

    /// <summary>Releases, at the start of each frame of <paramref name="host"/>, the handles that finalizers queued.</summary>
    /// <remarks>Call on the host's main thread; the VM must belong to it.</remarks>
    public void AttachTo(RuntimeHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Enter();
        host.Hook(FramePhase.Begin, () =>
        {
            if (!disposed && IsOwnerThread)
            {
                DrainReleases();
            }
        });
    }

    /// <summary>One incremental collection step, then the release of handles that finalizers queued.</summary>
    public void Tick()
    {
        Enter();
        state.GarbageCollector(LuaGC.Step, options.TickStepKilobytes);
        DrainReleases();
    }

    /// <summary>A full collection, then the release of handles that finalizers queued.</summary>
    public void Collect()
    {
        Enter();
        state.GarbageCollector(LuaGC.Collect, 0);
        DrainReleases();
    }

    /// <summary>Lets go of the VM on its owning thread, so that another thread can <see cref="TakeOver"/>.</summary>
    public void HandOver()
    {
        Enter();
        Volatile.Write(ref ownerThread, 0);
    }

    /// <summary>Makes the calling thread the VM's owner; the previous owner must have handed it over.</summary>
    /// <exception cref="WrongThreadException">Another thread still owns the VM.</exception>
    public void TakeOver()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var me = Environment.CurrentManagedThreadId;
        if (Interlocked.CompareExchange(ref ownerThread, me, 0) is var before && before != 0 && before != me)
        {
            throw new WrongThreadException(Name + ": owned by thread " + before.ToString(CultureInfo.InvariantCulture) + ", not handed over");
        }
    }

    /// <summary>The functions compiled code holds, each as "chunk:line", with its holder when one was described.</summary>
    public IReadOnlyList<string> DescribeHeldFunctions()
    {
        Enter();
        DrainReleases();
        var lines = new List<string>(heldFunctions.Count);
        var L = state;
        foreach (var (reference, holder) in heldFunctions)
        {
            var where = WhereDefined(reference);
            lines.Add(holder is null ? where : where + " (held by " + holder + ")");
        }

        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    // "chunk:line" of the function behind a registry reference, from the debug library.
    internal string WhereDefined(int reference)
    {
        var L = state;
        var top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, infoRef);
        L.RawGetInteger(LuaRegistry.Index, reference);
        var where = L.PCall(1, 2, 0) == LuaStatus.OK
            ? ReadText(L, -2) + ":" + L.ToInteger(-1).ToString(CultureInfo.InvariantCulture)
            : "?";
        L.SetTop(top);
        return where;
    }

    /// <summary>
    /// Closes the VM. Refused while compiled code holds function handles: handles that nothing
    /// reaches any more are reclaimed first, and the refusal lists the rest.
    /// </summary>
    /// <exception cref="LuaVmInUseException">Function handles are still held; the VM stays usable.</exception>
    public void Dispose()
    {
        if (!TryDispose(out var held))
        {
            throw new LuaVmInUseException(Name, held);
        }
    }

    /// <summary>Closes the VM unless compiled code holds function handles, which <paramref name="held"/> then lists.</summary>
    public bool TryDispose(out IReadOnlyList<string> held)
    {
        held = [];
        if (disposed)
        {
            return true;
        }

        Enter();
        DrainReleases();
        if (heldFunctions.Count > 0)
        {
            // Handles that nothing reaches are not held: let their finalizers queue them.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            DrainReleases();
        }

        if (heldFunctions.Count > 0)
        {
            held = DescribeHeldFunctions();
            return false;
        }

        disposed = true;
        state.Dispose();
        releases.Clear();
        DisposeObjects();
        return true;
    }

    internal void QueueRelease(int reference)
    {
        if (!disposed)
        {
            releases.Enqueue(reference);
        }
    }

    internal void Release(int reference)
    {
        if (disposed)
        {
            return;
        }

        if (IsOwnerThread)
        {
            ReleaseNow(reference);
        }
        else
        {
            releases.Enqueue(reference);
        }
    }

    internal void DescribeHolder(LuaFunctionHandle handle, string holder)
    {
        Enter();
        handle.ThrowIfDisposed();
        heldFunctions[handle.Reference] = holder;
    }

    private void Enter()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (options.ThreadChecks && !IsOwnerThread)
        {
            throw new WrongThreadException(
                Name + ": used on thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)
                + ", owned by thread " + Volatile.Read(ref ownerThread).ToString(CultureInfo.InvariantCulture));
        }
    }

    private void DrainReleases()
    {
        while (releases.TryDequeue(out var reference))
        {
            ReleaseNow(reference);
        }
    }

    private void ReleaseNow(int reference)
    {
        state.Unref(LuaRegistry.Index, reference);
        heldFunctions.Remove(reference);
    }

    private LuaFunctionHandle NewFunctionHandle(LuaState L, int index)
    {
        L.PushCopy(index);
        var reference = L.Ref(LuaRegistry.Index);
        heldFunctions[reference] = null;
        return new LuaFunctionHandle(this, reference);
    }

    private LuaTableHandle NewTableHandle(LuaState L, int index)
    {
        L.PushCopy(index);
        return new LuaTableHandle(this, L.Ref(LuaRegistry.Index));
    }

    // Runs host code at creation; it leaves its results on the stack.
    private void RunTrusted(string text, string chunkName, int results, Action<LuaState> pushArgs)
    {
        var L = state;
        var top = L.GetTop();
        if (L.LoadBuffer(Encoding.UTF8.GetBytes(text), chunkName, "t") != LuaStatus.OK)
        {
            throw new InvalidOperationException(ReadText(L, -1) as string);
        }

        pushArgs(L);
        var args = L.GetTop() - top - 1;
        if (L.PCall(args, results, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(ReadText(L, -1) as string);
        }
    }

    private const string BootstrapChunk = """
        local marker = ...
        local error, type, select, getinfo = error, type, select, debug.getinfo
        local function check(first, ...)
          if first == marker then error((...), 2) end
          return first, ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        local function getpath(t, ...)
          for i = 1, select("#", ...) do
            local kind = type(t)
            if kind ~= "table" and kind ~= "userdata" then return nil end
            t = t[(select(i, ...))]
            if t == nil then return nil end
          end
          return t
        end
        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end
        local function info(f)
          local i = getinfo(f, "S")
          return i.short_src, i.linedefined
        end
        return wrap, getpath, get, set, info
        """;

    private int OnPrint(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        Logging.Log.Info(ReadText(L, 1) as string ?? string.Empty);
        return 0;
    }

    private const string PrintChunk = """
        local hostlog = ...
        local tostring, select, concat = tostring, select, table.concat
        function print(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          hostlog(concat(parts, "\t"))
        end
        """;

    // Namespace tables are made when first indexed and keep what they resolved.
    private const string CsChunk = """
        local resolve, generic = ...
        local setmetatable, rawset, error = setmetatable, rawset, error
        local function namespace(path)
          return setmetatable({}, { __name = "CS namespace", __index = function(t, k)
            local value, isNamespace, problem = resolve(path, k)
            if problem then error(problem, 2) end
            if isNamespace then value = namespace(value) end
            rawset(t, k, value)
            return value
          end })
        end
        local CS = namespace("")
        rawset(CS, "generic", generic)
        return CS
        """;

    private const string SearchersChunk = """
        local searcher, keepStandard = ...
        local searchers = package.searchers
        table.insert(searchers, 2, searcher)
        if not keepStandard then
          for i = #searchers, 3, -1 do searchers[i] = nil end
          package.loadlib = nil
          package.path = ""
          package.cpath = ""
        end
        """;
}

/// <summary>The VM was asked to close while compiled code holds some of its functions.</summary>
public sealed class LuaVmInUseException : InvalidOperationException
{
    /// <summary>Makes the refusal for the VM <paramref name="vmName"/> with the list of held functions.</summary>
    public LuaVmInUseException(string vmName, IReadOnlyList<string> held)
        : base(vmName + ": cannot close, compiled code holds " + held.Count.ToString(CultureInfo.InvariantCulture)
            + " function(s): " + string.Join("; ", held))
    {
        Held = held;
    }

    /// <summary>Makes the refusal with a message of its own.</summary>
    public LuaVmInUseException(string message)
        : base(message)
    {
        Held = [];
    }

    /// <summary>Makes the refusal with the default message.</summary>
    public LuaVmInUseException()
        : this("the VM is in use")
    {
    }

    /// <summary>Makes the refusal around an inner exception.</summary>
    public LuaVmInUseException(string message, Exception innerException)
        : base(message, innerException)
    {
        Held = [];
    }

    /// <summary>Each held function as "chunk:line", with its holder when one was described.</summary>
    public IReadOnlyList<string> Held { get; }
}
