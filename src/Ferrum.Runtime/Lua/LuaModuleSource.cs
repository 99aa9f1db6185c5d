namespace Ferrum.Runtime.Lua;

/// <summary>
/// One source of modules for <c>require</c>. It may rewrite <paramref name="name"/>; the chunk it answers
/// is named after the name as rewritten.
/// </summary>
/// <remarks>Called on the VM's thread, inside <c>require</c>.</remarks>
public delegate LuaModuleAnswer LuaModuleSource(ref string name);

/// <summary>What a module source answers: the chunk's bytes, nothing (ask the next source), or an error for <c>require</c>.</summary>
public readonly struct LuaModuleAnswer
{
    private LuaModuleAnswer(byte[]? bytes, string? error)
    {
        Bytes = bytes;
        Error = error;
    }

    /// <summary>This source has no such module; the next one is asked.</summary>
    public static LuaModuleAnswer None => default;

    /// <summary>The chunk's bytes (text or precompiled), when found.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The message <c>require</c> fails with, when the source refused.</summary>
    public string? Error { get; }

    /// <summary>The module is these bytes.</summary>
    public static LuaModuleAnswer Found(byte[] bytes) => new(bytes ?? throw new ArgumentNullException(nameof(bytes)), null);

    /// <summary><c>require</c> fails with <paramref name="message"/>.</summary>
    public static LuaModuleAnswer Fail(string message) => new(null, message ?? throw new ArgumentNullException(nameof(message)));
}
