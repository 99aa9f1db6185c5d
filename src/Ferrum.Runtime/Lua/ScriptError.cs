namespace Ferrum.Runtime.Lua;

/// <summary>A script failed: a chunk that does not compile, an error raised in Lua, or a value that does not convert.</summary>
public sealed class ScriptError : Exception
{
    /// <summary>Makes the error with Lua's message (which carries the chunk name and line) and its traceback.</summary>
    public ScriptError(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>Makes the error without a traceback.</summary>
    public ScriptError()
        : this("script error")
    {
    }

    /// <summary>Makes the error around an inner exception.</summary>
    public ScriptError(string message, Exception innerException)
        : base(message, innerException)
    {
        LuaTraceback = string.Empty;
    }

    /// <summary>The Lua stack at the moment of the error ("stack traceback: ..."), empty when there was none.</summary>
    public string LuaTraceback { get; }
}
