using System.Runtime.InteropServices;

namespace Ferrum.Runtime.Lua;

/// <summary>The two string entry points used on every crossing, bound directly so text moves without a copy through an encoder object.</summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial byte* ToLString(IntPtr state, int index, out nuint length);

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial IntPtr PushLString(IntPtr state, byte* text, nuint length);
}
