using System.Reflection;

/// <summary>One row of the localisation CSV.</summary>
public sealed class NLocCSV
{
    /// <summary>The key.</summary>
    public string KEY = string.Empty;

    /// <summary>The Traditional Chinese text.</summary>
    public string zhTW = string.Empty;
}

/// <summary>The local localisation CSV: rows in file order and by key, read in the column that <see cref="language"/> names.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class NLocData : CSVHandlerBase<NLocData>
{
    /// <summary>The rows in file order.</summary>
    public List<NLocCSV> m_DataMap = [];

    /// <summary>The rows by key; the last row of a key wins.</summary>
    public Dictionary<string, NLocCSV> m_KeyMap = new(StringComparer.Ordinal);

    /// <summary>The name of the column to read; empty until <see cref="Localize"/> sets it.</summary>
    public string language = string.Empty;

    /// <summary>Empties both tables.</summary>
    public void Reset()
    {
        m_DataMap.Clear();
        m_KeyMap.Clear();
    }

    /// <summary>The rows in file order.</summary>
    public List<NLocCSV> GetList() => m_DataMap;

    /// <inheritdoc/>
    public override void PreRowHandle(MyDataTable dt) => Reset();

    /// <inheritdoc/>
    public override void RowHandle(MyDataTable dt)
    {
        dt.Read("KEY", out string key);
        dt.Read("zhTW", out string zhTW);
        var row = new NLocCSV { KEY = key, zhTW = zhTW };
        m_DataMap.Add(row);
        m_KeyMap[key] = row;
    }

    /// <summary>The row's column named by <see cref="language"/>; <paramref name="def"/> when no row has the key, null when the column is not a text.</summary>
    public string? Get(string key, string? def)
    {
        if (!m_KeyMap.TryGetValue(key, out var row))
        {
            return def;
        }

        return typeof(NLocCSV).GetField(language, BindingFlags.Instance | BindingFlags.Public)?.GetValue(row) as string;
    }
}
