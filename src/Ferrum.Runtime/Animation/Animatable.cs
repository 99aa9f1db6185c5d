/*
 * Turns a member name found in clip data into compiled delegates that read and write that member
 * as a Vector4, so callers handle floats, bools, vectors and colours alike. MemberAccess.Find goes
 * through a static cache to Make, which looks the member up, refuses one that lacks
 * AnimatableAttribute or has an unsupported type, and builds the two delegates from expression
 * trees. ToVector and FromVector define the packing and have to mirror each other. A refusal comes
 * back as null, with its reason worked out separately by Describe.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Animation;

/// <summary>Marks a field or property of a component that clips may write: float, bool, vectors and colours.</summary>
/// <remarks>Clips arrive in downloaded packs, so nothing else is writable by a clip.</remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AnimatableAttribute : Attribute
{
}

/// <summary>Reads and writes one animatable member as up to four floats.</summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// Keyed by the type asked for, not the declaring type, so two subclasses that inherit a member
    /// get separate entries. Refusals are cached as null too, so a bad name costs the reflection
    /// walk once. Two threads may both run Make for a key, but GetOrAdd hands both the one stored
    /// instance, which matters because PoseSlots compares instances by reference.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> Cache = new();

    private MemberAccess(int components, bool isBool, Func<object, Vector4> get, Action<object, Vector4> set)
    {
        Components = components;
        IsBool = isBool;
        Get = get;
        Set = set;
    }

    public int Components { get; }

    public bool IsBool { get; }

    public Func<object, Vector4> Get { get; }

    public Action<object, Vector4> Set { get; }

    /// <summary>The access to <paramref name="member"/> of <paramref name="type"/>, or null with <paramref name="problem"/> set.</summary>
    public static MemberAccess? Find(Type type, string member, out string? problem)
    {
        // The static lambda takes its input from the key alone, so a cache hit allocates no
        // closure.
        var found = Cache.GetOrAdd((type, member), static key => Make(key.Item1, key.Item2));
        problem = found is null ? Describe(type, member) : null;
        return found;
    }

    /// <summary>Whether <paramref name="typeName"/> names a UI object's rect, whose members clips animate beside its components'.</summary>
    public static bool IsPlacementType(string typeName) => typeName is nameof(Ui.UiRect) || typeName == typeof(Ui.UiRect).FullName;

    /// <summary>How many curves a member of <paramref name="type"/> takes; 0 when it cannot be animated.</summary>
    public static int ComponentsOf(Type type) =>
        type == typeof(float) || type == typeof(bool) ? 1
        : type == typeof(Vector2) ? 2
        : type == typeof(Vector3) ? 3
        : type == typeof(Vector4) || type == typeof(Rgba) ? 4
        : 0;

    private static string Describe(Type type, string member)
    {
        // Repeats the lookup instead of storing a message in the cache; this runs only after a
        // refusal, and tests in the same order as Make.
        var info = Member(type, member);
        return info is null ? $"{type.Name} has no member '{member}'"
            : info.GetCustomAttribute<AnimatableAttribute>() is null ? $"{type.Name}.{member} is not marked animatable"
            : $"{type.Name}.{member} is not a float, bool, vector or colour";
    }

    private static MemberInfo? Member(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type upwards with DeclaredOnly, because reflection on a
        // derived type doesn't return its base types' private members. The nearest declaration
        // wins, so a member that hides an inherited one is the one animated; within one type a
        // field is tried before a property.
        for (var at = type; at is not null; at = at.BaseType)
        {
            var info = (MemberInfo?)at.GetField(member, flags | BindingFlags.DeclaredOnly) ?? at.GetProperty(member, flags | BindingFlags.DeclaredOnly);
            if (info is not null)
            {
                return info;
            }
        }

        return null;
    }

    private static MemberAccess? Make(Type type, string member)
    {
        var info = Member(type, member);
        // The attribute is the gate for what clip data may write: an unmarked member is refused
        // even when its type would fit.
        if (info is null || info.GetCustomAttribute<AnimatableAttribute>() is null)
        {
            return null;
        }

        var valueType = info is FieldInfo f ? f.FieldType : ((PropertyInfo)info).PropertyType;
        // Both accessors are needed, since the rest value is read before anything is written. A
        // private setter counts as writable.
        if (info is PropertyInfo p && (!p.CanRead || !p.CanWrite))
        {
            return null;
        }

        int n = ComponentsOf(valueType);
        if (n == 0)
        {
            return null;
        }

        // Compiled once per member, so a step writes without reflection or boxing of the value.
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Vector4), "value");
        // The delegates take object, so the target is cast to the type the lookup began with;
        // passing an object of another type fails in that cast.
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), info);
        var get = Expression.Lambda<Func<object, Vector4>>(ToVector(access, valueType), target).Compile();
        var set = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(access, FromVector(value, valueType)), target, value).Compile();
        return new MemberAccess(n, valueType == typeof(bool), get, set);
    }

    private static Expression ToVector(Expression v, Type type)
    {
        var ctor = typeof(Vector4).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!;
        Expression zero = Expression.Constant(0f);
        if (type == typeof(float))
        {
            return Expression.New(ctor, v, zero, zero, zero);
        }

        if (type == typeof(bool))
        {
            return Expression.New(ctor, Expression.Condition(v, Expression.Constant(1f), zero), zero, zero, zero);
        }

        if (type == typeof(Rgba))
        {
            return Expression.New(ctor, Expression.Property(v, "R"), Expression.Property(v, "G"), Expression.Property(v, "B"), Expression.Property(v, "A"));
        }

        string[] names = ["X", "Y", "Z", "W"];
        var parts = new Expression[4];
        int n = ComponentsOf(type);
        // Components the type lacks are filled with 0: a Vector2 of (3, 4) becomes (3, 4, 0, 0).
        for (int i = 0; i < 4; i++)
        {
            parts[i] = i < n ? Expression.Field(v, names[i]) : zero;
        }

        return Expression.New(ctor, parts);
    }

    private static Expression FromVector(Expression v, Type type)
    {
        Expression C(string name) => Expression.Field(v, name);
        if (type == typeof(float))
        {
            return C("X");
        }

        if (type == typeof(bool))
        {
            // Reverses the 1 or 0 that ToVector writes. The comparison is strict, so 0.5 itself
            // reads as false, the same threshold ClipBinding.Evaluate uses.
            return Expression.GreaterThan(C("X"), Expression.Constant(0.5f));
        }

        if (type == typeof(Vector2))
        {
            return Expression.New(typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, C("X"), C("Y"));
        }

        if (type == typeof(Vector3))
        {
            return Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, C("X"), C("Y"), C("Z"));
        }

        if (type == typeof(Rgba))
        {
            return Expression.New(typeof(Rgba).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!, C("X"), C("Y"), C("Z"), C("W"));
        }

        // Only Vector4 gets here, because Make has already turned away types for which
        // ComponentsOf gives 0.
        return v;
    }
}
