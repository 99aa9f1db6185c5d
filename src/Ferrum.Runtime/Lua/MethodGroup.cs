using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ferrum.Runtime.Lua;

/// <summary>
/// The overloads of one method name, callable from scripts. An instance group takes the object as
/// its first argument (<c>obj:Method(...)</c>). Overloads are chosen by argument count, then by the
/// kinds of the Lua values; an ambiguous call is an error listing the candidates.
/// </summary>
internal sealed class MethodGroup : ClrMember
{
    private readonly ConcurrentDictionary<string, MethodGroup> closed = new(StringComparer.Ordinal);
    private readonly ParameterInfo[][] parameters;
    private readonly int[] required;
    private readonly bool[] spreads;
    private readonly ClrInvoker?[] invokers;

    internal MethodGroup(Type declaringType, string name, bool isStatic, MethodBase[] methods)
        : base(name)
    {
        DeclaringType = declaringType;
        IsStatic = isStatic;
        Methods = methods;
        Callable = methods.Where(m => !m.ContainsGenericParameters && Reachable(m)).ToArray();
        parameters = Callable.Select(m => m.GetParameters()).ToArray();
        spreads = parameters.Select(ps => ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false)).ToArray();
        required = parameters.Select((ps, i) => ps.Count(p => !p.HasDefaultValue) - (spreads[i] ? 1 : 0)).ToArray();
        invokers = new ClrInvoker?[Callable.Length];
    }

    /// <summary>The type whose members these are.</summary>
    public Type DeclaringType { get; }

    /// <summary>Whether the methods are static (no object argument first).</summary>
    public bool IsStatic { get; }

    internal MethodBase[] Methods { get; }

    // Open generic methods are reached only through CS.generic.
    internal MethodBase[] Callable { get; }

    internal string FullName => DeclaringType.Name + "." + Name;

    /// <summary>The group of the generic methods of this name closed over <paramref name="typeArguments"/>; made once per type list.</summary>
    /// <exception cref="ScriptError">No method takes that many type arguments, or the types break a constraint.</exception>
    internal MethodGroup Close(Type[] typeArguments)
    {
        var key = string.Join(",", typeArguments.Select(t => t.AssemblyQualifiedName));
        return closed.GetOrAdd(key, _ =>
        {
            var definitions = Methods.OfType<MethodInfo>().Where(m => m.IsGenericMethodDefinition && m.GetGenericArguments().Length == typeArguments.Length).ToArray();
            if (definitions.Length == 0)
            {
                throw new ScriptError("CS.generic: " + FullName + " has no generic form with " + typeArguments.Length.ToString(CultureInfo.InvariantCulture) + " type argument(s)");
            }

            try
            {
                var made = definitions.Select(m => (MethodBase)m.MakeGenericMethod(typeArguments)).ToArray();
                return new MethodGroup(DeclaringType, Name + "<" + string.Join(",", typeArguments.Select(t => t.Name)) + ">", IsStatic, made);
            }
            catch (ArgumentException e)
            {
                throw new ScriptError("CS.generic: " + FullName + ": " + e.Message);
            }
        });
    }

    /// <summary>Picks the overload for the Lua values from <paramref name="first"/> to the top; answers its compiled call and whether it takes a params array.</summary>
    internal (ClrInvoker Invoker, bool Spread) Resolve(LuaVm vm, LuaState L, int first)
    {
        var count = L.GetTop() - first + 1;
        var only = -1;
        var fitting = 0;
        for (var i = 0; i < Callable.Length; i++)
        {
            if (Takes(i, count))
            {
                only = i;
                fitting++;
            }
        }

        if (fitting == 1)
        {
            return (InvokerOf(only), spreads[only]);
        }

        if (fitting == 0)
        {
            throw new ScriptError(FullName + ": no overload takes " + count.ToString(CultureInfo.InvariantCulture) + " argument(s); candidates: " + Candidates(Callable));
        }

        var best = -1;
        var bestScore = 0;
        var tied = new List<MethodBase>();
        for (var i = 0; i < Callable.Length; i++)
        {
            if (!Takes(i, count))
            {
                continue;
            }

            var score = Score(vm, L, first, count, parameters[i], spreads[i]);
            if (score > bestScore)
            {
                best = i;
                bestScore = score;
                tied.Clear();
                tied.Add(Callable[i]);
            }
            else if (score == bestScore && score > 0)
            {
                tied.Add(Callable[i]);
            }
        }

        if (best < 0)
        {
            throw new ScriptError(FullName + ": no overload fits (" + Kinds(L, first, count) + "); candidates: " + Candidates(Callable.Where((_, i) => Takes(i, count))));
        }

        if (tied.Count > 1)
        {
            throw new ScriptError(FullName + ": ambiguous call (" + Kinds(L, first, count) + "); candidates: " + Candidates(tied));
        }

        return (InvokerOf(best), spreads[best]);
    }

    // Values by reference and stack-only types cannot cross from a script.
    private static bool Reachable(MethodBase method) =>
        (method is not MethodInfo info || !info.ReturnType.IsByRef && !info.ReturnType.IsByRefLike && !info.ReturnType.IsPointer)
        && method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer);

    private bool Takes(int method, int count) => count >= required[method] && (spreads[method] || count <= parameters[method].Length);

    private ClrInvoker InvokerOf(int method) => invokers[method] ??= ClrInvoker.ForMethod(Callable[method]);

    // Two threads may both fill a slot: the invoker is cached per method, so both write the same one.
    internal void PrepareInvokers()
    {
        for (int i = 0; i < invokers.Length; i++)
        {
            InvokerOf(i);
        }
    }

    // Sum of per-argument fits; 0 when any argument cannot fit.
    // A params form scores below the same call to a fixed form.
    private static int Score(LuaVm vm, LuaState L, int first, int count, ParameterInfo[] parameters, bool spread)
    {
        var total = spread ? 0 : 1;
        var fixedCount = spread ? parameters.Length - 1 : parameters.Length;
        for (var i = 0; i < count; i++)
        {
            var type = i < fixedCount ? parameters[i].ParameterType : parameters[^1].ParameterType.GetElementType()!;
            var fit = Fit(vm, L, first + i, type);
            if (fit == 0)
            {
                return 0;
            }

            total += fit * 2;
        }

        return total + 1;
    }

    private static int Fit(LuaVm vm, LuaState L, int index, Type parameter)
    {
        var type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        var isObject = parameter == typeof(object);
        switch (L.Type(index))
        {
            case LuaType.Nil:
            case LuaType.None:
                return !parameter.IsValueType || type != parameter ? 2 : 0;
            case LuaType.Boolean:
                return type == typeof(bool) ? 6 : isObject ? 1 : 0;
            case LuaType.Number when L.IsInteger(index):
                return type == typeof(int) ? 6 : type == typeof(long) ? 5 : LuaConvert.IsIntegerType(type) || type.IsEnum ? 4
                    : type == typeof(double) || type == typeof(float) ? 3 : isObject ? 1 : 0;
            case LuaType.Number:
                return type == typeof(double) ? 6 : type == typeof(float) ? 5
                    : LuaConvert.IsIntegerType(type) && double.IsInteger(L.ToNumber(index)) ? 1 : isObject ? 1 : 0;
            case LuaType.String:
                return type == typeof(string) ? 6 : type == typeof(byte[]) ? 4 : isObject ? 1 : 0;
            case LuaType.Table:
                return type == typeof(LuaTableHandle) ? 6 : TableConverter.CanConvert(type) ? 3 : isObject ? 1 : 0;
            case LuaType.Function:
                return type == typeof(LuaFunctionHandle) ? 6 : typeof(Delegate).IsAssignableFrom(type) ? 5 : isObject ? 1 : 0;
            case LuaType.UserData:
                var value = vm.ObjectAt(L, index);
                if (value is null)
                {
                    return 0;
                }

                if (value is LuaTypeRef && type == typeof(Type))
                {
                    return 5;
                }

                return value.GetType() == type ? 6 : isObject ? 2 : type.IsInstanceOfType(value) ? 4 : 0;
            default:
                return isObject ? 1 : 0;
        }
    }

    private static string Kinds(LuaState L, int first, int count) =>
        string.Join(", ", Enumerable.Range(first, count).Select(i => L.Type(i) == LuaType.Number && L.IsInteger(i) ? "integer" : L.TypeName(L.Type(i))));

    private static string Candidates(IEnumerable<MethodBase> methods) =>
        string.Join(" | ", methods.Select(m => m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name)) + ")"));
}
