/*
 * Turns settings text into pack caps, falling back to the default for each key that gives no
 * positive whole number; ModelLimitSettings shares the parser.
 */
using System.Globalization;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;

namespace Ferrum.Desktop;

/// <summary>The pack caps from the client's settings; an unset or unreadable key keeps its default.</summary>
internal static class PackLimitSettings
{
    public static PackLimits Read(FerrumSettings settings)
    {
        var d = PackLimits.Default;
        return new PackLimits(
            Long(settings, "pack_max_bytes", d.MaxBytes),
            (int)Math.Min(int.MaxValue, Long(settings, "pack_max_entries", d.MaxEntries)),
            Long(settings, "pack_max_entry_bytes", d.MaxEntryBytes),
            Long(settings, "pack_max_total_bytes", d.MaxTotalBytes),
            Long(settings, "pack_max_manifest_bytes", d.MaxManifestBytes),
            Long(settings, "pack_max_ratio", d.MaxRatio));
    }

    internal static long Long(FerrumSettings settings, string key, long fallback)
    {
        string? text = settings.Get(key);
        // An unset key falls back silently; an empty text is not null, so it fails the parse below
        // and is logged.
        if (text is null)
        {
            return fallback;
        }

        // Surrounding spaces and a leading sign are accepted; "1,000", "2.5" and values beyond
        // long fail to parse, while "0" and "-5" parse but are refused.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value > 0)
        {
            return value;
        }

        Log.Error($"the setting '{key}' is not a positive whole number; the default {fallback} holds");
        return fallback;
    }
}
