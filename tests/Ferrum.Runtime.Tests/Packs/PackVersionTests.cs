/*
 * Checks that pack versions are read from up to 32 hex digits in either letter case and written
 * back as exactly 32 lower-case ones.
 */
using Ferrum.Runtime.Packs;

namespace Ferrum.Runtime.Tests.Packs;

public sealed class PackVersionTests
{
    /// <summary>
    /// Short text is padded on the left, so "ffff" keeps its value. Text with 33 digits, a sign, a
    /// space or no digits is invalid.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("a", "0000000000000000000000000000000a", true)]
    [InlineData("ffff", "0000000000000000000000000000ffff", true)]
    [InlineData("g", "00000000000000000000000000000000", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", "00000000000000000000000000000000", false)]
    [InlineData("", "00000000000000000000000000000000", false)]
    [InlineData(" 1", "00000000000000000000000000000000", false)]
    [InlineData("-1", "00000000000000000000000000000000", false)]
    public void Parse_ReadsUpTo32HexDigits_PadsShortOnes_AndGivesZeroForTheRest(string text, string written, bool valid)
    {
        Assert.Equal(valid, PackVersion.TryParse(text, out var version));
        // Parse does not throw on bad text; it gives the same zero that TryParse leaves in its out
        // value.
        Assert.Equal(version, PackVersion.Parse(text));
        Assert.Equal(written, PackVersion.ToText(version));
    }
}
