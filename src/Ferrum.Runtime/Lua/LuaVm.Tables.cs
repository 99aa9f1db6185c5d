using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ferrum.Runtime.Lua;

public sealed partial class LuaVm
{
    private const int MaxCachedPaths = 1024;
    private readonly Dictionary<string, string[]> pathSegments = new(StringComparer.Ordinal);

    /// <summary>A new empty table.</summary>
    public LuaTableHandle NewTable()
    {
        Enter();
        state.NewTable();
        return new LuaTableHandle(this, state.Ref(LuaRegistry.Index));
    }

    /// <summary>A new table whose metatable's "__index" is the global table: an environment that writes its own globals and reads the shared ones.</summary>
    public LuaTableHandle NewTableWithGlobal()
    {
        Enter();
        var L = state;
        L.NewTable();
        L.NewTable();
        L.PushGlobalTable();
        L.SetField(-2, "__index");
        L.SetMetaTable(-2);
        return new LuaTableHandle(this, L.Ref(LuaRegistry.Index));
    }

    /// <summary>The global <paramref name="name"/>, as the VM hands it out.</summary>
    public object? GetGlobal(string name) => TableGet(globals, name);

    /// <summary>Sets the global <paramref name="name"/> (delegates become callable functions, objects userdata).</summary>
    public void SetGlobal(string name, object? value) => TableSet(globals, name, value);

    /// <summary>Follows a dotted path from the global table; see <see cref="LuaTableHandle.TryGetPath{T}"/>.</summary>
    public bool TryGetPath<T>(string path, out T value) => TryGetPath(globals, path, out value);

    internal object? TableGet(LuaTableHandle table, object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = state;
        var top = Begin(table);
        try
        {
            IndexOrAssign(L, top, table, key, null, assign: false);
            return ToValue(L, -1);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    internal void TableSet(LuaTableHandle table, object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d))
        {
            throw new ArgumentException("a table key cannot be NaN", nameof(key));
        }

        var L = state;
        var top = Begin(table);
        try
        {
            IndexOrAssign(L, top, table, key, value, assign: true);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    // Checks the thread and the handle; answers the stack top to restore.
    private int Begin(LuaHandle handle)
    {
        Enter();
        handle.ThrowIfDisposed();
        return state.GetTop();
    }

    // A table without a metatable is read and written raw; otherwise metamethods may raise, so the
    // access goes through Lua, under protection. A read leaves the value on the stack.
    private void IndexOrAssign(LuaState L, int top, LuaTableHandle table, object key, object? value, bool assign)
    {
        Push(L, table);
        if (L.GetMetaTable(-1))
        {
            L.SetTop(top);
            L.PushCFunction(onError);
            L.RawGetInteger(LuaRegistry.Index, assign ? setRef : getRef);
            Push(L, table);
            Push(L, key);
            if (assign)
            {
                Push(L, value);
            }

            ProtectedCall(L, top, assign ? 3 : 2, assign ? 0 : 1);
            return;
        }

        Push(L, key);
        if (assign)
        {
            Push(L, value);
            L.RawSet(-3);
        }
        else
        {
            L.RawGet(-2);
        }
    }

    internal bool TryGetPath<T>(LuaTableHandle table, string path, out T value)
    {
        ArgumentNullException.ThrowIfNull(path);
        var L = state;
        var top = Begin(table);
        try
        {
            L.PushCFunction(onError);
            L.RawGetInteger(LuaRegistry.Index, getPathRef);
            Push(L, table);
            var segments = SegmentsOf(path);
            L.CheckStack(segments.Length + 4);
            foreach (var segment in segments)
            {
                PushText(L, segment);
            }

            ProtectedCall(L, top, segments.Length + 1, 1);
            if (L.IsNil(-1))
            {
                value = default!;
                return false;
            }

            if (!TryReadAs(L, -1, typeof(T), out var found))
            {
                throw new ScriptError(path + ": " + MismatchAt(L, -1, typeof(T)));
            }

            value = (T)found!;
            return true;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    // Paths repeat (the same screens look up the same functions), so their segments are kept.
    private string[] SegmentsOf(string path)
    {
        if (pathSegments.TryGetValue(path, out var segments))
        {
            return segments;
        }

        if (pathSegments.Count >= MaxCachedPaths)
        {
            pathSegments.Clear();
        }

        return pathSegments[path] = path.Split('.', StringSplitOptions.RemoveEmptyEntries);
    }

    internal LuaTableHandle? GetMetatable(LuaTableHandle table)
    {
        var L = state;
        var top = Begin(table);
        try
        {
            Push(L, table);
            return L.GetMetaTable(-1) ? new LuaTableHandle(this, L.Ref(LuaRegistry.Index)) : null;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    internal void SetMetatable(LuaTableHandle table, LuaTableHandle? metatable)
    {
        var L = state;
        var top = Begin(table);
        try
        {
            Push(L, table);
            Push(L, metatable);
            L.SetMetaTable(-2);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    // The error handler sits at top + 1.
    private void ProtectedCall(LuaState L, int top, int argumentCount, int resultCount)
    {
        lastTraceback = null;
        if (L.PCall(argumentCount, resultCount, top + 1) != LuaStatus.OK)
        {
            throw new ScriptError(ErrorText(L, -1), lastTraceback);
        }
    }
}
