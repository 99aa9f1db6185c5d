using Ferrum.Runtime.Assets;

/// <summary>Turns a CSV text into a <see cref="MyDataTable"/>, the first line being the column names.</summary>
public static class DealWithCSV
{
    /// <summary>The separators of <see cref="CreateDataRow"/>: the comma alone.</summary>
    public static readonly char[] FormatSplit = [','];

    /// <summary>The table of <paramref name="asset"/>; null for a missing asset or a text without a line.</summary>
    /// <remarks>Data lines shorter than the header are padded with empty cells; longer ones keep every cell.</remarks>
    public static MyDataTable? Read(TextContent? asset)
    {
        if (asset is null)
        {
            return null;
        }

        MyDataTable? table = null;
        fgCSVReader.LoadFromString(asset.Text, (index, line) =>
        {
            if (index == 0)
            {
                table = new MyDataTable { m_ColumnsName = [.. line] };
                return;
            }

            var row = new List<string>(Math.Max(line.Count, table!.m_ColumnsName.Count));
            row.AddRange(line);
            while (row.Count < table.m_ColumnsName.Count)
            {
                row.Add(string.Empty);
            }

            table.m_DataRows.Add(row);
        });
        return table;
    }

    /// <summary>The table of the built-in text resource at <paramref name="path"/>; null when there is none.</summary>
    /// <remarks>Main thread only.</remarks>
    public static MyDataTable? Read(string path) => Read(BuiltIn.Load<TextContent>(path));

    /// <summary>Appends <paramref name="line"/> split at every comma (no quoting); false for a blank line.</summary>
    public static bool CreateDataRow(MyDataTable table, string line)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (string.IsNullOrWhiteSpace(line))
        {
            return false;
        }

        var parts = line.Split(FormatSplit);
        if (parts.Length == 0)
        {
            return false;
        }

        table.m_DataRows.Add([.. parts]);
        return true;
    }
}
