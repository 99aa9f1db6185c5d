using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>Component look-ups from a component.</summary>
public static class MethodExtensionForBehaviourTransform
{
    /// <summary>The <typeparamref name="T"/> on <paramref name="child"/>'s object, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this Component child)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(child);
        return child.Owner.GetOrAdd<T>();
    }
}
