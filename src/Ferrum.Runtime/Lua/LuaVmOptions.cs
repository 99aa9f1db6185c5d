namespace Ferrum.Runtime.Lua;

/// <summary>How a <see cref="LuaVm"/> is made.</summary>
public sealed class LuaVmOptions
{
    /// <summary>A name for diagnostics.</summary>
    public string Name { get; init; } = "lua";

    /// <summary>Whether every entry checks that it runs on the VM's owning thread (<see cref="Threading.WrongThreadException"/> otherwise).</summary>
    public bool ThreadChecks { get; init; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>How much work (in kilobytes of allocation) one <see cref="LuaVm.Tick"/> asks of the incremental collector; 0 is one basic step.</summary>
    public int TickStepKilobytes { get; init; }

#if DEBUG
    /// <summary>
    /// Debug builds only: keep Lua's own file and native searchers after the host's, so a debugger
    /// module can load. Release builds never have them.
    /// </summary>
    public bool StandardSearchers { get; init; } = true;
#endif
}
