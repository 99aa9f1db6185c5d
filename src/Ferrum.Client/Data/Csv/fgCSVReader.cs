using System.Text;

/// <summary>A one-pass CSV line reader with quoting: one reusable field buffer and one reusable field list per text.</summary>
public static class fgCSVReader
{
    /// <summary>Called with the line index (from 0) and the line's fields; the list is reused for the next line.</summary>
    public delegate void line_reader(int line_index, List<string> line);

    /// <summary>Reads <paramref name="text"/> and hands every line to <paramref name="reader"/>.</summary>
    /// <remarks>
    /// Carriage returns are dropped everywhere. A quote opens a quoted section anywhere in a field; inside one, a
    /// doubled quote is one quote, and commas and line feeds are kept. A last line without a line end, or one left
    /// inside an open quote, is still delivered.
    /// </remarks>
    public static void LoadFromString(string text, line_reader reader)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(reader);
        var field = new StringBuilder();
        var line = new List<string>();
        int index = 0;
        bool quoted = false;

        void EndLine()
        {
            line.Add(field.ToString());
            field.Clear();
            reader(index, line);
            index++;
            line.Clear();
            quoted = false;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool last = i == text.Length - 1;
            switch (c)
            {
                case '\r':
                    break;
                case '"' when !quoted:
                    quoted = true;
                    break;
                case '"' when i + 1 < text.Length && text[i + 1] == '"':
                    field.Append('"');
                    i++;
                    break;
                case '"' when last:
                    EndLine();
                    break;
                case '"':
                    quoted = false;
                    break;
                case ',' when !quoted:
                    if (last)
                    {
                        EndLine();
                    }
                    else
                    {
                        line.Add(field.ToString());
                        field.Clear();
                    }

                    break;
                case '\n' when !quoted:
                    EndLine();
                    break;
                default:
                    field.Append(c);
                    break;
            }
        }

        if (field.Length > 0 || line.Count > 0)
        {
            EndLine();
        }
    }

    /// <summary>Reads the whole file at <paramref name="path"/> as text, then as <see cref="LoadFromString"/>.</summary>
    public static void LoadFromFile(string path, line_reader reader) => LoadFromString(File.ReadAllText(path), reader);
}
