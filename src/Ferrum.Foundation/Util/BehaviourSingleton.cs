using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>
/// A scene component that registers itself when it is created and destroys any later duplicate's object.
/// The registration is never cleared, also after the registered component is gone.
/// </summary>
/// <typeparam name="T">The deriving component.</typeparam>
/// <remarks>Main thread only. The registration is kept per runtime host.</remarks>
public abstract class BehaviourSingleton<T> : OptimaizeBehaviour
    where T : BehaviourSingleton<T>
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The registered instance, or null; no look-up and no creation.</summary>
    public static T? Instance
    {
        get => slots.Current?.instance;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.instance = value;
            }
        }
    }

    /// <summary>
    /// Destroys this component's object with the warning "name is Singleton" when an instance is already
    /// registered (even a destroyed one); otherwise registers this one, runs <see cref="SingletonAwake"/> and
    /// keeps its object across scene loads.
    /// </summary>
    public void SetupInstance()
    {
        var slot = slots.Current;
        if (slot is null)
        {
            return;
        }

        if (slot.instance is not null)
        {
            SceneObject.Discard(Owner);
            Log.Warning(Owner.Name + " is Singleton");
            return;
        }

        slot.instance = (T)this;
        SingletonAwake();
        SceneObject.KeepAcrossLoads(Owner);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        SetupInstance();
    }

    /// <summary>The subclass's own set-up, run once when this component becomes the instance.</summary>
    protected virtual void SingletonAwake()
    {
    }

    private sealed class Slot
    {
        public T? instance;
    }
}
