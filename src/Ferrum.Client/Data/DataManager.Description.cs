using System.Globalization;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>The description look-up: the server's table, then the local CSV, then the key itself.</summary>
public sealed partial class DataManager
{
    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="map"/> in the current language, with "\n" turned into
    /// line breaks and formatted with <paramref name="args"/>. Not found: (false, key). A row without a text in that
    /// language counts as not found. A format that does not fit is logged and answers (false, the unformatted text).
    /// </summary>
    public static (bool found, string text) getDescriptionReal(string key, Dictionary<string, DescriptionDS>? map, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (map is null || !map.TryGetValue(key, out var row))
        {
            return (false, key);
        }

        string? text = Common.Current_Lang switch
        {
            Common.Language.Lang_HK => row.Lang_HK,
            Common.Language.Lang_CN => row.Lang_CN,
            Common.Language.Lang_EN => row.Lang_EN,
            Common.Language.Lang_JP => row.Lang_JP,
            Common.Language.Lang_KO => row.Lang_KO,
            Common.Language.Lang_MA => row.Lang_MA,
            _ => key,
        };

        // An empty column would reach display and format code as no text; the next source is asked instead.
        if (string.IsNullOrEmpty(text))
        {
            return (false, key);
        }

        text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        try
        {
            return (true, string.Format(CultureInfo.CurrentCulture, text, args ?? []));
        }
        catch (FormatException e)
        {
            Log.Error("getDescription " + key + ": " + e.Message);
            return (false, text);
        }
    }

    /// <summary>The text of <paramref name="key"/>: the server row, else the local CSV row, formatted; else the key unchanged.</summary>
    public static string getDescription(string key, params object?[] args)
    {
        var (found, text) = getDescriptionReal(key, instance?.DescriptionDataMap, args);
        if (found)
        {
            return text;
        }

        return getDescriptionReal(key, DescriptionDSCSVCon.Instance?.GetDict(), args).text;
    }
}
