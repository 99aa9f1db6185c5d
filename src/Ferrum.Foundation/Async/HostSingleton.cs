using System.Runtime.CompilerServices;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The one instance of a manager component per runtime host: adopted from the loaded scenes, or made on
/// an object of its own named "(singleton) " + the type's full name and kept across loads; once that
/// instance is destroyed the access answers null with a warning.
/// </summary>
/// <remarks>
/// Kept per host, so that parallel tests with hosts of their own never share a manager. The first
/// access of a host comes from its main thread; later reads of a live instance take no lock.
/// </remarks>
internal static class HostSingleton<T>
    where T : Component
{
    internal const string DuplicateText = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    private static readonly ConditionalWeakTable<RuntimeHost, Slot> Slots = new();

    // From a registered instance back to its host's slot, for a destroyed moment that runs outside the host's flow.
    private static readonly ConditionalWeakTable<T, Slot> Registered = new();

    public static T? Instance
    {
        get
        {
            var host = RuntimeHost.Current ?? throw new InvalidOperationException("no runtime host for this flow: create a RuntimeHost first");
            var slot = Slots.GetOrCreateValue(host);
            if (slot.destroyed)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            var live = Volatile.Read(ref slot.instance);
            if (live is not null && SceneObject.IsAlive(live))
            {
                return live;
            }

            lock (slot)
            {
                if (slot.instance is null || !SceneObject.IsAlive(slot.instance))
                {
                    slot.instance = Adopt() ?? Create();
                    Registered.AddOrUpdate(slot.instance, slot);
                }

                return slot.instance;
            }
        }
    }

    /// <summary>Called from the component's destroyed moment: only the registered instance switches the access off.</summary>
    public static void Destroyed(T component)
    {
        if (Registered.TryGetValue(component, out var slot) && ReferenceEquals(slot.instance, component))
        {
            slot.destroyed = true;
        }
    }

    private static T? Adopt()
    {
        var found = SceneObject.FindAll<T>();
        if (found.Count > 1)
        {
            Log.Error(DuplicateText);
        }

        return found.Count > 0 ? found[0] : null;
    }

    private static T Create()
    {
        var obj = new SceneObject("(singleton) " + typeof(T).FullName);
        var component = obj.Add<T>();
        SceneObject.KeepAcrossLoads(obj);
        return component;
    }

    private sealed class Slot
    {
        public T? instance;
        public volatile bool destroyed;
    }
}
