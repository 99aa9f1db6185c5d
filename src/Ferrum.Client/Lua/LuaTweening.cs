using System.Numerics;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Tweening;

namespace Ferrum.Client.Lua;

/// <summary>The tweening facility behind the scripts' six tween operations; the argument keys are the facility's.</summary>
/// <remarks>Main thread only.</remarks>
public interface ILuaTweening
{
    /// <summary>A scale tween from the given scale to the current one; whether it started.</summary>
    bool ScaleFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args);

    /// <summary>A scale tween to the given scale; whether it started.</summary>
    bool ScaleTo(SceneObject obj, IReadOnlyDictionary<string, object?> args);

    /// <summary>A move tween to the given position; whether it started.</summary>
    bool MoveTo(SceneObject obj, IReadOnlyDictionary<string, object?> args);

    /// <summary>A move tween from the given position to the current one; whether it started.</summary>
    bool MoveFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args);

    /// <summary>A value tween reported through the callbacks the arguments name; whether it started.</summary>
    bool ValueTo(SceneObject obj, IReadOnlyDictionary<string, object?> args);

    /// <summary>Stops every tween running on the object.</summary>
    void StopAll(SceneObject obj);
}

/// <summary>The runtime's tween kit as the scripts' tweening facility.</summary>
public sealed class LuaTweenKitFacility : ILuaTweening
{
    /// <inheritdoc/>
    public bool ScaleFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args) => TweenKit.Current.ScaleFrom(obj, args);

    /// <inheritdoc/>
    public bool ScaleTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => TweenKit.Current.ScaleTo(obj, args);

    /// <inheritdoc/>
    public bool MoveTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => TweenKit.Current.MoveTo(obj, args);

    /// <inheritdoc/>
    public bool MoveFrom(SceneObject obj, IReadOnlyDictionary<string, object?> args) => TweenKit.Current.MoveFrom(obj, args);

    /// <inheritdoc/>
    public bool ValueTo(SceneObject obj, IReadOnlyDictionary<string, object?> args) => TweenKit.Current.ValueTo(obj, args);

    /// <inheritdoc/>
    public void StopAll(SceneObject obj) => TweenKit.Current.StopAll(obj);
}

/// <summary>Turns a script's table of tween arguments into the facility's dictionary.</summary>
internal static class LuaTweenArgs
{
    /// <summary>
    /// Runs <paramref name="start"/> over the arguments with numbers as long or double and nested tables as vectors
    /// ({x, y, z} or {x=, y=, z=}), then releases every handle the table's values brought along.
    /// </summary>
    public static bool With(Dictionary<string, object?> table, Func<IReadOnlyDictionary<string, object?>, bool> start)
    {
        var args = new Dictionary<string, object?>(table.Count, StringComparer.Ordinal);
        try
        {
            foreach (var (key, value) in table)
            {
                args[key] = value is LuaTableHandle nested ? Vector(nested) ?? (object)nested : value;
            }

            return start(args);
        }
        finally
        {
            foreach (var value in table.Values)
            {
                (value as LuaHandle)?.Dispose();
            }
        }
    }

    private static Vector3? Vector(LuaTableHandle table)
    {
        if (Number(table[1L]) is { } x && Number(table[2L]) is { } y && Number(table[3L]) is { } z)
        {
            return new Vector3(x, y, z);
        }

        return Number(table["x"]) is { } nx && Number(table["y"]) is { } ny && Number(table["z"]) is { } nz ? new Vector3(nx, ny, nz) : null;
    }

    private static float? Number(object? value) => value switch
    {
        long l => l,
        double d => (float)d,
        _ => null,
    };
}
