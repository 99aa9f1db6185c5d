using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Ui;

/// <summary>Hears the start of a drag of its object: the press moved <see cref="UiEventHub.DragThreshold"/> pixels.</summary>
public interface IUiBeginDrag
{
    /// <summary>The drag began.</summary>
    void OnBeginDrag(UiPointerData data);
}

/// <summary>Hears the moves of a drag of its object, one each frame the pointer moves.</summary>
public interface IUiDrag
{
    /// <summary>The pointer moved during the drag.</summary>
    void OnDrag(UiPointerData data);
}

/// <summary>Hears the end of a drag of its object, after any drop.</summary>
public interface IUiEndDrag
{
    /// <summary>The drag ended.</summary>
    void OnEndDrag(UiPointerData data);
}

/// <summary>Hears a drag released over its object; <see cref="UiPointerData.Dragged"/> names what was dragged.</summary>
public interface IUiDrop
{
    /// <summary>Something was dropped here.</summary>
    void OnDrop(UiPointerData data);
}

/// <summary>Hears the mouse wheel turned over its object; <see cref="UiPointerData.Wheel"/> says how far.</summary>
public interface IUiScroll
{
    /// <summary>The wheel turned over the object.</summary>
    void OnScroll(UiPointerData data);
}

/// <summary>Hands drag events to another object's drag handler, with the same event data: a list card passes sideways drags to its scroll area.</summary>
/// <remarks>Main thread only. The handler is the nearest enabled one on the object or above it; a failing handler is logged.</remarks>
public static class UiEvents
{
    /// <summary>Sends a drag's begin to <paramref name="target"/>'s drag handler; false when it has none.</summary>
    public static bool ForwardBeginDrag(SceneObject? target, UiPointerData data) =>
        Forward<IUiBeginDrag>(target, data, static (h, d) => h.OnBeginDrag(d));

    /// <summary>Sends a drag's move to <paramref name="target"/>'s drag handler; false when it has none.</summary>
    public static bool ForwardDrag(SceneObject? target, UiPointerData data) =>
        Forward<IUiDrag>(target, data, static (h, d) => h.OnDrag(d));

    /// <summary>Sends a drag's end to <paramref name="target"/>'s drag handler; false when it has none.</summary>
    public static bool ForwardEndDrag(SceneObject? target, UiPointerData data) =>
        Forward<IUiEndDrag>(target, data, static (h, d) => h.OnEndDrag(d));

    internal static void Begin(Component handler, UiPointerData data) => Send<IUiBeginDrag>(handler, data, static (h, d) => h.OnBeginDrag(d));

    internal static void Move(Component handler, UiPointerData data) => Send<IUiDrag>(handler, data, static (h, d) => h.OnDrag(d));

    internal static void End(Component handler, UiPointerData data) => Send<IUiEndDrag>(handler, data, static (h, d) => h.OnEndDrag(d));

    private static bool Forward<T>(SceneObject? target, UiPointerData data, Action<T, UiPointerData> send)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!SceneObject.IsAlive(target) || UiEventHub.Nearest(target, static c => c is T) is not { } handler)
        {
            return false;
        }

        Send(handler, data, send);
        return true;
    }

    private static void Send<T>(Component component, UiPointerData data, Action<T, UiPointerData> send)
        where T : class
    {
        if (component is not T handler || !SceneObject.IsAlive(component))
        {
            return;
        }

        try
        {
            send(handler, data);
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e);
        }
    }
}
