namespace Ferrum.Foundation.Util;

/// <summary>One pixel as four float channels, 0 to 1 for ordinary pictures.</summary>
public readonly record struct PixelColor(float R, float G, float B, float A);
