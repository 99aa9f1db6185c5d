using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Objects;

/// <summary>
/// Delivers the optional callbacks (collisions, triggers, rectangle sizes, image hooks, state hooks)
/// that later layers raise: the physics, UI, rendering and animation layers call these entry points.
/// </summary>
/// <remarks>
/// Main thread only. A notice about an object goes to each of its components that implements the
/// interface and is created, enabled and active in the hierarchy, in component order; objects marked
/// for destruction get none. Every call is caught: a failure is logged and the others still get theirs.
/// </remarks>
public static class Callbacks
{
    /// <summary>Tells <paramref name="target"/>'s collision handlers that a collision began; answers how many were told.</summary>
    public static int CollisionBegan(SceneObject target, Contact contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        return Deliver<ICollisionHandler, Contact>(target, contact, static (h, c) => h.OnCollisionBegan(c));
    }

    /// <summary>Tells <paramref name="target"/>'s collision handlers that a collision ended; answers how many were told.</summary>
    public static int CollisionEnded(SceneObject target, Contact contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        return Deliver<ICollisionHandler, Contact>(target, contact, static (h, c) => h.OnCollisionEnded(c));
    }

    /// <summary>Tells <paramref name="target"/>'s trigger handlers that something entered; answers how many were told.</summary>
    public static int TriggerEntered(SceneObject target, Contact contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        return Deliver<ITriggerHandler, Contact>(target, contact, static (h, c) => h.OnTriggerEntered(c));
    }

    /// <summary>Tells <paramref name="target"/>'s trigger handlers that something left; answers how many were told.</summary>
    public static int TriggerExited(SceneObject target, Contact contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        return Deliver<ITriggerHandler, Contact>(target, contact, static (h, c) => h.OnTriggerExited(c));
    }

    /// <summary>Tells <paramref name="target"/>'s rectangle-size handlers that its rectangle changed size; answers how many were told.</summary>
    public static int RectSizeChanged(SceneObject target) =>
        Deliver<IRectSizeHandler, object?>(target, null, static (h, _) => h.OnRectSizeChanged());

    /// <summary>The image hooks of a camera's object that take part now (enabled and wanting the image), in component order.</summary>
    public static List<IImageHook> ImageHooks(SceneObject camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Host.CheckThread();
        var hooks = new List<IImageHook>();
        if (camera.destroyed || camera.discarding)
        {
            return hooks;
        }

        foreach (var c in camera.components)
        {
            if (c is IImageHook hook && Takes(c) && hook.WantsImage)
            {
                hooks.Add(hook);
            }
        }

        return hooks;
    }

    /// <summary>Runs one image hook; false when it failed (the failure is logged), so that the renderer can copy the source instead.</summary>
    public static bool RunImageHook(IImageHook hook, IRenderImage source, IRenderImage destination)
    {
        ArgumentNullException.ThrowIfNull(hook);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        return Run(hook, h => h.OnImage(source, destination));
    }

    /// <summary>Tells state hooks that their state was entered; false when they failed (logged) or belong to a destroyed component.</summary>
    public static bool StateEntered(IStateHooks hooks, Component controller, StateInfo state, int layer)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.owner?.Host.CheckThread();
        return Run(hooks, h => h.OnStateEntered(controller, state, layer));
    }

    /// <summary>Tells state hooks that their state ran one more frame.</summary>
    public static bool StateUpdated(IStateHooks hooks, Component controller, StateInfo state, int layer)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.owner?.Host.CheckThread();
        return Run(hooks, h => h.OnStateUpdated(controller, state, layer));
    }

    /// <summary>Tells state hooks that their state was left.</summary>
    public static bool StateExited(IStateHooks hooks, Component controller, StateInfo state, int layer)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.owner?.Host.CheckThread();
        return Run(hooks, h => h.OnStateExited(controller, state, layer));
    }

    private static int Deliver<THandler, TArg>(SceneObject target, TArg arg, Action<THandler, TArg> call)
        where THandler : class
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Host.CheckThread();
        if (target.destroyed || target.discarding || !target.activeInTree)
        {
            return 0;
        }

        int told = 0;
        // A handler may add or remove components; the ones present when the notice came are told. The snapshot is
        // rented: the physics tells every contact's two objects each step.
        int n = target.components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            target.components.CopyTo(snapshot);
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c is THandler handler && Takes(c))
                {
                    told++;
                    try
                    {
                        call(handler, arg);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }

        return told;
    }

    private static bool Takes(Component c) => c.isOn && !c.discarding && !c.destroyed;

    private static bool Run<T>(T target, Action<T> call)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Component c)
        {
            if (c.owner is null || c.destroyed || c.discarding)
            {
                return false;
            }

            c.owner.Host.CheckThread();
        }

        try
        {
            call(target);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
