using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Storage;

/// <summary>Where secrets (a saved password) are kept; the game supplies an encrypted file store.</summary>
public interface ISecretStore
{
    /// <summary>The secret under <paramref name="key"/>, or null.</summary>
    string? Get(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; null removes it.</summary>
    void Set(string key, string? value);
}

/// <summary>Secrets kept in memory only, for headless hosts.</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public string? Get(string key)
    {
        lock (values)
        {
            return values.GetValueOrDefault(key);
        }
    }

    /// <inheritdoc/>
    public void Set(string key, string? value)
    {
        lock (values)
        {
            if (value is null)
            {
                values.Remove(key);
            }
            else
            {
                values[key] = value;
            }
        }
    }
}

/// <summary>The current host's secret store: secrets never go into the plain preferences.</summary>
public static class SecureStore
{
    /// <summary>The secret under <paramref name="key"/>, or null.</summary>
    public static string? Get(string key) => RuntimeHost.Required.Secrets.Get(key);

    /// <summary>Stores a secret; null removes it.</summary>
    public static void Set(string key, string? value) => RuntimeHost.Required.Secrets.Set(key, value);
}
