using Ferrum.Runtime.Objects;

namespace Script.Common.Lua.LuaCS;

/// <summary>Operations on the direct children of a scene object, for the scripts.</summary>
/// <remarks>Main thread only.</remarks>
public static class LuaCallCsharpUIHelper
{
    /// <summary>A new list of the direct children's placements, in child order.</summary>
    public static List<Placement> GetAllChildren_SameLevel(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return [.. obj.Placement.Children];
    }

    /// <summary>Destroys every direct child of <paramref name="obj"/> at the end of the current frame.</summary>
    public static void RemoveAllChildren(SceneObject obj)
    {
        foreach (var child in GetAllChildren_SameLevel(obj))
        {
            SceneObject.Discard(child.Owner);
        }
    }
}
