using Ferrum.Runtime.Lua;

namespace Ferrum.Foundation.Async;

public partial class LinkCallBack<RETTYPE>
{
    internal const string LuaNoValueText = "SetCB_Lua: the script function returned no value";

    /// <summary>
    /// Continues the node with a script function, the next link's value type named at run time by
    /// <paramref name="retType"/>. Each value calls <paramref name="cb"/> with it; a node it returns
    /// carries the chain on, any other value ends the chain there, and no value at all is a failure.
    /// Otherwise this behaves as <see cref="SetCB{T}"/>: the guard, the once-only rule, the next link,
    /// the drain of waiting values.
    /// </summary>
    /// <returns>The next link, of value type <paramref name="retType"/>.</returns>
    /// <exception cref="NotSupportedException">The node's value type cannot be continued to <paramref name="retType"/>; the node is left as it was.</exception>
    /// <remarks>The function runs where the value is delivered; scripts name an executor to bring it to the VM's thread.</remarks>
    public virtual ILinkCallBack? SetCB_Lua(Type retType, LuaFunctionHandle cb, ILinkCallBackTriggerExecutor? executor = null)
    {
        ArgumentNullException.ThrowIfNull(retType);
        ArgumentNullException.ThrowIfNull(cb);

        // The pairing is checked before anything is stored, so a refused type changes nothing.
        var forms = LCBAOTAvoid.For(this, retType);
        cb.HeldBy("SetCB_Lua of " + TypeText(GetType()) + "#" + tID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return forms.SetCB(this, x => LuaStep(cb, x), executor);
    }

    private static ILinkCallBack? LuaStep(LuaFunctionHandle cb, object? value)
    {
        var results = cb.Call(value);
        if (results.IsEmpty)
        {
            throw new InvalidOperationException(LuaNoValueText);
        }

        return results[0] as ILinkCallBack;
    }
}
