/*
 * Checks how settings are looked up: an environment variable wins over the file that
 * FERRUM_SETTINGS names, and that file wins over the shipped one. The Load tests write JSON into a
 * temporary folder and pass their own environment function, so the machine's variables cannot
 * change the result. The last test instead reads the shared Current settings and needs the shipped
 * settings file beside the test program.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Foundation.Tests.Storage;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class FerrumSettingsTests
{
    [Theory]
    [InlineData("save_data_crypt_key", "FERRUM_SAVE_DATA_CRYPT_KEY")]
    [InlineData("Frame.Rate-cap", "FERRUM_FRAME_RATE_CAP")]
    public void EnvironmentName_IsThePrefixAndTheKeyInCapitals_OtherCharactersAsUnderscores(string key, string name)
    {
        // The dot and the dash in "Frame.Rate-cap" both become underscores, so keys that differ
        // only in such characters share one variable.
        Assert.Equal(name, FerrumSettings.EnvironmentName(key));
    }

    [Fact]
    public void Lookup_EnvironmentBeatsTheNamedFile_WhichBeatsTheShippedFile()
    {
        using var dir = new TempFolder();
        string shipped = dir.File("ferrum.settings.json");
        string named = dir.File("mine.json");
        File.WriteAllText(shipped, """{ "a": "shipped", "b": "shipped", "c": "shipped", "n": 42, "on": true, "when": "2026-01-01T00:00:00", "f": 1.10 }""");
        File.WriteAllText(named, """{ "b": "named", "c": "named" }""");
        var env = new Dictionary<string, string> { ["FERRUM_SETTINGS"] = named, ["FERRUM_C"] = "env" };

        var settings = FerrumSettings.Load(shipped, k => env.GetValueOrDefault(k));

        // Key "a" is only in the shipped file, "b" is in both files, and "c" is also set through
        // FERRUM_C, so each key stops at a different level.
        Assert.Equal(["shipped", "named", "env"], new[] { "a", "b", "c" }.Select(k => settings.Get(k)));
        Assert.Null(settings.Get("absent"));
        Assert.Equal(42, settings.GetInt("n", 0));
        Assert.True(settings.GetBool("on", false));
        // "a" holds the text "shipped", which is no integer, so the caller's default of 7 comes
        // back and nothing is thrown.
        Assert.Equal(7, settings.GetInt("a", 7));
        // Dates and numbers come back as written in the file: 1.10 keeps its last zero, which a
        // round trip through a number would drop.
        Assert.Equal(("2026-01-01T00:00:00", "1.10"), (settings.Get("when"), settings.Get("f")));
    }

    [Fact]
    public void MissingRequiredSetting_NamesTheKeyAndItsVariable()
    {
        var settings = FerrumSettings.FromJson("{}");

        var e = Assert.Throws<InvalidOperationException>(() => settings.GetRequired("some_key"));

        Assert.Contains("'some_key'", e.Message, StringComparison.Ordinal);
        Assert.Contains("FERRUM_SOME_KEY", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MalformedOrMissingFile_CountsAsEmpty_AndTheLogLineQuotesNoContent()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string bad = dir.File("bad.json");
        File.WriteAllText(bad, """{ "secret": "s3cr3tvalue" oops }""");

        var broken = FerrumSettings.Load(bad, _ => null);
        var missing = FerrumSettings.Load(dir.File("absent.json"), _ => null);

        Assert.Null(broken.Get("secret"));
        Assert.Null(missing.Get("secret"));
        // One error comes from the malformed file and one from the absent file.
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("s3cr3t", StringComparison.Ordinal) || l.Text.Contains("oops", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedFile_IsBesideTheProgram_AndHoldsBothSaveKeysOfTheirForm()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, FerrumSettings.FileName)));

        Assert.Matches("^[0-9a-f]{40}$", FerrumSettings.Current.Get("save_data_crypt_key"));
        Assert.Matches("^[A-Z]{6}[0-9]{14}$", FerrumSettings.Current.Get("data_pre_crypt_key"));
    }
}
