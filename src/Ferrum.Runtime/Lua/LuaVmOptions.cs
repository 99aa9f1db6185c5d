using System.Reflection;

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

    /// <summary>The assemblies whose public types the <c>CS</c> root can answer, besides the framework's basic types.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>
    /// The namespaces and types that <c>CS</c> answers: an entry names a type, or a namespace with
    /// everything below it. Any other name is refused with "CS: not allowed: " and the name.
    /// </summary>
    public IReadOnlyList<string> CsAllowList { get; init; } = [];

#if DEBUG
    /// <summary>Debug builds only: <c>CS</c> answers every public type of <see cref="Assemblies"/> and the framework's basic types.</summary>
    public bool CsAllowAll { get; init; }

    /// <summary>
    /// Debug builds only: keep Lua's own file and native searchers after the host's, so a debugger
    /// module can load. Release builds never have them.
    /// </summary>
    public bool StandardSearchers { get; init; } = true;
#endif

    /// <summary>Reads an allow-list written as entries separated by ";" (blanks around entries are ignored).</summary>
    public static IReadOnlyList<string> ParseAllowList(string? text) =>
        (text ?? string.Empty).Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
