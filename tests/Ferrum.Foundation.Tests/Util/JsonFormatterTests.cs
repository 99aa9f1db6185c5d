/*
 * Pins the formatter's layout: tab indents, a line break after commas and around brackets, and a
 * space after colons.
 */
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class JsonFormatterTests
{
    [Fact]
    public void FormatJson_ObjectWithArrayAndText_GivesSevenLines()
    {
        string formatted = JsonFormatter.FormatJson("{\"a\":[1,2],\"b\":\"x,y\"}");
        Assert.Equal(
            ["{", "\t\"a\": [", "\t\t1,", "\t\t2", "\t],", "\t\"b\": \"x,y\"", "}"],
            formatted.Split('\n'));
    }

    /// <summary>
    /// An escaped quote keeps the text open, so its brace and comma stay put; an escaped backslash
    /// does not. Surplus closers never indent below zero.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"q\\\"{,\"}", "{\n\t\"a\": \"q\\\"{,\"\n}")]
    [InlineData("{\"a\":\"q\\\\\",\"b\":1}", "{\n\t\"a\": \"q\\\\\",\n\t\"b\": 1\n}")]
    [InlineData("]]", "\n]\n]")]
    [InlineData("", "")]
    public void FormatJson_EscapesAndStrayClosers(string input, string expected) =>
        Assert.Equal(expected, JsonFormatter.FormatJson(input));
}
