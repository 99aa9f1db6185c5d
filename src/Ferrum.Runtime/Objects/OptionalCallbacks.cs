using System.Numerics;

namespace Ferrum.Runtime.Objects;

/// <summary>A component that wants to hear when its object's collision shapes start and stop touching others.</summary>
/// <remarks>The physics layer calls these through <see cref="Callbacks.CollisionBegan"/> and <see cref="Callbacks.CollisionEnded"/>, on the main thread.</remarks>
public interface ICollisionHandler
{
    /// <summary>A collision with <see cref="Contact.Other"/> began.</summary>
    void OnCollisionBegan(Contact contact);

    /// <summary>A collision with <see cref="Contact.Other"/> ended.</summary>
    void OnCollisionEnded(Contact contact);
}

/// <summary>A component that wants to hear when something enters or leaves its object's trigger volumes.</summary>
/// <remarks>The physics layer calls these through <see cref="Callbacks.TriggerEntered"/> and <see cref="Callbacks.TriggerExited"/>, on the main thread.</remarks>
public interface ITriggerHandler
{
    /// <summary><see cref="Contact.Other"/> entered a trigger volume of this object.</summary>
    void OnTriggerEntered(Contact contact);

    /// <summary><see cref="Contact.Other"/> left a trigger volume of this object.</summary>
    void OnTriggerExited(Contact contact);
}

/// <summary>A component that wants to hear when its object's screen rectangle changes size.</summary>
/// <remarks>The UI layer calls it through <see cref="Callbacks.RectSizeChanged"/>, on the main thread.</remarks>
public interface IRectSizeHandler
{
    /// <summary>The rectangle of the object has a new size.</summary>
    void OnRectSizeChanged();
}

/// <summary>A component on a camera's object that turns each rendered image into the one shown (an image effect).</summary>
/// <remarks>The renderer calls it in the render phase through <see cref="Callbacks.RunImageHook"/>, chaining several hooks itself.</remarks>
public interface IImageHook
{
    /// <summary>Draws <paramref name="source"/>, changed, into <paramref name="destination"/>.</summary>
    void OnImage(IRenderImage source, IRenderImage destination);

    /// <summary>
    /// Whether the hook has anything to do with this frame's image; false leaves it out, so that a camera without
    /// other hooks draws straight to its target instead of through a full-screen copy.
    /// </summary>
    bool WantsImage => true;
}

/// <summary>An image a renderer draws into; the rendering layer implements it.</summary>
public interface IRenderImage
{
    /// <summary>The width in pixels.</summary>
    int Width { get; }

    /// <summary>The height in pixels.</summary>
    int Height { get; }
}

/// <summary>An object attached to a state of an animation controller, told when the state is entered, runs and is left.</summary>
/// <remarks>The animation layer calls these through <see cref="Callbacks.StateEntered"/>, <see cref="Callbacks.StateUpdated"/> and <see cref="Callbacks.StateExited"/>, on the main thread.</remarks>
public interface IStateHooks
{
    /// <summary>The state was entered on <paramref name="layer"/> of <paramref name="controller"/>.</summary>
    void OnStateEntered(Component controller, StateInfo state, int layer);

    /// <summary>The state ran one more frame.</summary>
    void OnStateUpdated(Component controller, StateInfo state, int layer);

    /// <summary>The state was left.</summary>
    void OnStateExited(Component controller, StateInfo state, int layer);
}

/// <summary>What an animation controller tells of one of its states.</summary>
public readonly record struct StateInfo
{
    /// <summary>The hash of the state's own name.</summary>
    public int ShortNameHash { get; init; }

    /// <summary>The hash of the state's name with its layer and machine path.</summary>
    public int FullPathHash { get; init; }

    /// <summary>Time in the state, in loops of its length (1.5 is half way through the second loop).</summary>
    public float NormalizedTime { get; init; }

    /// <summary>The length of one loop, in seconds.</summary>
    public float Length { get; init; }

    /// <summary>The state's playback speed.</summary>
    public float Speed { get; init; }

    /// <summary>The factor a speed parameter multiplies the state's speed by (1 without one).</summary>
    public float SpeedMultiplier { get; init; }

    /// <summary>The hash of the state's tag.</summary>
    public int TagHash { get; init; }

    /// <summary>Whether the state's clip loops.</summary>
    public bool IsLooping { get; init; }
}

/// <summary>One meeting of two objects, as the physics layer reports it.</summary>
public sealed class Contact
{
    /// <summary>A contact with <paramref name="other"/>.</summary>
    public Contact(SceneObject other)
    {
        Other = other ?? throw new ArgumentNullException(nameof(other));
    }

    /// <summary>The object met.</summary>
    public SceneObject Other { get; }

    /// <summary>The collision shape of <see cref="Other"/> that was met, when the physics layer has shape components.</summary>
    public Component? OtherShape { get; init; }

    /// <summary>A world point of the contact (zero for trigger volumes).</summary>
    public Vector3 Point { get; init; }

    /// <summary>The contact's normal, pointing away from <see cref="Other"/> (zero for trigger volumes).</summary>
    public Vector3 Normal { get; init; }

    /// <summary>The velocity of the two against each other (zero for trigger volumes).</summary>
    public Vector3 RelativeVelocity { get; init; }
}
