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
/// go to the runtime's moment dispatch, which logs them.
/// </remarks>
public sealed class DorvaEvent2CallBack : Component
{
    /// <summary>Fires with the empty value when the component comes to life.</summary>
    public readonly LinkCallBack<object> CreatedCB = new(true);

    /// <summary>Fires with the empty value just before the component's first frame call.</summary>
    public readonly LinkCallBack<object> FirstFrameCB = new(true);

    /// <summary>Fires with the empty value when the component is destroyed, alone or with its object.</summary>
    public readonly LinkCallBack<object> DestroyedCB = new(true);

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

    /// <summary>Runs <see cref="OnKeyUpCB"/> when it is set; nothing calls it but its users.</summary>
    public void OnKeyUp() => OnKeyUpCB?.Invoke();

    /// <inheritdoc/>
    protected override void OnCreated() => CreatedCB.Trigger(null!);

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
