using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// The built-in key material of the save files, read from the client's settings ("save_data_crypt_key",
/// "data_pre_crypt_key"). Every build that must read another build's files ships the same values.
/// </summary>
/// <remarks>Errors name the setting, never its value. Safe from any thread.</remarks>
internal static class SaveKeys
{
    public const string SaveDataCryptKeySetting = "save_data_crypt_key";
    public const string DataPreCryptKeySetting = "data_pre_crypt_key";

    /// <summary>40 lower-case hexadecimal digits.</summary>
    public static string SaveDataCryptKey => Checked(FerrumSettings.Current, SaveDataCryptKeySetting);

    /// <summary>Six capital letters followed by fourteen decimal digits.</summary>
    public static string DataPreCryptKey => Checked(FerrumSettings.Current, DataPreCryptKeySetting);

    public static string Checked(FerrumSettings settings, string setting)
    {
        string value = settings.GetRequired(setting);
        bool wellFormed = setting == SaveDataCryptKeySetting ? IsSaveDataKey(value) : IsPreKey(value);
        return wellFormed
            ? value
            : throw new InvalidOperationException(setting == SaveDataCryptKeySetting
                ? $"the setting '{setting}' must be 40 lower-case hexadecimal digits"
                : $"the setting '{setting}' must be six capital letters followed by fourteen decimal digits");
    }

    private static bool IsSaveDataKey(string value) =>
        value.Length == 40 && value.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static bool IsPreKey(string value) =>
        value.Length == 20 && value.Take(6).All(char.IsAsciiLetterUpper) && value.Skip(6).All(char.IsAsciiDigit);
}
