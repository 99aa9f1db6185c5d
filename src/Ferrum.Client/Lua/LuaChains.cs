using Ferrum.Foundation.Async;

namespace Script.Common.Lua.LuaCS;

/// <summary>
/// Chains that a script makes, hands to compiled code from a declared function, and fires later, as a panel's
/// finish chain fired by a click. Scripts fire one with <c>chain:Trigger(value)</c>.
/// </summary>
/// <remarks>Generic types cannot be named from a script, so each value type the panels answer has its own factory.</remarks>
public static class LuaChains
{
    /// <summary>A chain of one int, delivered once.</summary>
    public static LinkCallBack<int> Int() => new(true);

    /// <summary>A chain of one bool, delivered once.</summary>
    public static LinkCallBack<bool> Bool() => new(true);

    /// <summary>A chain of one value of any kind, delivered once.</summary>
    public static LinkCallBack<object?> Any() => new(true);
}
