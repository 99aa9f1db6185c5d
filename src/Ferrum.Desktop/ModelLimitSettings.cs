/*
 * Builds the model caps by reading each setting through PackLimitSettings.Long, which also logs
 * unreadable values, and narrowing the result to int.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Models;

namespace Ferrum.Desktop;

/// <summary>The model caps from the client's settings ("model_max_*"); an unset or unreadable key keeps its default.</summary>
internal static class ModelLimitSettings
{
    public static ModelLimits Read(FerrumSettings settings)
    {
        var d = new ModelLimits();
        return new ModelLimits
        {
            Vertices = Int(settings, "model_max_vertices", d.Vertices),
            Joints = Int(settings, "model_max_joints", d.Joints),
            Nodes = Int(settings, "model_max_nodes", d.Nodes),
            Animations = Int(settings, "model_max_animations", d.Animations),
            Bytes = Int(settings, "model_max_bytes", d.Bytes),
        };
    }

    /// <summary>
    /// The clamp comes before the cast, so a setting of 3000000000 gives 2147483647 instead of
    /// wrapping to a negative cap.
    /// </summary>
    private static int Int(FerrumSettings settings, string key, int fallback) =>
        (int)Math.Min(int.MaxValue, PackLimitSettings.Long(settings, key, fallback));
}
