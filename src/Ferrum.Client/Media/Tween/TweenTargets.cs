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

        foreach (var c in go.Components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        foreach (var child in go.Placement.Children)
        {
            var o = child.Owner;
            if (o.IsSelfActive && First<T>(o) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
