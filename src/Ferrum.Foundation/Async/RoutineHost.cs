using System.Collections;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Foundation.Async;

/// <summary>A host on which other code can run routines.</summary>
/// <remarks>Main thread only. Every component already has these operations, so a component type only declares the interface.</remarks>
public interface ICorouteStarter
{
    /// <summary>Starts <paramref name="routine"/> on this host; its first step runs inside the call.</summary>
    /// <returns>The routine's handle, or null when the host cannot run routines now.</returns>
    Routine? StartRoutine(IEnumerator routine);

    /// <summary>Whether a routine started on this host now would run.</summary>
    bool CanStartRoutine();
}

/// <summary>A host that stops the routines it started.</summary>
public interface ICorouteStoper
{
    /// <summary>Stops a routine that <see cref="ICorouteStarter.StartRoutine"/> of this host answered; null and foreign handles do nothing.</summary>
    void StopRoutine(Routine? handle);
}

/// <summary>A host that both starts and stops routines.</summary>
public interface ICoroute : ICorouteStarter, ICorouteStoper;

/// <summary>Lets any component serve as a routine host for code that takes an <see cref="ICoroute"/>.</summary>
/// <remarks>
/// The component's own answer to <see cref="CanStartRoutine"/> is the guarded one: false once the
/// component or its object has been destroyed, otherwise whether the object is active in the hierarchy.
/// </remarks>
public sealed class ComponentRoutineHost : ICoroute
{
    private ComponentRoutineHost(Component component)
    {
        Component = component;
    }

    /// <summary>The component the routines run on.</summary>
    public Component Component { get; }

    /// <summary>Wraps <paramref name="component"/>; a component that already is a host is answered as it is.</summary>
    public static ICoroute Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component as ICoroute ?? new ComponentRoutineHost(component);
    }

    /// <inheritdoc/>
    public Routine? StartRoutine(IEnumerator routine) => Component.StartRoutine(routine);

    /// <inheritdoc/>
    public bool CanStartRoutine() => Component.CanStartRoutine();

    /// <inheritdoc/>
    public void StopRoutine(Routine? handle) => Component.StopRoutine(handle);
}
