/*
 * Turns the text of the description table into rows in two passes. Split cuts the text into
 * records of raw fields, each tagged with the line it starts on, and Parse then checks the header
 * and field counts and builds the rows in file order. The first bad record throws, so a caller
 * gets the whole table or none of it. SampleData.Load puts the result into the bundle's
 * description list.
 */
using System.Text;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Data;

/// <summary>
/// Reads the description rows of "Text/DescriptionDS.csv": a header of the row's columns, then one row per line;
/// fields may be quoted, with "" for a quote, and quoted fields may hold commas and line breaks.
/// </summary>
internal static class DescriptionCsv
{
    /// <summary>The columns of the file, in order.</summary>
    public static readonly string[] Columns = ["ID", "Lang_HK", "Lang_CN", "Lang_EN", "Lang_JP", "Lang_KO", "Lang_MA"];

    /// <exception cref="InvalidDataException">The text is not a description table; the message names the line.</exception>
    public static List<DescriptionDS> Parse(string text, string origin)
    {
        var rows = new List<DescriptionDS>();
        // A leading byte order mark would otherwise stick to the first header name and make the
        // comparison with Columns fail.
        var records = Split(text.StartsWith('\uFEFF') ? text[1..] : text, origin);
        if (records.Count == 0 || !records[0].Fields.SequenceEqual(Columns))
        {
            throw new InvalidDataException(origin + ": line 1: the header must be " + string.Join(",", Columns));
        }

        foreach (var (line, fields) in records.Skip(1))
        {
            // Split turns a blank line into one empty field, so it is skipped here before the
            // count check would reject it.
            if (fields.Count == 1 && fields[0].Length == 0)
            {
                continue;
            }

            if (fields.Count != Columns.Length)
            {
                throw new InvalidDataException(origin + ": line " + line + ": " + fields.Count + " fields where " + Columns.Length + " are expected");
            }

            if (fields[0].Length == 0)
            {
                throw new InvalidDataException(origin + ": line " + line + ": the ID is empty");
            }

            // The indexes follow the order of Columns, which the header check has enforced; change
            // both together.
            rows.Add(new DescriptionDS
            {
                ID = fields[0],
                Lang_HK = fields[1],
                Lang_CN = fields[2],
                Lang_EN = fields[3],
                Lang_JP = fields[4],
                Lang_KO = fields[5],
                Lang_MA = fields[6],
            });
        }

        return rows;
    }

    private static List<(int Line, List<string> Fields)> Split(string text, string origin)
    {
        var records = new List<(int, List<string>)>();
        var fields = new List<string>();
        var field = new StringBuilder();
        int line = 1, recordLine = 1;
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    line += c == '\n' ? 1 : 0;
                    field.Append(c);
                }

                continue;
            }

            switch (c)
            {
                // A quote opens a quoted field only at its start; in 5"x it falls to the default
                // case and stays as text.
                case '"' when field.Length == 0:
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    fields.Add(field.ToString());
                    field.Clear();
                    any = true;
                    break;
                case '\r':
                    break;
                case '\n':
                    fields.Add(field.ToString());
                    records.Add((recordLine, fields));
                    // The stored record holds this list, so a new one is needed; clearing it would
                    // empty the record.
                    fields = [];
                    field.Clear();
                    any = false;
                    recordLine = ++line;
                    break;
                default:
                    field.Append(c);
                    any = true;
                    break;
            }
        }

        if (quoted)
        {
            throw new InvalidDataException(origin + ": line " + recordLine + ": a quoted field is not closed");
        }

        // Keeps a last record without a final line break; after a final break both tests are
        // false, so no empty record is added.
        if (any || field.Length > 0)
        {
            fields.Add(field.ToString());
            records.Add((recordLine, fields));
        }

        return records;
    }
}
