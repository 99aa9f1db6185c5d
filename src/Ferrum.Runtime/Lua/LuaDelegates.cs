/*
 * Wraps Lua functions as typed .NET delegates. Create fetches the factory for the delegate type,
 * compiling it on first use, and binds it to a new LuaDelegateTarget. When the delegate is called,
 * its arguments are boxed into an array and passed to that target's Invoke, which calls the
 * function and converts the first result to the return type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ferrum.Runtime.Lua;

/// <summary>Makes delegates of any type that call a Lua function, converting the arguments and the result; one factory per delegate type.</summary>
internal static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!;

    /// <summary>
    /// The two abstract base classes are excluded because they have no Invoke signature to build
    /// from.
    /// </summary>
    public static bool IsDelegateType(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

    /// <summary>A delegate of <paramref name="delegateType"/> over <paramref name="function"/>, which it then holds.</summary>
    public static Delegate Create(LuaFunctionHandle function, Type delegateType)
    {
        // Comes before HeldBy so that a refused delegate type throws without the function being
        // recorded as held.
        var factory = factories.GetOrAdd(delegateType, Compile);
        function.HeldBy("delegate " + delegateType.Name);
        return factory(new LuaDelegateTarget(function, delegateType.GetMethod("Invoke")!.ReturnType));
    }

    /// <summary>
    /// For Func&lt;int, string&gt; the factory amounts to target =&gt; a =&gt;
    /// (string)target.Invoke(new object[] { a }). The inner lambda closes over target, so one
    /// compilation serves every function bound to that type.
    /// </summary>
    private static Func<LuaDelegateTarget, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
        {
            throw new ScriptError(delegateType.Name + ": a delegate with parameters by reference cannot be made from a script function");
        }

        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var call = Expression.Call(target, InvokeMethod, Expression.NewArrayInit(typeof(object), arguments.Select(a => Expression.Convert(a, typeof(object)))));
        // A void delegate discards the call's value; otherwise the cast needs a result already of
        // the return type.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, arguments);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}

/// <summary>What a delegate made from a script function calls.</summary>
internal sealed class LuaDelegateTarget(LuaFunctionHandle function, Type returnType)
{
    /// <summary>
    /// The delegate keeps this handle reachable, so the handle's finalizer cannot release the
    /// function while the delegate is in use.
    /// </summary>
    public LuaFunctionHandle Function { get; } = function;

    /// <summary>
    /// A script error passes through to the delegate's caller. For a void delegate, whatever the
    /// function returned is dropped unconverted.
    /// </summary>
    public object? Invoke(object?[] args)
    {
        var results = Function.Call(args);
        return returnType == typeof(void) ? null : results.FirstAs(returnType);
    }
}
