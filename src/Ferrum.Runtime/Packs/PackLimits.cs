namespace Ferrum.Runtime.Packs;

/// <summary>The caps every pack is checked against before it is used or stored, whatever its source.</summary>
/// <param name="MaxBytes">The whole pack ("pack_max_bytes").</param>
/// <param name="MaxEntries">The number of entries ("pack_max_entries").</param>
/// <param name="MaxEntryBytes">One entry, uncompressed ("pack_max_entry_bytes").</param>
/// <param name="MaxTotalBytes">All entries, uncompressed ("pack_max_total_bytes").</param>
/// <param name="MaxManifestBytes">The manifest ("pack_max_manifest_bytes").</param>
/// <param name="MaxRatio">How many times its compressed size an entry may inflate to ("pack_max_ratio").</param>
public sealed record PackLimits(long MaxBytes, int MaxEntries, long MaxEntryBytes, long MaxTotalBytes, long MaxManifestBytes, long MaxRatio)
{
    /// <summary>1 GiB a pack, 65536 entries, 256 MiB an entry, 2 GiB in all, 4 MiB of manifest, a ratio of 1000.</summary>
    public static PackLimits Default { get; } = new(1L << 30, 65536, 256L << 20, 2L << 30, 4L << 20, 1000);
}
