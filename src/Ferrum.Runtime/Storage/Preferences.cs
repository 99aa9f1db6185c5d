using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Storage;

/// <summary>The current host's key-value preferences (whole numbers, numbers and texts).</summary>
/// <remarks>
/// Main thread only. A value stored as one kind reads as the default when asked for as another.
/// Values are written by <see cref="Save"/> and at quit.
/// </remarks>
public static class Preferences
{
    private static PreferenceSet Set
    {
        get
        {
            var host = RuntimeHost.Required;
            host.CheckThread();
            return host.Preferences;
        }
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool Has(string key) => Set.Has(key);

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static int GetInt(string key, int fallback = 0) => Set.GetInt(key, fallback);

    /// <summary>The number under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static float GetFloat(string key, float fallback = 0f) => Set.GetFloat(key, fallback);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static string GetString(string key, string fallback = "") => Set.GetString(key, fallback);

    /// <summary>Stores a whole number.</summary>
    public static void SetInt(string key, int value) => Set.Set(key, value);

    /// <summary>Stores a number.</summary>
    public static void SetFloat(string key, float value) => Set.Set(key, value);

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Set.Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public static void Delete(string key) => Set.Delete(key);

    /// <summary>Removes every value.</summary>
    public static void DeleteAll() => Set.DeleteAll();

    /// <summary>Writes the values to the store.</summary>
    /// <exception cref="IOException">The store could not be written.</exception>
    public static void Save() => Set.Save();
}
