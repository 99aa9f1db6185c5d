using Ferrum.Protocol;

/// <summary>The local description CSV: its rows in file order and by ID (the last row of an ID wins).</summary>
/// <remarks>Main thread only.</remarks>
public sealed class DescriptionDSCSVCon : CSVHandlerBase<DescriptionDSCSVCon>
{
    /// <summary>The rows in file order.</summary>
    public List<DescriptionDS> m_DataMap = [];

    /// <summary>The rows by ID.</summary>
    public Dictionary<string, DescriptionDS> m_KeyMap = new(StringComparer.Ordinal);

    /// <summary>Empties both tables.</summary>
    public void Reset()
    {
        m_DataMap.Clear();
        m_KeyMap.Clear();
    }

    /// <summary>The rows in file order.</summary>
    public List<DescriptionDS> GetList() => m_DataMap;

    /// <summary>The rows by ID.</summary>
    public Dictionary<string, DescriptionDS> GetDict() => m_KeyMap;

    /// <summary>The row of <paramref name="key"/>, or <paramref name="def"/>.</summary>
    public DescriptionDS? getValue(string key, DescriptionDS? def) => m_KeyMap.TryGetValue(key, out var row) ? row : def;

    /// <inheritdoc/>
    public override void PreRowHandle(MyDataTable dt) => Reset();

    /// <inheritdoc/>
    public override void RowHandle(MyDataTable dt)
    {
        dt.Read("ID", out string id);
        dt.Read("Lang_CN", out string cn);
        dt.Read("Lang_EN", out string en);
        dt.Read("Lang_HK", out string hk);
        dt.Read("Lang_JP", out string jp);
        dt.Read("Lang_KO", out string ko);
        dt.Read("Lang_MA", out string ma);
        var row = new DescriptionDS { ID = id, Lang_CN = cn, Lang_EN = en, Lang_HK = hk, Lang_JP = jp, Lang_KO = ko, Lang_MA = ma };
        m_DataMap.Add(row);
        m_KeyMap[id] = row;
    }
}
