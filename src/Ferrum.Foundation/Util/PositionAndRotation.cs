using System.Numerics;

namespace Ferrum.Foundation.Util;

/// <summary>A camera pose.</summary>
/// <param name="Position">Where the camera stands.</param>
/// <param name="Rotation">Where it looks.</param>
public readonly record struct PositionAndRotation(Vector3 Position, Quaternion Rotation);
