using System.Collections;
using System.Reflection;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

namespace Ferrum.Runtime.Objects;

/// <summary>
/// The base of every behaviour that lives on a <see cref="SceneObject"/>: it receives the life-cycle
/// moments and the frame calls, and it hosts routines.
/// </summary>
/// <remarks>
/// Main thread only. Moments, in order: <see cref="OnCreated"/> (once, the first time the object is
/// active in the hierarchy), <see cref="OnEnabled"/>/<see cref="OnDisabled"/>, <see cref="OnFirstFrame"/>
/// (once, before the first frame call), then per frame <see cref="OnFixedStep"/> (0..n),
/// <see cref="OnFrame"/> and <see cref="OnLateFrame"/>, and <see cref="OnDestroyed"/> (only after a
/// creation call). Every call the runtime makes is caught: a failure is logged and the others go on.
/// <see cref="Owner"/> is set only after the constructor has run.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;

    internal SceneObject? owner;
    internal bool created;
    internal bool isOn;
    internal bool started;
    internal bool discarding;
    internal bool destroyed;
    internal int registration = -1;
    internal int epoch;

    // Set by the collision shapes: the physics grid picks them out of every moved object's components, and a
    // type test over the shape kinds' hierarchy costs more there than the look-up itself.
    internal bool isCollisionShape;
    internal Moments moments;
    internal List<Routine>? routines;
    internal List<(string Name, Routine Routine)>? laterCalls;

    /// <summary>The object this component lives on.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException("the component is not on an object yet");

    /// <summary>The owner's placement in the hierarchy.</summary>
    public Placement Placement => Owner.Placement;

    /// <summary>The short name of the component's type.</summary>
    public string TypeName => GetType().Name;

    /// <summary>Whether the component takes frame calls while its object is active.</summary>
    /// <remarks>Disabling does not end the component's routines; deactivating its object does.</remarks>
    public bool Enabled
    {
        get => enabled;
        set
        {
            owner?.Host.CheckThread();
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (owner is not null && created && !destroyed)
            {
                owner.Host.Objects.RefreshEnabled(this);
            }
        }
    }

    /// <summary>Whether the component takes part in an immediate-mode GUI layout pass. Kept for callers that switch it off; there is no such pass, so it changes nothing.</summary>
    public bool UsesGuiLayout { get; set; } = true;

    /// <summary>Whether a routine started on this component now would run: it is alive and its object is active in the hierarchy.</summary>
    public virtual bool CanStartRoutine() =>
        owner is not null && !destroyed && !discarding && !owner.destroyed && owner.IsActiveInTree;

    /// <summary>Starts <paramref name="routine"/> on this component; its first step runs inside the call.</summary>
    /// <returns>The routine's handle, or null (with an error logged) when the component cannot start routines now.</returns>
    public virtual Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutineNamed(routine, null);
    }

    /// <summary>Starts the routine that this component's method <paramref name="method"/> (private ones included) returns.</summary>
    /// <remarks>The method takes no argument, or the one given. Unknown names log an error and answer null.</remarks>
    public Routine? StartNamedRoutine(string method, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        var found = FindRoutineMethod(GetType(), method, arg is not null);
        if (found is null)
        {
            Log.Error($"{TypeName} has no routine method '{method}'");
            return null;
        }

        if (!CanStartRoutine())
        {
            LogCannotStart();
            return null;
        }

        IEnumerator? enumerator;
        try
        {
            enumerator = found.Invoke(this, found.GetParameters().Length == 0 ? null : [arg]) as IEnumerator;
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
            return null;
        }

        return enumerator is null ? null : StartRoutineNamed(enumerator, method);
    }

    /// <summary>Stops a routine that this component started; nothing happens for null, finished or foreign handles.</summary>
    public virtual void StopRoutine(Routine? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Host, this))
        {
            handle.Stop();
        }
    }

    /// <summary>Stops every routine started on this component by <see cref="StartNamedRoutine"/> with <paramref name="name"/>.</summary>
    public void StopNamedRoutine(string name)
    {
        if (routines is null)
        {
            return;
        }

        foreach (var r in routines.ToArray())
        {
            if (r.Name == name)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops every routine running on this component.</summary>
    public void StopEveryRoutine()
    {
        if (routines is null)
        {
            return;
        }

        foreach (var r in routines.ToArray())
        {
            r.Stop();
        }
    }

    /// <summary>Once, when the object is first active in the hierarchy (or at once, when added to an active object).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>On becoming enabled and active in the hierarchy; the first one follows <see cref="OnCreated"/>.</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>On ceasing to be enabled and active in the hierarchy, and before <see cref="OnDestroyed"/>.</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Once, just before the first <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>Every fixed step (0 or more per frame), before the frame calls.</summary>
    protected virtual void OnFixedStep()
    {
    }

    /// <summary>Once a frame while enabled and active.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Once a frame, after every <see cref="OnFrame"/> and the routines.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>When the component or its object is destroyed; only ever after <see cref="OnCreated"/>.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void Deliver(MomentCall call)
    {
        switch (call)
        {
            case MomentCall.Created:
                OnCreated();
                break;
            case MomentCall.Enabled:
                OnEnabled();
                break;
            case MomentCall.Disabled:
                OnDisabled();
                break;
            case MomentCall.FirstFrame:
                OnFirstFrame();
                break;
            case MomentCall.FixedStep:
                OnFixedStep();
                break;
            case MomentCall.Frame:
                OnFrame();
                break;
            case MomentCall.LateFrame:
                OnLateFrame();
                break;
            case MomentCall.Destroyed:
                OnDestroyed();
                break;
        }
    }

    internal Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        copy.created = false;
        copy.isOn = false;
        copy.started = false;
        copy.discarding = false;
        copy.destroyed = false;
        copy.registration = -1;
        copy.routines = null;
        copy.laterCalls = null;
        return copy;
    }

    internal void LogCannotStart() =>
        Log.Error($"cannot start a routine on {TypeName} of '{owner?.Name}': the object is inactive or destroyed");

    private Routine? StartRoutineNamed(IEnumerator routine, string? name)
    {
        if (!CanStartRoutine())
        {
            LogCannotStart();
            return null;
        }

        owner!.Host.CheckThread();
        return owner.Host.Routines.Start(this, routine, name);
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name, bool withArg)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length == (withArg ? 1 : 0))
                {
                    return m;
                }
            }
        }

        return null;
    }
}

/// <summary>One moment the runtime delivers to a component.</summary>
internal enum MomentCall
{
    Created,
    Enabled,
    Disabled,
    FirstFrame,
    FixedStep,
    Frame,
    LateFrame,
    Destroyed,
}

/// <summary>Which moments a component type overrides, so that the frame phases skip the rest.</summary>
[Flags]
internal enum Moments
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
    FixedStep = 8,
}

/// <summary>Adds the named component types whenever this one is added, when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type type) : Attribute
{
    /// <summary>The component type that must be present.</summary>
    public Type Type { get; } = type;
}

/// <summary>An object holds at most one component of this type: adding a second one is refused.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class OnePerObjectAttribute : Attribute;
