using System.Reflection;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Lua;

/// <summary>What the Lua host gives every VM it makes, and the key its module loader verifies with.</summary>
public sealed record LuaHostOptions
{
    /// <summary>The public key blob as Base64 (<see cref="ScriptSigning.PublicKeySetting"/>); empty: every module is refused.</summary>
    public string? SigningPublicKey { get; init; }

    /// <summary>The <c>CS</c> allow-list (the setting "lua_cs_allow").</summary>
    public IReadOnlyList<string> CsAllowList { get; init; } = [];

    /// <summary>The assemblies whose public types the <c>CS</c> root may answer.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>Whether every VM checks that it runs on its owning thread.</summary>
    public bool ThreadChecks { get; init; } = new LuaVmOptions().ThreadChecks;

#if DEBUG
    /// <summary>Development builds only: VMs also read modules from the package's script files, signature checked too.</summary>
    public bool StreamingLoader { get; init; }
#endif

    /// <summary>The options of <paramref name="settings"/>: the signing key and the allow-list.</summary>
    public static LuaHostOptions FromSettings(FerrumSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new LuaHostOptions
        {
            SigningPublicKey = settings.Get(ScriptSigning.PublicKeySetting),
            // The record types of the scripts' generic look-ups are allowed by name, not by their namespaces.
            CsAllowList = [.. LuaVmOptions.ParseAllowList(settings.Get("lua_cs_allow")), .. LuaGenericSet.AllowEntries],
            Assemblies = [typeof(LuaHostOptions).Assembly, typeof(FerrumSettings).Assembly, typeof(LuaVm).Assembly, .. LuaGenericSet.Assemblies],
        };
    }
}
