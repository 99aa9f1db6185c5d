/*
 * Finds the script-backed methods of the proxy classes by reflection and runs one round trip for
 * each. Functions supplies class and method names, and the theory looks both up again, stubs the
 * class with its proxy bases in a ProxyScope and creates a script instance. Samples then makes one
 * argument per parameter and an answer for the stub. After the call, the test compares what the
 * stub recorded with what was sent, and the returned value with the prepared answer.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using LuaInterface;
using Vector2 = System.Numerics.Vector2;

namespace Ferrum.Client.Tests.Lua.Proxies;

/// <summary>Every script function that compiled code calls, against a stub module that implements it.</summary>
[Collection(nameof(Common))]
public sealed class ContractTests
{
    /// <summary>
    /// Rows hold plain names, which Call_RoundTripsParametersAndResult resolves again. Only
    /// wrappers declared on the class itself are listed, so an inherited one is tested under its
    /// base and not repeated for each subclass.
    /// </summary>
    public static TheoryData<string, string> Functions()
    {
        var data = new TheoryData<string, string>();
        // Mirrors are left out, but BattleConfig is let in by type whatever its IsMirror flag
        // says.
        foreach (var proxy in ProxyTypes().Where(t => !t.GetCustomAttribute<LuaProxyAttribute>()!.IsMirror || t == typeof(LuaInterface.BattleConfig)))
        {
            foreach (var (method, _) in ProxyScope.Wrappers(proxy).Where(w => w.Method.DeclaringType == proxy))
            {
                data.Add(proxy.Name, method.Name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Functions))]
    public void Call_RoundTripsParametersAndResult(string className, string functionName)
    {
        var proxyType = ProxyTypes().Single(t => t.Name == className);
        // Single throws on two matches, so simple class names must be unique among the proxies and
        // wrapper names unique within their declaring class.
        var (method, function) = ProxyScope.Wrappers(proxyType).Single(w => w.Method.Name == functionName && w.Method.DeclaringType == proxyType);
        using var scope = new ProxyScope();
        // Climbs the inheritance chain and stops at the first type without the attribute, so
        // functions that live on a proxy base have a stub too.
        for (var type = proxyType; type.GetCustomAttribute<LuaProxyAttribute>() is not null; type = type.BaseType!)
        {
            scope.Stub(type);
        }

        // A new script instance in a fresh environment: members get it as self, statics nothing.
        var proxy = proxyType.GetMethod("NewLuaInstance")!.Invoke(null, [null])!;
        var self = (LuaTableHandle?)proxyType.GetProperty("MainObject")!.GetValue(proxy);
        Assert.NotNull(self);

        var samples = new Samples(scope);
        var arguments = method.GetParameters().Select(p => samples.Of(p.ParameterType)).ToArray();
        object? answer = method.ReturnType == typeof(void) ? null : samples.Answer(method.ReturnType);
        // The stub needs its answer before the call below, because the wrapper converts the result
        // while it is being invoked.
        scope.Answer(function.Name, answer);

        object? result = method.Invoke(proxy, arguments);

        var seen = scope.Seen(function.Name);
        Assert.Equal(arguments.Length, seen.Get<int>("n"));
        // Kind 0 must receive the main object as self. For any other kind the same comparison must
        // be false, so a self passed by mistake fails the test.
        Assert.Equal(function.Kind == 0, scope.Same(seen["self"], self));
        for (int i = 0; i < arguments.Length; i++)
        {
            // Script positions start at 1, so arguments[0] is recorded under key 1.
            samples.AssertSame(arguments[i], seen[i + 1], method.GetParameters()[i].ParameterType);
        }

        if (method.ReturnType != typeof(void))
        {
            samples.AssertResult(answer, result, method.ReturnType);
        }
    }

    /// <summary>
    /// Sorting by ordinal name gives the test rows a stable order that does not depend on
    /// reflection or culture.
    /// </summary>
    internal static IEnumerable<Type> ProxyTypes() =>
        typeof(LuaInterfaceBase<>).Assembly.GetTypes().Where(t => t.GetCustomAttribute<LuaProxyAttribute>() is not null).OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>One telling value per parameter type, and the checks that it came through.</summary>
    private sealed class Samples(ProxyScope scope)
    {
        /// <summary>
        /// The first match returns, so the exact types must stay above the broader Component,
        /// array, delegate and generic checks. Containers get one element by recursion: a
        /// Dictionary&lt;string, int&gt; becomes one entry from "字 text" to 7.
        /// </summary>
        public object? Of(Type type)
        {
            if (type == typeof(int)) return 7;
            // This is 1099511627776, whose low 32 bits are all zero, so a value narrowed to int on
            // the way would arrive as 0.
            if (type == typeof(long)) return 1L << 40;
            // 1.5 has an exact binary form, so going through a script double and back to float
            // loses nothing and exact equality can be used.
            if (type == typeof(float)) return 1.5f;
            if (type == typeof(double)) return 2.25;
            if (type == typeof(bool)) return true;
            // The non-ASCII character makes a wrong text encoding show up as a mismatch.
            if (type == typeof(string)) return "字 text";
            if (type == typeof(object)) return "any value";
            if (type == typeof(Vector3)) return new Vector3(1, 2, 3);
            if (type == typeof(Vector2)) return new Vector2(4, 5);
            if (type == typeof(LuaTableHandle)) return scope.Vm.NewTable();
            if (type == typeof(SceneObject)) return new SceneObject("sample");
            if (type == typeof(Placement)) return new SceneObject("placed").Placement;
            if (type == typeof(UiCanvas)) return new SceneObject("canvas", owner => new UiRect(owner)).Add<UiCanvas>();
            if (type == typeof(ViewCamera)) return new SceneObject("camera").Add<ViewCamera>();
            if (type == typeof(BattleManager)) return new SceneObject("battle").Add<BattleManager>();
            if (type == typeof(ITimeGetter)) return new FixedTime();
            if (type == typeof(LuaCSInterfaceMonoBaseNonGenric)) return new SceneObject("binding").Add<Ferrum.Client.Tests.Lua.Ui.MessageBoxBinding>();
            if (typeof(Component).IsAssignableFrom(type)) return new SceneObject(type.Name).Add(type);
            if (type.IsArray) return Fill(Array.CreateInstance(type.GetElementType()!, 1), type.GetElementType()!);
            if (typeof(Delegate).IsAssignableFrom(type)) return Callback(type);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(LinkCallBack<>))
            {
                // The chain is already finished and carries null or a zero value, since the checks
                // compare the chain object itself and not what it delivers.
                return type.GetMethod("DirectExec")!.Invoke(null, [Default(type.GetGenericArguments()[0])]);
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                list.Add(Of(type.GetGenericArguments()[0]));
                return list;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var map = (IDictionary)Activator.CreateInstance(type)!;
                var kv = type.GetGenericArguments();
                map.Add(Of(kv[0])!, Of(kv[1]));
                return map;
            }

            // Anything left over needs a parameterless constructor, and a value type comes out
            // zeroed.
            return Activator.CreateInstance(type);
        }

        /// <summary>What the stub answers for a result of <paramref name="type"/>: a table where a proxy comes back.</summary>
        public object? Answer(Type type) =>
            IsProxy(type) && !type.GetCustomAttribute<LuaProxyAttribute>()!.IsMirror ? scope.Vm.NewTable() : Of(type);

        /// <summary>
        /// How strict the check is depends on how a value crosses over. A delegate arrives as a
        /// script function, so only its type is checked. Tables are compared as script objects and
        /// value types after conversion, while other objects, arrays and lists must be the very
        /// same reference, which proves they were not copied.
        /// </summary>
        public void AssertSame(object? sent, object? seen, Type type)
        {
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                Assert.IsType<LuaFunctionHandle>(seen);
            }
            else if (sent is LuaTableHandle)
            {
                Assert.True(scope.Same(sent, seen));
            }
            else if (type.IsValueType || type == typeof(string))
            {
                Assert.Equal(sent, Convert(seen, type));
            }
            else
            {
                Assert.Same(sent, seen);
            }
        }

        public void AssertResult(object? answer, object? result, Type type)
        {
            if (IsProxy(type) && !type.GetCustomAttribute<LuaProxyAttribute>()!.IsMirror)
            {
                var bound = (LuaTableHandle?)type.GetProperty("MainObject")!.GetValue(result);
                Assert.True(scope.Same(answer, bound));
            }
            else if (answer is LuaTableHandle)
            {
                Assert.True(scope.Same(answer, result));
            }
            else if (type.IsValueType || type == typeof(string) || type == typeof(object))
            {
                // A result typed object is compared by value here because its sample is a string,
                // which may come back as a new instance.
                Assert.Equal(answer, result);
            }
            else
            {
                Assert.Same(answer, result);
            }
        }

        private static bool IsProxy(Type type) => type.GetCustomAttribute<LuaProxyAttribute>() is not null;

        /// <summary>
        /// Script numbers come back as long or double, so 7 sent as int is seen as 7L and changed
        /// back before comparing. The float case unboxes a double, which throws if the boxed value
        /// has another type.
        /// </summary>
        private static object? Convert(object? value, Type type) =>
            value is null ? null : type == typeof(float) ? (float)(double)value : type.IsPrimitive ? System.Convert.ChangeType(value, type) : value;

        private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

        private Array Fill(Array array, Type element)
        {
            array.SetValue(Of(element), 0);
            return array;
        }

        /// <summary>
        /// Builds a delegate for any signature from an expression tree: it takes the declared
        /// parameters, ignores them and returns the default of the return type, or nothing for
        /// void.
        /// </summary>
        private static Delegate Callback(Type type)
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
    }

    private sealed class FixedTime : ITimeGetter
    {
        public float Speed() => 1;

        public float Now() => 0;
    }
}
