using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>Fills empty component references.</summary>
public static class EditorAutoAssignHelper
{
    /// <summary>
    /// When <paramref name="fieldValue"/> holds no reference at all, sets it to <paramref name="gameObject"/>'s
    /// <typeparamref name="T"/> (which may be none); a reference, even to a destroyed component, stays.
    /// </summary>
    public static void AssignComponentIfNull<T>(ref T? fieldValue, SceneObject gameObject)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (fieldValue is null)
        {
            fieldValue = gameObject.Get<T>();
        }
    }
}
