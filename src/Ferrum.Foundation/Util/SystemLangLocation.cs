using Ferrum.Runtime.Platform;

namespace Ferrum.Foundation.Util;

/// <summary>The device's language and country codes.</summary>
/// <remarks>
/// Read from the host's device locale, which the composition root fills from the operating system: the
/// program runs with invariant globalization, so the culture objects carry no locale of their own.
/// </remarks>
public static class SystemLangLocation
{
    /// <summary>The device's language code, such as "zh"; "" when unknown.</summary>
    public static string getLang() => PlatformInfo.Language ?? string.Empty;

    /// <summary>The device's country code, such as "TW"; "" when unknown.</summary>
    public static string getLocation() => PlatformInfo.Region ?? string.Empty;
}
