/*
 * Tests how SaveKeys validates the key settings, how an environment value overrides them, and that
 * keys stay out of error messages and logs. SaveKeys.Checked takes the settings and a setting name
 * and returns the key or throws.
 */
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class SaveKeysTests
{
    /// <summary>
    /// The first two rows fail by upper case and by length: the key accepted below has 40
    /// lower-case hex digits, the second row only 20.
    /// </summary>
    [Theory]
    [InlineData("save_data_crypt_key", "E5B6FCC6541D1374E0974C52B8E00467125BB491")]
    [InlineData("save_data_crypt_key", "e5b6fcc6541d1374e097")]
    [InlineData("data_pre_crypt_key", "BEBAM114795329239296")]
    [InlineData("data_pre_crypt_key", "bebami14795329239296")]
    public void MalformedKey_IsRefused_WithoutItsValueInTheMessage(string setting, string value)
    {
        var settings = FerrumSettings.FromJson($$"""{ "{{setting}}": "{{value}}" }""");

        var e = Assert.Throws<InvalidOperationException>(() => SaveKeys.Checked(settings, setting));

        Assert.Contains(setting, e.Message, StringComparison.Ordinal);
        // Case is ignored so that a key echoed in another case would be caught too.
        Assert.DoesNotContain(value, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EnvironmentOverride_ReplacesAKey()
    {
        const string other = "0123456789abcdef0123456789abcdef01234567";
        // The second argument stands in for the environment. It is asked for the setting's name in
        // upper case with the prefix FERRUM_, and null means not set.
        var settings = FerrumSettings.FromJson(
            """{ "save_data_crypt_key": "e5b6fcc6541d1374e0974c52b8e00467125bb491" }""",
            k => k == "FERRUM_SAVE_DATA_CRYPT_KEY" ? other : null);

        Assert.Equal(other, SaveKeys.Checked(settings, SaveKeys.SaveDataCryptKeySetting));
    }

    [Fact]
    public void FailedReadsAndWrites_LogNoKeyMaterial()
    {
        using var dir = new TempFolder();
        string path = dir.File("bound.dat");
        using (var a = StorageHosts.On(dir.Path, "device-a"))
        {
            new RecordTestStore(path)._Save(new TestRecord { Name = "x" }, "");
        }

        using var b = StorageHosts.On(dir.Path, "device-b");
        using var log = new LogCapture();
        var store = new RecordTestStore(path);
        Assert.Null(store._Load<TestRecord>("", null));
        // This body is sealed under the current device, so loading gets past the seal and fails at
        // a later stage than the load above.
        File.WriteAllBytes(path, store.CreateRequestBody([1, 2, 3]));
        Assert.Null(store._Load<TestRecord>("", null));
        Directory.CreateDirectory(dir.File("blocked"));
        Assert.False(new RecordTestStore(dir.File("blocked"))._Save(new TestRecord(), ""));
        new JsonTestStore(dir.File("j.sav"))._Load<JsonRecord>("", null);

        // Parts of the keys are searched for as well, so a shortened key in a log line would also
        // fail the test.
        string[] secrets = [SaveKeys.SaveDataCryptKey, SaveKeys.DataPreCryptKey, SaveKeys.SaveDataCryptKey[..12], SaveKeys.DataPreCryptKey[6..]];
        // Without any log lines the next check would pass while proving nothing.
        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(log.Lines, l => secrets.Any(s => l.Text.Contains(s, StringComparison.OrdinalIgnoreCase) || l.Trace.Contains(s, StringComparison.OrdinalIgnoreCase)));
    }
}
