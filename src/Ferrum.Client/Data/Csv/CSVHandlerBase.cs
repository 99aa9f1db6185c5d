using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;

/// <summary>The base of the CSV table handlers: walks a table's rows and hands each to <see cref="RowHandle"/>.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class CSVHandlerBase<T> : Singleton<T>
    where T : CSVHandlerBase<T>
{
    /// <summary>Handles the row under the cursor; does nothing by default.</summary>
    public virtual void RowHandle(MyDataTable dt)
    {
    }

    /// <summary>Does nothing by default; the handlers empty their tables here.</summary>
    public virtual void PreRowHandle(MyDataTable dt)
    {
    }

    /// <summary>Reads <paramref name="asset"/> when it holds a table.</summary>
    public void ReadCSV(TextContent? asset)
    {
        if (DealWithCSV.Read(asset) is { } table)
        {
            realReadCSV(table);
        }
    }

    /// <summary>Reads the built-in text resource at <paramref name="path"/> when it holds a table.</summary>
    public void ReadCSV(string path)
    {
        if (DealWithCSV.Read(path) is { } table)
        {
            realReadCSV(table);
        }
    }

    /// <summary>Hands every row to <see cref="RowHandle"/>; the handler's earlier rows stay (no <see cref="PreRowHandle"/> here).</summary>
    public void realReadCSV(MyDataTable dt)
    {
        ArgumentNullException.ThrowIfNull(dt);
        dt.MoveFirst();
        while (!dt.IsLineEmpty())
        {
            RowHandle(dt);
            dt.MoveNext();
        }
    }
}
