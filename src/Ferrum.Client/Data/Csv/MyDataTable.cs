using System.Globalization;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

/// <summary>The rows of a CSV file under its header, with a row cursor and typed reads by column name.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class MyDataTable
{
    /// <summary>The header cells, in file order.</summary>
    public List<string> m_ColumnsName = [];

    /// <summary>The rows; each has at least as many cells as there are columns.</summary>
    public List<List<string>> m_DataRows = [];

    /// <summary>The cursor.</summary>
    public int currentRow = -1;

    /// <summary>Whether the cursor is past the last row; true for a new table.</summary>
    public bool isLineEmpty = true;

    /// <summary>The number of rows.</summary>
    public int RowsCount => m_DataRows.Count;

    /// <summary>The whole row <paramref name="row"/>.</summary>
    public List<string> this[int row]
    {
        get => m_DataRows[row];
        set => m_DataRows[row] = value;
    }

    /// <summary>The cell of <paramref name="row"/> in the first column named <paramref name="column"/>; null for an unknown column, whose writes do nothing.</summary>
    public string? this[int row, string column]
    {
        get
        {
            int index = m_ColumnsName.IndexOf(column);
            return index < 0 ? null : m_DataRows[row][index];
        }

        set
        {
            int index = m_ColumnsName.IndexOf(column);
            if (index >= 0)
            {
                m_DataRows[row][index] = value ?? string.Empty;
            }
        }
    }

    /// <summary>The cell of <paramref name="row"/> in column <paramref name="column"/>.</summary>
    public string this[int row, int column]
    {
        get => m_DataRows[row][column];
        set => m_DataRows[row][column] = value;
    }

    /// <summary>Puts the cursor on the first row (past the end when there is none).</summary>
    public void MoveFirst()
    {
        currentRow = 0;
        isLineEmpty = RowsCount == 0;
    }

    /// <summary>Moves the cursor to the next row (past the end after the last).</summary>
    public void MoveNext()
    {
        currentRow++;
        isLineEmpty = currentRow < 0 || currentRow >= RowsCount;
    }

    /// <summary>Whether the cursor is past the end.</summary>
    public bool IsLineEmpty() => isLineEmpty;

    /// <summary>Removes every row and keeps the header.</summary>
    public void ClearTableData()
    {
        m_DataRows.Clear();
        currentRow = -1;
        isLineEmpty = true;
    }

    /// <summary>The cell as text; "" when missing, empty or unreadable.</summary>
    public void Read(string column, out string value) => value = ReadCell(column, string.Empty, static s => s);

    /// <summary>The cell as "True" or "False" in any letter case; false otherwise.</summary>
    public void Read(string column, out bool value) => value = ReadCell(column, false, static s => bool.Parse(s));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out byte value) => value = ReadCell(column, (byte)0, static s => byte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out ushort value) => value = ReadCell(column, (ushort)0, static s => ushort.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out uint value) => value = ReadCell(column, 0u, static s => uint.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out ulong value) => value = ReadCell(column, 0ul, static s => ulong.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out short value) => value = ReadCell(column, (short)0, static s => short.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out int value) => value = ReadCell(column, 0, static s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a decimal number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out long value) => value = ReadCell(column, 0L, static s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The cell as a number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out float value) => value = ReadCell(column, 0f, static s => float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture));

    /// <summary>The cell as a number; 0 when missing, empty or not convertible.</summary>
    public void Read(string column, out double value) => value = ReadCell(column, 0d, static s => double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture));

    /// <summary>The cell as a date-time; the local clock's now when missing, empty or not convertible.</summary>
    public void Read(string column, out DateTime value)
    {
        var now = WallClock.Now;
        value = ReadCell(column, now, static s => DateTime.Parse(s, CultureInfo.InvariantCulture));
    }

    private T ReadCell<T>(string column, T fallback, Func<string, T> parse)
    {
        int index = m_ColumnsName.IndexOf(column);
        if (index < 0)
        {
            return fallback;
        }

        try
        {
            string cell = m_DataRows[currentRow][index];
            return cell.Length == 0 ? fallback : parse(cell);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.Error(e.Message);
            return fallback;
        }
    }
}
