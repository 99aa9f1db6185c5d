using System.Globalization;

namespace Ferrum.Runtime.Packs;

/// <summary>Pack versions: 128-bit numbers written as 32 lower-case hexadecimal digits.</summary>
public static class PackVersion
{
    /// <summary>
    /// Reads up to 32 hexadecimal digits (a shorter run is padded on the left with zeros); anything else
    /// (another character, more than 32 digits, nothing) gives zero.
    /// </summary>
    public static UInt128 Parse(string? text) => TryParse(text, out var version) ? version : UInt128.Zero;

    /// <summary>Reads a version as <see cref="Parse"/> does; false when the text is not one.</summary>
    public static bool TryParse(string? text, out UInt128 version)
    {
        version = UInt128.Zero;
        if (string.IsNullOrEmpty(text) || text.Length > 32)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        version = UInt128.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The version as 32 lower-case hexadecimal digits.</summary>
    public static string ToText(UInt128 version) => version.ToString("x32", CultureInfo.InvariantCulture);
}
