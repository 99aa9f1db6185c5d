using Ferrum.Runtime.Lua;

namespace Ferrum.Runtime.Tests.Lua;

/// <summary>The VM the bridge tests make: thread checks on and, in debug builds, the release form of the searchers.</summary>
internal static class LuaTestVm
{
    public static LuaVm Create(string name = "test") => new(new LuaVmOptions
    {
        Name = name,
        ThreadChecks = true,
#if DEBUG
        StandardSearchers = false,
#endif
    });
}
