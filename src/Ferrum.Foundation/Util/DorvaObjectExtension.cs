using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>The engine-aware null test.</summary>
public static class DorvaObjectExtension
{
    /// <summary>True for null and for a destroyed object.</summary>
    public static bool IsNull(this SceneObject? self) => !SceneObject.IsAlive(self);

    /// <summary>True for null and for a destroyed component (or one on a destroyed object).</summary>
    public static bool IsNull(this Component? self) => !SceneObject.IsAlive(self);
}
