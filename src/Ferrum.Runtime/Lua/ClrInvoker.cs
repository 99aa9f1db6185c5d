/*
 * Turns a method, constructor or delegate signature into one compiled call that takes an untyped
 * target and an argument array. ForDelegate and ForMethod look in a static cache and run Compile
 * on a miss; Invoke then runs the compiled expression without reflection. Arguments must be
 * converted to the types in Parameters beforehand, because the compiled code only casts.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ferrum.Runtime.Lua;

/// <summary>A compiled call of one method or delegate type with untyped arguments, made once and cached.</summary>
internal sealed class ClrInvoker
{
    private static readonly ConcurrentDictionary<Type, ClrInvoker> delegates = new();
    private static readonly ConcurrentDictionary<MethodBase, ClrInvoker> methods = new();

    private readonly Func<object?, object?[], object?> call;

    private ClrInvoker(string name, ParameterInfo[] parameters, bool hasResult, Func<object?, object?[], object?> call)
    {
        Name = name;
        Parameters = parameters;
        HasResult = hasResult;
        this.call = call;
    }

    public string Name { get; }

    public ParameterInfo[] Parameters { get; }

    /// <summary>
    /// False for void methods, whose call yields null too, so this tells them apart from a method
    /// that returned null.
    /// </summary>
    public bool HasResult { get; }

    public static ClrInvoker ForDelegate(Type delegateType) => delegates.GetOrAdd(delegateType, static type =>
    {
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException(type + " is not a delegate type", nameof(delegateType));
        return Compile(invoke, type.Name);
    });

    public static ClrInvoker ForMethod(MethodBase method) => methods.GetOrAdd(method, static m => Compile(m, m.DeclaringType?.Name + "." + m.Name));

    /// <summary>
    /// Needs at least as many elements in args as Parameters has, each already of the parameter's
    /// type: a boxed long given for an int parameter fails the unboxing cast.
    /// </summary>
    public object? Invoke(object? target, object?[] args) => call(target, args);

    private static ClrInvoker Compile(MethodBase method, string name)
    {
        var parameters = method.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
        {
            // The refusal is kept as an invoker that throws when called, so the lookup still
            // succeeds for such a method.
            return new ClrInvoker(name, parameters, false, (_, _) => throw new ScriptError(name + ": parameters by reference cannot be called from scripts"));
        }

        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        // For parameters (int, string) this builds (int)args[0] and (string)args[1].
        var converted = parameters.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)).ToArray();
        Expression body;
        bool hasResult;
        switch (method)
        {
            case ConstructorInfo constructor:
                body = Expression.Convert(Expression.New(constructor, converted), typeof(object));
                hasResult = true;
                break;
            case MethodInfo info:
                var instance = info.IsStatic ? null : Expression.Convert(target, info.DeclaringType!);
                var invoke = Expression.Call(instance, info, converted);
                hasResult = info.ReturnType != typeof(void);
                // The delegate has to return object, so a void call is wrapped in a block whose
                // value is null.
                body = hasResult ? Expression.Convert(invoke, typeof(object)) : Expression.Block(invoke, Expression.Constant(null));
                break;
            default:
                throw new ArgumentException("cannot call " + method, nameof(method));
        }

        var compiled = Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
        return new ClrInvoker(name, parameters, hasResult, compiled);
    }
}
