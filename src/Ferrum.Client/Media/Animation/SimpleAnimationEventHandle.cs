using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Animation;

/// <summary>Hands the events a clip sends by the name "eventAction" (with their text) to one handler set by a script.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SimpleAnimationEventHandle : Component
{
    /// <summary>The handler; none drops the events.</summary>
    public Action<string>? animationEvent;

    /// <summary>Replaces the handler.</summary>
    public void AddEventHandle(Action<string>? handler) => animationEvent = handler;

    /// <summary>Called by the clip events: passes <paramref name="eventName"/> to the handler.</summary>
    public void eventAction(string eventName) => animationEvent?.Invoke(eventName);
}
