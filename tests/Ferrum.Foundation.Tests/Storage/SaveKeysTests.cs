using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class SaveKeysTests
{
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
        Assert.DoesNotContain(value, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EnvironmentOverride_ReplacesAKey()
    {
        const string other = "0123456789abcdef0123456789abcdef01234567";
        var settings = FerrumSettings.FromJson(
            """{ "save_data_crypt_key": "e5b6fcc6541d1374e0974c52b8e00467125bb491" }""",
            k => k == "FERRUM_SAVE_DATA_CRYPT_KEY" ? other : null);

        Assert.Equal(other, SaveKeys.Checked(settings, SaveKeys.SaveDataCryptKeySetting));
    }
}
