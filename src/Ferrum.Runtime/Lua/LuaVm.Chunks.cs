using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ferrum.Runtime.Lua;

public sealed partial class LuaVm
{
    /// <summary>Runs Lua text as a chunk named <paramref name="chunkName"/>, in the global table or with <paramref name="environment"/> as its <c>_ENV</c>.</summary>
    /// <returns>The chunk's results.</returns>
    /// <exception cref="ScriptError">The text does not compile, or running it raised an error; the message carries the chunk name and line.</exception>
    public LuaResults DoString(string text, string chunkName, LuaTableHandle? environment = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return DoBytes(Encoding.UTF8.GetBytes(text), chunkName, environment);
    }

    /// <summary>Runs a chunk given as bytes (text or precompiled), in the global table or with <paramref name="environment"/> as its <c>_ENV</c>.</summary>
    /// <exception cref="ScriptError">The bytes do not compile, or running them raised an error.</exception>
    public LuaResults DoBytes(byte[] bytes, string chunkName, LuaTableHandle? environment = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(chunkName);
        Enter();
        var L = state;
        var top = L.GetTop();
        try
        {
            L.PushCFunction(onError);
            LoadChunk(L, bytes, chunkName, environment);
            return CallAt(L, top, 0, chunkName, null);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Compiles a chunk without running it; answers it as a function.</summary>
    /// <exception cref="ScriptError">The bytes do not compile.</exception>
    public LuaFunctionHandle Load(byte[] bytes, string chunkName, LuaTableHandle? environment = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(chunkName);
        Enter();
        var L = state;
        var top = L.GetTop();
        try
        {
            LoadChunk(L, bytes, chunkName, environment);
            return NewFunctionHandle(L, -1);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    internal LuaResults Call(LuaFunctionHandle function, ReadOnlySpan<object?> args)
    {
        var L = state;
        var top = Begin(function);
        try
        {
            L.PushCFunction(onError);
            L.RawGetInteger(LuaRegistry.Index, function.Reference);
            foreach (var arg in args)
            {
                Push(L, arg);
            }

            return CallAt(L, top, args.Length, null, function);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    // Lua file names keep their text in messages ("a/b:3: ..."); "=" and "@" names are Lua's own forms.
    private static string ChunkLabel(string chunkName) =>
        chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;

    private void LoadChunk(LuaState L, byte[] bytes, string chunkName, LuaTableHandle? environment)
    {
        if (L.LoadBuffer(bytes, ChunkLabel(chunkName), "bt") != LuaStatus.OK)
        {
            throw new ScriptError(ErrorText(L, -1));
        }

        if (environment is not null)
        {
            Push(L, environment);
            if (L.SetUpValue(-2, 1) is null)
            {
                L.Pop(1);
            }
        }
    }

    // The error handler sits at top + 1, the function above it, then its arguments.
    private LuaResults CallAt(LuaState L, int top, int argumentCount, string? chunkName, LuaFunctionHandle? function)
    {
        lastTraceback = null;
        if (L.PCall(argumentCount, MultipleResults, top + 1) != LuaStatus.OK)
        {
            throw new ScriptError(ErrorText(L, -1), lastTraceback);
        }

        var count = L.GetTop() - top - 1;
        if (count == 0)
        {
            return LuaResults.None;
        }

        var values = new object?[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = ToValue(L, top + 2 + i);
        }

        return new LuaResults(values, chunkName, function);
    }

    private static string ErrorText(LuaState L, int index) => L.Type(index) switch
    {
        LuaType.String => ReadText(L, index) as string ?? "(error message is not text)",
        LuaType.Number => ReadText(L, index) as string ?? "?",
        var kind => "(error object is a " + kind.ToString().ToLowerInvariant() + " value)",
    };

    private int OnError(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        L.Traceback(L, 1);
        lastTraceback = ReadText(L, -1) as string;
        L.Pop(1);
        return 1;
    }

    private int OnSearch(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var asked = L.Type(1) == LuaType.String ? ReadText(L, 1) as string ?? string.Empty : string.Empty;
            foreach (var source in sources.ToArray())
            {
                var name = asked;
                var answer = source(ref name);
                if (answer.Error is { } error)
                {
                    return RaiseError(L, error);
                }

                if (answer.Bytes is { } bytes)
                {
                    if (L.LoadBuffer(bytes, ChunkLabel(name), "bt") != LuaStatus.OK)
                    {
                        return RaiseError(L, "error loading module '" + name + "': " + ErrorText(L, -1));
                    }

                    PushText(L, name);
                    return 2;
                }
            }

            PushText(L, "no host module '" + asked + "'");
            return 1;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }
}
