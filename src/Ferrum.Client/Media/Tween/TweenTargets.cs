using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Tween;

/// <summary>Finds tween targets: on the object itself, or depth first among its active descendants.</summary>
internal static class TweenTargets
{
    public static T? First<T>(SceneObject go)
        where T : class
    {
        if (go.Placement is T placement)
        {
            return placement;
        }

        // Indexed, as a foreach over the read-only lists would box an enumerator at every run's start.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        var children = go.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (o.IsSelfActive && First<T>(o) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
