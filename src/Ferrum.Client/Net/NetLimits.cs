using Ferrum.Foundation.Util;

namespace Ferrum.Client.Net;

/// <summary>The caps on what the server may declare: the session key, a frame's cipher text and an inflated body.</summary>
internal sealed record NetLimits(int MaxKeyBytes, int MaxFrameBytes, int MaxBodyBytes)
{
    /// <summary>The caps of the settings "net_max_key_bytes", "net_max_frame_bytes" and "net_max_body_bytes".</summary>
    public static NetLimits FromSettings(FerrumSettings settings) => new(
        Positive(settings.GetInt("net_max_key_bytes", 1024), 1024),
        Positive(settings.GetInt("net_max_frame_bytes", 32 << 20), 32 << 20),
        Positive(settings.GetInt("net_max_body_bytes", 128 << 20), 128 << 20));

    private static int Positive(int value, int fallback) => value > 0 ? value : fallback;
}
