using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

namespace LuaInterface;

/// <summary>Marks a generated wrapper with the script function it calls and how that function is found.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class LuaScriptFunctionAttribute(string name, int kind) : Attribute
{
    /// <summary>The script function's name.</summary>
    public string Name { get; } = name;

    /// <summary>The binding kind: 0 member, 1 static, 2 function.</summary>
    public int Kind { get; } = kind;
}

/// <summary>Marks a generated class with its module path and whether it is a data mirror.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class LuaProxyAttribute(string modulePath, bool isMirror) : Attribute
{
    /// <summary>The script module of the class.</summary>
    public string ModulePath { get; } = modulePath;

    /// <summary>Whether the class only mirrors a script record's fields.</summary>
    public bool IsMirror { get; } = isMirror;
}

/// <summary>The conversions that the generated wrappers share.</summary>
public static class LuaProxyCalls
{
    /// <summary>The first result as <typeparamref name="R"/>; the default when the function answered nothing or nil.</summary>
    /// <exception cref="ScriptError">The value does not fit <typeparamref name="R"/>; the message names the field path.</exception>
    public static R? Result<R>(LuaResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return results.Count == 0 || results[0] is null ? default : results.First<R>();
    }
}

/// <summary>
/// Where <c>AsynCreate</c> turns (parent, module path, safe) into a chain of the new screen's script object.
/// The Lua UI creation installs it per runtime host; until then a creation fails with one error line.
/// </summary>
public static class LuaProxyCreation
{
    private static readonly HostScoped<Slot> slots = new(_ => new Slot());

    /// <summary>The creation hook of the calling flow's host, or null.</summary>
    public static Func<SceneObject?, string, bool, LinkCallBack<LuaTableHandle?>>? Hook
    {
        get => slots.Current?.Hook;
        set => (slots.Current ?? throw new InvalidOperationException("no runtime host")).Hook = value;
    }

    /// <summary>The chain of the new screen's script object; a finished chain of null when no hook is installed.</summary>
    public static LinkCallBack<LuaTableHandle?> Create(SceneObject? parent, string modulePath, bool safe)
    {
        if (Hook is { } hook)
        {
            return hook(parent, modulePath, safe);
        }

        Log.Error(modulePath + ":AsynCreate fail:no creation hook");
        return LinkCallBack<LuaTableHandle?>.DirectExec(null);
    }

    private sealed class Slot
    {
        public Func<SceneObject?, string, bool, LinkCallBack<LuaTableHandle?>>? Hook;
    }
}
