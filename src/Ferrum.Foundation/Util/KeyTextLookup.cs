using System.Globalization;

namespace Ferrum.Foundation.Util;

/// <summary>A look-up without a table: every key is its own text.</summary>
public sealed class KeyTextLookup : ITextLookup
{
    /// <summary>The shared stand-in.</summary>
    public static KeyTextLookup Instance { get; } = new();

    /// <inheritdoc />
    public string Get(string key) => key;

    /// <inheritdoc />
    public string Get(string key, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, key, args);
        }
        catch (FormatException)
        {
            return key;
        }
    }
}
