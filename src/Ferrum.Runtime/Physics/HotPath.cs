using System.Runtime.CompilerServices;

namespace Ferrum.Runtime.Physics;

/// <summary>
/// The compile option of the ray and filing code that a fight calls thousands of times a frame from its first
/// frame on, while nothing runs it during the loading: optimised at once (the loading's warm-up prepares it)
/// instead of starting slow and waiting its turn for the optimising recompile.
/// </summary>
internal static class HotPath
{
    public const MethodImplOptions Options = MethodImplOptions.AggressiveOptimization;
}
