namespace Ferrum.Foundation.Util;

/// <summary>The localised text look-up that the date and time helpers fill their keys through.</summary>
/// <remarks>The localisation table implements it once it exists; until then <see cref="KeyTextLookup"/> stands in.</remarks>
public interface ITextLookup
{
    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself when it has no row.</summary>
    string Get(string key);

    /// <summary>The text of <paramref name="key"/> used as a composite format with <paramref name="args"/>.</summary>
    string Get(string key, params object[] args);
}
