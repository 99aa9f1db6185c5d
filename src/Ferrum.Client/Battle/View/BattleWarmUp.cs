using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Battle.View;

/// <summary>
/// Compiles the battle playback's code on a worker while the battle loads, so that the first frames of the fight
/// do not stop the main thread to compile what they meet first (the views acting out events, the small models,
/// the physics, the state's copies).
/// </summary>
/// <remarks>Once per process; a method that cannot be prepared is left to compile when first called.</remarks>
public static class BattleWarmUp
{
    // The empty name stands for the types outside any namespace (the sound managers, the value getters).
    private static readonly string[] ClientNamespaces = ["Ferrum.Client.Battle", "Ferrum.Client.Assets", "Ferrum.Client.Media", "ZorBattle", "Script.Battle", ""];
    private static readonly string[] RuntimeNamespaces = ["Ferrum.Runtime.Physics", "Ferrum.Runtime.Objects", "Ferrum.Runtime.Animation", "Ferrum.Runtime.Routines", "Ferrum.Runtime.Rendering", "Ferrum.Runtime.Ui", "Ferrum.Runtime.Maths", "Ferrum.Runtime.Audio"];
    private const string ScriptFacingNamespace = "Script.Battle.LuaMonoInterface";
    private const BindingFlags Own = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private static Task? running;

    /// <summary>The warm-up under way or done; starts it on first use.</summary>
    public static Task Start() => LazyInitializer.EnsureInitialized(ref running, static () => Task.Run(Run));

    /// <summary>The methods prepared, once the warm-up is done.</summary>
    public static int Prepared { get; private set; }

    private static void Run()
    {
        Prepared = Prepare(typeof(BattleWarmUp).Assembly, ClientNamespaces)
            + Prepare(typeof(Ferrum.BattleEngine.Core.BattleCore).Assembly, null)
            + Prepare(typeof(Ferrum.Runtime.Objects.SceneObject).Assembly, RuntimeNamespaces)
            + Prepare(typeof(Ferrum.Foundation.Async.LinkCallBack<>).Assembly, null);
        PrepareScriptBindings(typeof(BattleWarmUp).Assembly);
        // The floating numbers' script faces and their generated bindings, reached by the fight's first hurt number.
        foreach (var face in ScriptFaces)
        {
            foreach (var type in face.GetNestedTypes(Own).Prepend(face))
            {
                Prepared += type.IsGenericTypeDefinition ? 0 : PrepareMethods(type, null);
            }
        }

        // A camera shake copies its data through JSON: the serializer builds that type's contract and accessors
        // on first use, which the fight's first shake would otherwise pay on the main thread.
        _ = Newtonsoft.Json.JsonConvert.DeserializeObject<Ferrum.Client.Media.Effects.UICameraShakingEffect2Data>(
            Newtonsoft.Json.JsonConvert.SerializeObject(new Ferrum.Client.Media.Effects.UICameraShakingEffect2Data()));
    }

    private static readonly Type[] ScriptFaces = [typeof(LuaInterface.NUI_HurtNumberManager), typeof(LuaInterface.NUI_HurtNumber)];

    // The battle scripts' first hurt number reaches these types' members; built on first touch, their
    // compiled accessors would cost the first frames of the fight.
    private static void PrepareScriptBindings(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.Namespace == ScriptFacingNamespace && !type.ContainsGenericParameters)
            {
                try
                {
                    LuaVm.PrepareBindings(type);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
                {
                    // Left to be built when a script first reaches it.
                }
            }
        }
    }

    private static int Prepare(Assembly assembly, string[]? namespaces)
    {
        var generics = new HashSet<Type>();
        var genericCalls = new HashSet<MethodInfo>();
        var reached = new HashSet<MethodBase>();
        int count = PrepareTypes(assembly, namespaces, generics, genericCalls, reached);
        // Generic code over value types is compiled per instantiation: the instantiations the fields hold and the
        // method bodies call are prepared too (Dictionary<int, float>, lists of tuples, a sort keyed by a tuple...),
        // with the default comparers of their arguments; reference-type ones share code already made.
        var arguments = new HashSet<Type>();
        foreach (var type in generics)
        {
            if (type.GetGenericArguments().Any(static a => a.IsValueType))
            {
                count += PrepareMethods(type, [.. type.GetGenericArguments().Select(static a => a.TypeHandle)]);
                arguments.UnionWith(type.GetGenericArguments().Where(static a => a.IsValueType));
            }
        }

        count += CloseOver(generics, genericCalls, reached);
        foreach (var method in genericCalls)
        {
            count += PrepareCall(method) + RunSort(method);
        }

        foreach (var argument in arguments)
        {
            count += PrepareComparers(argument);
        }

        return count;
    }

    // How deep the calls made inside the instantiations are followed: a map's inner helpers, a sorted dictionary's
    // tree and its nodes, a wrapper's inner maps.
    private const int ClosureRounds = 6;

    // The code the fight runs first through a generic map's or set's insides: the bodies of the closed generic
    // types' methods are read with their arguments put in, and the calls they make over value types followed,
    // round by round. Only the methods so reached are prepared, not the whole of each type they belong to.
    private static int CloseOver(HashSet<Type> generics, HashSet<MethodInfo> genericCalls, HashSet<MethodBase> reached)
    {
        var read = new HashSet<MethodBase>();
        var met = new HashSet<Type>();
        var next = generics.Where(static t => HasValueArgument(t)).ToList()
            .SelectMany(static t => t.GetMethods(Own).Cast<MethodBase>().Concat(t.GetConstructors(Own))).ToList();
        for (int round = 0; round < ClosureRounds && next.Count > 0; round++)
        {
            foreach (var method in next)
            {
                if (read.Add(method))
                {
                    CollectCalls(method, met, genericCalls, reached);
                }
            }

            next = [.. reached.Concat(genericCalls).Where(m => !read.Contains(m))];
        }

        int count = 0;
        foreach (var method in reached)
        {
            if (!generics.Contains(method.DeclaringType!) && !method.IsGenericMethod)
            {
                count += PrepareOne(method, [.. method.DeclaringType!.GetGenericArguments().Select(static a => a.TypeHandle)]);
            }
        }

        return count;
    }

    private static bool HasValueArgument(Type type) => type.GetGenericArguments().Any(static a => a.IsValueType);

    private static int PrepareTypes(Assembly assembly, string[]? namespaces, HashSet<Type> generics, HashSet<MethodInfo> genericCalls, HashSet<MethodBase> reached)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        int count = 0;
        foreach (var type in types)
        {
            if (type.IsInterface || (namespaces is not null && !InNamespaces(type.Namespace, namespaces)))
            {
                continue;
            }

            if (type.IsGenericTypeDefinition)
            {
                // One body serves every reference-type instantiation: made over object, it is the one the fight runs.
                count += OverObjects(type) is { } shared ? PrepareMethods(shared, [.. shared.GetGenericArguments().Select(static a => a.TypeHandle)]) : 0;
                continue;
            }

            count += PrepareMethods(type, null);
            foreach (var field in type.GetFields(Own))
            {
                CollectGenerics(field.FieldType, generics);
            }

            foreach (var method in type.GetMethods(Own).Cast<MethodBase>().Concat(type.GetConstructors(Own)))
            {
                CollectCalls(method, generics, genericCalls, reached);
            }
        }

        return count;
    }

    private static int PrepareMethods(Type type, RuntimeTypeHandle[]? instantiation)
    {
        int count = 0;
        foreach (var method in type.GetMethods(Own).Cast<MethodBase>().Concat(type.GetConstructors(Own)))
        {
            if (NoBody(method))
            {
                continue;
            }

            if (method.ContainsGenericParameters)
            {
                // A generic method of a plain type: one body serves its reference-type calls, made here over the parameters' bounds.
                count += instantiation is null && method is MethodInfo { IsGenericMethodDefinition: true } generic && SharedArguments(generic) is { } shared
                    ? PrepareShared(generic, shared)
                    : 0;
                continue;
            }

            count += PrepareOne(method, instantiation);
        }

        return count;
    }

    private static bool NoBody(MethodBase method) =>
        method.IsAbstract || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || (method.Attributes & MethodAttributes.PinvokeImpl) != 0;

    private static int PrepareOne(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (NoBody(method))
        {
            return 0;
        }

        try
        {
            // Without an entry point of its own a virtual method is skipped by the prepare call: taking
            // its address first makes one.
            if (method.IsVirtual)
            {
                method.MethodHandle.GetFunctionPointer();
            }

            if (instantiation is null)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }

            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            // Left to compile on first call.
            return 0;
        }
    }

    private static int PrepareShared(MethodInfo method, RuntimeTypeHandle[] arguments)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, arguments);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return 0;
        }
    }

    // For each of a generic method's parameters a reference type it admits: its one class or interface bound, or
    // object; null when one must be a value type, or is bound by more than one type or by another parameter.
    private static RuntimeTypeHandle[]? SharedArguments(MethodInfo method)
    {
        if (method.DeclaringType is { IsGenericType: true })
        {
            return null;
        }

        var parameters = method.GetGenericArguments();
        var handles = new RuntimeTypeHandle[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var bounds = p.GetGenericParameterConstraints();
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0
                || bounds.Length > 1 || bounds.Any(static b => b.IsGenericParameter || b.ContainsGenericParameters || b == typeof(ValueType) || !(b.IsClass || b.IsInterface)))
            {
                return null;
            }

            var bound = bounds.Length == 1 ? bounds[0] : typeof(object);
            if ((p.GenericParameterAttributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && (bound.IsAbstract || bound.GetConstructor(Type.EmptyTypes) is null))
            {
                return null;
            }

            handles[i] = bound.TypeHandle;
        }

        return handles;
    }

    // A generic method called with a value type among its own arguments, with the instantiation put in.
    private static int PrepareCall(MethodInfo method)
    {
        try
        {
            var handles = (method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : [])
                .Concat(method.GetGenericArguments()).Select(static a => a.TypeHandle).ToArray();
            RuntimeHelpers.PrepareMethod(method.GetGenericMethodDefinition().MethodHandle, handles);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            return 0;
        }
    }

    // A LINQ sort over a value type runs through iterator and sorter types of its own that no body here names: the
    // sort is run once, on two default elements.
    private static int RunSort(MethodInfo call)
    {
        if (call.DeclaringType != typeof(Enumerable) || call.Name is not ("OrderBy" or "OrderByDescending")
            || call.GetGenericArguments() is not [{ IsValueType: true } source, var key] || call.GetParameters().Length is not (2 or 3))
        {
            return 0;
        }

        try
        {
            var selector = typeof(BattleWarmUp).GetMethod(nameof(DefaultKey), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(source, key).CreateDelegate(typeof(Func<,>).MakeGenericType(source, key));
            var items = Array.CreateInstance(source, 2);
            object?[] arguments = call.GetParameters().Length == 2
                ? [items, selector]
                : [items, selector, typeof(Comparer<>).MakeGenericType(key).GetProperty("Default")!.GetValue(null)];
            foreach (var _ in (System.Collections.IEnumerable)call.Invoke(null, arguments)!)
            {
            }

            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TargetInvocationException or MemberAccessException)
        {
            return 0;
        }
    }

    private static TKey DefaultKey<TSource, TKey>(TSource _) => default!;

    // Hash sets, maps and sorts over a value type reach its default comparers, each its own instantiation.
    private static int PrepareComparers(Type argument)
    {
        try
        {
            var equality = typeof(EqualityComparer<>).MakeGenericType(argument).GetProperty("Default")!.GetValue(null)!.GetType();
            var order = typeof(Comparer<>).MakeGenericType(argument).GetProperty("Default")!.GetValue(null)!.GetType();
            return PrepareMethods(equality, [.. equality.GetGenericArguments().Select(static a => a.TypeHandle)])
                + PrepareMethods(order, [.. order.GetGenericArguments().Select(static a => a.TypeHandle)]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or TargetInvocationException)
        {
            return 0;
        }
    }

    // The generic instantiations a body calls or makes: closed types with a value-type argument, and generic
    // methods called with one. Read from the body's code; bodies of open generic types are left out (their tokens
    // need the type's own arguments), closed ones are read with theirs.
    private static void CollectCalls(MethodBase method, HashSet<Type> generics, HashSet<MethodInfo> genericCalls, HashSet<MethodBase> reached)
    {
        byte[]? code;
        try
        {
            code = method.DeclaringType is { ContainsGenericParameters: true } ? null : method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            code = null;
        }

        if (code is null)
        {
            return;
        }

        var module = method.Module;
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < code.Length;)
        {
            var op = code[i] == 0xFE && i + 1 < code.Length ? TwoByte[code[i + 1]] : OneByte[code[i]];
            i += op.Size;
            if (op.Size == 0)
            {
                // Not an instruction: the rest is not read.
                return;
            }

            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => i + 4 <= code.Length ? 4 + (4 * BitConverter.ToInt32(code, i)) : code.Length,
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= code.Length)
            {
                try
                {
                    if (module.ResolveMethod(BitConverter.ToInt32(code, i), typeArguments, methodArguments) is { } callee && !callee.ContainsGenericParameters)
                    {
                        bool valueOwner = callee.DeclaringType is { IsGenericType: true } owner && owner.GetGenericArguments().Any(static a => a.IsValueType);
                        if (valueOwner)
                        {
                            generics.Add(callee.DeclaringType!);
                            reached.Add(callee);
                        }

                        if (callee is MethodInfo { IsGenericMethod: true } generic && (valueOwner || generic.GetGenericArguments().Any(static a => a.IsValueType)))
                        {
                            genericCalls.Add(generic);
                        }
                    }
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
                {
                    // A token this module cannot resolve here: left to compile on first call.
                }
            }

            i += operand;
        }
    }

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static BattleWarmUp()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode op)
            {
                (op.Size == 1 ? OneByte : TwoByte)[(ushort)op.Value & 0xFF] = op;
            }
        }
    }

    // The type closed over object for each parameter; null where a constraint rules that out.
    private static Type? OverObjects(Type definition)
    {
        var parameters = definition.GetGenericArguments();
        if (parameters.Any(static p => (p.GenericParameterAttributes & (GenericParameterAttributes.NotNullableValueTypeConstraint | GenericParameterAttributes.DefaultConstructorConstraint)) != 0
            || p.GetGenericParameterConstraints().Length > 0))
        {
            return null;
        }

        try
        {
            return definition.MakeGenericType([.. parameters.Select(static _ => typeof(object))]);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void CollectGenerics(Type type, HashSet<Type> into)
    {
        if (type.HasElementType)
        {
            CollectGenerics(type.GetElementType()!, into);
        }
        else if (type.IsGenericType && !type.ContainsGenericParameters && into.Add(type))
        {
            foreach (var argument in type.GetGenericArguments())
            {
                CollectGenerics(argument, into);
            }

            // A closed type's fields come with its arguments put in: a wrapper's inner dictionary is met too.
            foreach (var field in type.GetFields(Own))
            {
                CollectGenerics(field.FieldType, into);
            }
        }
    }

    private static bool InNamespaces(string? name, string[] namespaces)
    {
        name ??= string.Empty;
        foreach (var n in namespaces)
        {
            if (n.Length == 0 ? name.Length == 0 : name.StartsWith(n, StringComparison.Ordinal) && (name.Length == n.Length || name[n.Length] == '.'))
            {
                return true;
            }
        }

        return false;
    }
}
