/// <summary>One row of the key/value settings CSV.</summary>
public sealed class ConfigDataCSV
{
    /// <summary>The key.</summary>
    public string key = string.Empty;

    /// <summary>The value.</summary>
    public string value = string.Empty;
}

/// <summary>The key/value settings CSV: rows in file order and by key (the last row of a key wins).</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ConfigData : CSVHandlerBase<ConfigData>
{
    /// <summary>The rows in file order.</summary>
    public List<ConfigDataCSV> m_DataMap = [];

    /// <summary>The rows by key.</summary>
    public Dictionary<string, ConfigDataCSV> m_KeyMap = new(StringComparer.Ordinal);

    /// <summary>Empties both tables.</summary>
    public void Reset()
    {
        m_DataMap.Clear();
        m_KeyMap.Clear();
    }

    /// <summary>The rows in file order.</summary>
    public List<ConfigDataCSV> GetList() => m_DataMap;

    /// <inheritdoc/>
    public override void PreRowHandle(MyDataTable dt) => Reset();

    /// <inheritdoc/>
    public override void RowHandle(MyDataTable dt)
    {
        dt.Read("key", out string key);
        dt.Read("value", out string value);
        var row = new ConfigDataCSV { key = key, value = value };
        m_DataMap.Add(row);
        m_KeyMap[key] = row;
    }

    /// <summary>The value of <paramref name="key"/>, or <paramref name="def"/>.</summary>
    public string getValue(string key, string def) => m_KeyMap.TryGetValue(key, out var row) ? row.value : def;
}
