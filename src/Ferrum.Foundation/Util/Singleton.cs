using Ferrum.Foundation.Async;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>
/// The base of the managers that live as scene components: the instance is adopted from the loaded scenes
/// or created on first use on an object of its own kept across scene loads, and never re-created once
/// destroyed. Every manager is also a routine host (<see cref="Component.StartRoutine"/>,
/// <see cref="Component.CanStartRoutine"/>, <see cref="Component.StopRoutine"/>).
/// </summary>
/// <typeparam name="T">The deriving manager.</typeparam>
/// <remarks>
/// The first <see cref="Instance"/> call must come from the main thread; once the instance exists any thread
/// may read it without a lock. State is kept per runtime host.
/// </remarks>
public abstract class Singleton<T> : Component, ICoroute
    where T : Singleton<T>
{
    private static readonly object _lock = new();
    private static readonly HostScoped<Slot> slots = new(static host => new Slot(host));

    private Slot? registeredIn;

    /// <summary>
    /// The manager: the live registered instance, else the first active one in the loaded scenes, else a new one
    /// on an object named "(singleton) " and the type's full name. Null, with a warning, once the registered
    /// instance has been destroyed.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var slot = slots.Current;
            if (slot is null)
            {
                Log.Error("[Singleton] no runtime host for this flow: cannot answer " + typeof(T));
                return null;
            }

            if (slot.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            var live = slot._instance;
            return live is not null && SceneObject.IsAlive(live) ? live : LookUpOrCreate(slot);
        }
    }

    /// <summary>Switches the accessor off for good when the registered instance goes; a subclass may replace this without calling it.</summary>
    protected override void OnDestroyed()
    {
        var slot = registeredIn;
        if (slot is not null && ReferenceEquals(slot._instance, this))
        {
            slot.applicationIsQuitting = true;
            slots.Forget(slot);
        }
    }

    private static T? LookUpOrCreate(Slot slot)
    {
        lock (_lock)
        {
            var live = slot._instance;
            if (live is not null && SceneObject.IsAlive(live))
            {
                return live;
            }

            if (slot.Host.HasStopped)
            {
                // The host is tearing its objects down: nothing may be looked up or made any more.
                Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            if (!slot.Host.IsMainThread)
            {
                Log.Error("[Singleton] " + typeof(T) + " must first be asked for on the main thread");
                return null;
            }

            var found = SceneObject.FindAll<T>();
            if (found.Count > 1)
            {
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
            }

            if (found.Count > 0)
            {
                Register(slot, found[0]);
                return found[0];
            }

            var obj = new SceneObject("(singleton) " + typeof(T));

            // Registered before its creation call runs, so that the call may ask for the instance itself.
            obj.SetSelfActive(false);
            var created = obj.Add<T>();
            Register(slot, created);
            SceneObject.KeepAcrossLoads(obj);
            obj.SetSelfActive(true);
            return created;
        }
    }

    private static void Register(Slot slot, T instance)
    {
        instance.registeredIn = slot;
        slot._instance = instance;
    }

    private sealed class Slot(RuntimeHost host)
    {
        public readonly RuntimeHost Host = host;
        public volatile T? _instance;
        public volatile bool applicationIsQuitting;
    }
}
