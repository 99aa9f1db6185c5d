using System.Runtime.CompilerServices;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Turns the life-cycle moments of the object it sits on into callbacks, for code that does not own
/// that object: the one-time moments fire nodes (so a continuation attached later still runs), the
/// repeating ones run the action slots as they are at that moment.
/// </summary>
/// <remarks>
/// Main thread only. Add it to an object, or to a child made for the purpose (children are destroyed
/// with their parent), and continue on <see cref="DestroyedCB"/> to clean up. Exceptions from the slots
/// go to the runtime's moment dispatch, which logs them. A spawned copy has nodes of its own from its
/// creation on, and empty slots.
/// </remarks>
public sealed class DorvaEvent2CallBack : Component
{
    /// <summary>Fires with the empty value when the component comes to life.</summary>
    public LinkCallBack<object> CreatedCB = new(true);

    /// <summary>Fires with the empty value just before the component's first frame call.</summary>
    public LinkCallBack<object> FirstFrameCB = new(true);

    /// <summary>Fires with the empty value when the component is destroyed, alone or with its object.</summary>
    public LinkCallBack<object> DestroyedCB = new(true);

    /// <summary>Runs once a frame.</summary>
    public Action? FrameCB;

    /// <summary>Runs at every fixed step.</summary>
    public Action? FixedStepCB;

    /// <summary>Runs once a frame, after every component's frame call.</summary>
    public Action? LateFrameCB;

    /// <summary>Runs each time the component is disabled or its object deactivated.</summary>
    public Action? DisabledCB;

    /// <summary>Runs each time the component is enabled or its object activated.</summary>
    public Action? EnabledCB;

    /// <summary>Runs when <see cref="OnKeyUp"/> is called.</summary>
    public Action? OnKeyUpCB;

    // The runtime copies a spawned component field by field, without running its constructor; a copy
    // still shares its template's box and takes nodes of its own (and empty slots) at its creation. A box,
    // because the copy's direct references into its template are pointed at the copy.
    private StrongBox<DorvaEvent2CallBack> madeAs;

    /// <summary>Makes the component with its three unfired nodes and empty slots.</summary>
    public DorvaEvent2CallBack()
    {
        madeAs = new(this);
    }

    /// <summary>Runs <see cref="OnKeyUpCB"/> when it is set; nothing calls it but its users.</summary>
    public void OnKeyUp() => OnKeyUpCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (!ReferenceEquals(madeAs.Value, this))
        {
            madeAs = new(this);
            CreatedCB = new LinkCallBack<object>(true);
            FirstFrameCB = new LinkCallBack<object>(true);
            DestroyedCB = new LinkCallBack<object>(true);
            FrameCB = FixedStepCB = LateFrameCB = DisabledCB = EnabledCB = OnKeyUpCB = null;
        }

        CreatedCB.Trigger(null!);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => FirstFrameCB.Trigger(null!);

    /// <inheritdoc/>
    protected override void OnFrame() => FrameCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnFixedStep() => FixedStepCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnLateFrame() => LateFrameCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnEnabled() => EnabledCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnDisabled() => DisabledCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnDestroyed() => DestroyedCB.Trigger(null!);
}
