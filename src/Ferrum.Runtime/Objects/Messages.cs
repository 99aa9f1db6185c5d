using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

namespace Ferrum.Runtime.Objects;

/// <summary>Calls by method name: messages to an object's components, and delayed calls on a component.</summary>
/// <remarks>Main thread only. Failures inside the called method are logged, never thrown.</remarks>
public static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Methods = new();

    /// <summary>Calls <paramref name="method"/> on the first component of <paramref name="target"/> that has it, with no argument or with <paramref name="arg"/>.</summary>
    /// <returns>Whether a component took the message.</returns>
    public static bool Send(SceneObject target, string method, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        target.Host.CheckThread();
        if (target.destroyed || target.discarding)
        {
            return false;
        }

        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed || c.discarding)
            {
                continue;
            }

            var found = Find(c.GetType(), method, arg);
            if (found is not null)
            {
                Invoke(c, found, arg);
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls <paramref name="method"/> (no arguments) on <paramref name="component"/> after <paramref name="seconds"/> of scaled time.</summary>
    /// <remarks>The call is dropped when the object leaves the active hierarchy first.</remarks>
    public static void CallLater(Component component, string method, float seconds)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(method);
        var found = Find(component.GetType(), method, null);
        if (found is null)
        {
            Log.Error($"{component.TypeName} has no method '{method}' to call later");
            return;
        }

        var routine = component.StartRoutine(Later(component, found, seconds));
        if (routine is not null)
        {
            (component.laterCalls ??= []).Add((method, routine));
        }
    }

    /// <summary>Cancels the pending delayed calls of <paramref name="method"/> on <paramref name="component"/>; null cancels them all.</summary>
    public static void CancelCallLater(Component component, string? method = null)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.laterCalls is null)
        {
            return;
        }

        foreach (var (name, routine) in component.laterCalls.ToArray())
        {
            if (method is null || name == method)
            {
                routine.Stop();
                component.laterCalls.Remove((name, routine));
            }
        }
    }

    private static IEnumerator Later(Component component, MethodInfo method, float seconds)
    {
        yield return new HoldScaled(seconds);
        component.laterCalls?.RemoveAll(p => p.Routine.Ended);
        Invoke(component, method, null);
    }

    private static MethodInfo? Find(Type type, string name, object? arg) =>
        Methods.GetOrAdd((type, name, arg is not null), static key =>
        {
            var (t, n, withArg) = key;
            MethodInfo? none = null, one = null;
            for (var at = t; at is not null && at != typeof(Component); at = at.BaseType)
            {
                foreach (var m in at.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    int count = m.GetParameters().Length;
                    none ??= count == 0 ? m : null;
                    one ??= count == 1 ? m : null;
                }
            }

            return withArg ? one ?? none : none ?? one;
        });

    private static void Invoke(Component c, MethodInfo method, object? arg)
    {
        try
        {
            var parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : [arg is null || parameters[0].ParameterType.IsInstanceOfType(arg) ? arg : Convert.ChangeType(arg, parameters[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture)];
            method.Invoke(c, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Exception(e);
        }
    }
}
