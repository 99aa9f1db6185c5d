using System.Reflection;
using System.Runtime.CompilerServices;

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
    private const BindingFlags Own = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private static Task? running;

    /// <summary>The warm-up under way or done; starts it on first use.</summary>
    public static Task Start() => LazyInitializer.EnsureInitialized(ref running, static () => Task.Run(Run));

    /// <summary>The methods prepared, once the warm-up is done.</summary>
    public static int Prepared { get; private set; }

    private static void Run() =>
        Prepared = Prepare(typeof(BattleWarmUp).Assembly, ClientNamespaces)
            + Prepare(typeof(Ferrum.BattleEngine.Core.BattleCore).Assembly, null)
            + Prepare(typeof(Ferrum.Runtime.Objects.SceneObject).Assembly, RuntimeNamespaces)
            + Prepare(typeof(Ferrum.Foundation.Async.LinkCallBack<>).Assembly, null);

    private static int Prepare(Assembly assembly, string[]? namespaces)
    {
        var generics = new HashSet<Type>();
        int count = PrepareTypes(assembly, namespaces, generics);
        // Generic code over value types is compiled per instantiation: the fields' own instantiations are
        // prepared too (Dictionary<int, float>, lists of tuples...), reference-type ones share code already made.
        foreach (var type in generics)
        {
            if (type.GetGenericArguments().Any(static a => a.IsValueType))
            {
                count += PrepareMethods(type, [.. type.GetGenericArguments().Select(static a => a.TypeHandle)]);
            }
        }

        return count;
    }

    private static int PrepareTypes(Assembly assembly, string[]? namespaces, HashSet<Type> generics)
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
            if (type.ContainsGenericParameters || type.IsInterface || (namespaces is not null && !InNamespaces(type.Namespace, namespaces)))
            {
                continue;
            }

            count += PrepareMethods(type, null);
            foreach (var field in type.GetFields(Own))
            {
                CollectGenerics(field.FieldType, generics);
            }
        }

        return count;
    }

    private static int PrepareMethods(Type type, RuntimeTypeHandle[]? instantiation)
    {
        int count = 0;
        foreach (var method in type.GetMethods(Own).Cast<MethodBase>().Concat(type.GetConstructors(Own)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                continue;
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

                count++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
            {
                // Left to compile on first call.
            }
        }

        return count;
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
