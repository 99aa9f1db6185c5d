using Ferrum.Runtime.Storage;

namespace Ferrum.Testing;

/// <summary>Preferences kept in memory, with a switch that makes saving fail as a full disk would.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly object gate = new();
    private Dictionary<string, object> saved = new(StringComparer.Ordinal);

    /// <summary>Whether <see cref="Save"/> throws an <see cref="IOException"/>.</summary>
    public bool FailSaves { get; set; }

    /// <summary>How many saves succeeded.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The values of the last successful save.</summary>
    public IReadOnlyDictionary<string, object> Saved
    {
        get
        {
            lock (gate)
            {
                return new Dictionary<string, object>(saved, StringComparer.Ordinal);
            }
        }
    }

    /// <inheritdoc/>
    public Dictionary<string, object> Load()
    {
        lock (gate)
        {
            return new Dictionary<string, object>(saved, StringComparer.Ordinal);
        }
    }

    /// <inheritdoc/>
    public void Save(IReadOnlyDictionary<string, object> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (FailSaves)
        {
            throw new IOException("disk full");
        }

        lock (gate)
        {
            saved = new Dictionary<string, object>(values, StringComparer.Ordinal);
            SaveCount++;
        }
    }
}
