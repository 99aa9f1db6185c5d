/*
 * Scans Markdown text line by line and collects the records it declares, together with the fields
 * its sentences call secret. Read recognises the start of each declaration form and hands over to
 * a method for that form; the two table readers get the line index and return the last line they
 * used, from which the scan goes on. Every form builds its fields through MakeField, which checks
 * the type and stores its canonical text. A declaration that has begun but cannot be read throws a
 * RecordGenException and ends the reading.
 */
using System.Text.RegularExpressions;

namespace Ferrum.RecordGen;

/// <summary>A record read from Markdown, with the section it was declared in.</summary>
public sealed record ParsedRecord(RecordDef Record, string Section, string Source);

/// <summary>A field named as secret by a sentence of the text.</summary>
public sealed record SecretMark(string Record, string Field, string Source);

/// <summary>What one or more Markdown files declare.</summary>
public sealed class MarkdownCatalogue
{
    /// <summary>
    /// In reading order, one entry for each declaration; names are not compared, so a record
    /// declared twice is listed twice.
    /// </summary>
    public List<ParsedRecord> Records { get; } = [];

    /// <summary>
    /// Kept apart from the records and not applied to them here, so a sentence may name a record
    /// that is declared later or in another file.
    /// </summary>
    public List<SecretMark> Secrets { get; } = [];
}

/// <summary>
/// Reads record declarations from Markdown: a bold backticked name followed by a
/// "| Tag | Field | Type | Notes |" table, a paragraph naming a record followed by a "| Tag | Field | Element |"
/// table (every row a list of that element, unless the cell starts with a scalar type), and list items
/// "`Name`: ...; protobuf tags: 1 `a` int32; 2 `b` string". Sentences that list secret fields mark them.
/// </summary>
public static partial class MarkdownReader
{
    /// <summary>Reads every file in order into one catalogue.</summary>
    public static MarkdownCatalogue ReadFiles(IEnumerable<string> paths)
    {
        var catalogue = new MarkdownCatalogue();
        foreach (string path in paths)
        {
            // Only the file name is kept as the source, for use in messages and in the parsed
            // entries.
            Read(File.ReadAllText(path), Path.GetFileName(path), catalogue);
        }

        return catalogue;
    }

    /// <summary>Reads one Markdown text into <paramref name="catalogue"/>.</summary>
    public static void Read(string text, string source, MarkdownCatalogue catalogue)
    {
        // Line endings are unified first; a leftover carriage return would keep patterns that end
        // in '$' from matching and would cling to the last cell of a row.
        string[] lines = text.ReplaceLineEndings("\n").Split('\n');
        string section = "";
        // Holds the latest line that is neither blank nor a table row, where an element table
        // finds its record name. It is cleared at headings and after tables so that a name from an
        // earlier place is not picked up.
        string lastParagraph = "";
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.StartsWith('#'))
            {
                section = SectionTitle(line);
                lastParagraph = "";
                continue;
            }

            var bold = BoldRecord().Match(line);
            if (bold.Success)
            {
                // The returned index is the last line used, and the loop's own step then moves to
                // the line after it.
                i = ReadTable(lines, i, bold.Groups[1].Value, bold.Groups[2].Value, section, source, catalogue);
                lastParagraph = "";
                continue;
            }

            if (ElementHeader().IsMatch(line))
            {
                // The first backticked name of the paragraph is taken, so the record must be named
                // there before any other identifier.
                string? name = FirstName(lastParagraph)
                    ?? throw new RecordGenException(source + ": an element table follows no record name");
                i = ReadElementTable(lines, i, name, section, source, catalogue);
                lastParagraph = "";
                continue;
            }

            // There is no continue after this: the same line may also hold a secret sentence, and
            // it can be the paragraph that names the next element table.
            if (InlineStart().IsMatch(line))
            {
                ReadInline(line, section, source, catalogue);
            }

            if (line.Contains("Secret fields:", StringComparison.Ordinal) || line.Contains("is a secret field", StringComparison.Ordinal))
            {
                ReadSecretSentence(line, source, catalogue);
            }

            if (line.Trim().Length > 0 && !line.StartsWith('|'))
            {
                lastParagraph = line;
            }
        }
    }

    /// <summary>
    /// Keeps what follows the first colon and space: "## Records: World" gives "World", and a
    /// heading without one is kept whole.
    /// </summary>
    private static string SectionTitle(string heading)
    {
        string title = heading.TrimStart('#').Trim();
        int colon = title.IndexOf(": ", StringComparison.Ordinal);
        return colon >= 0 ? title[(colon + 2)..].Trim() : title;
    }

    private static string? FirstName(string text)
    {
        var m = BacktickName().Match(text);
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>
    /// Reads the table after a bold record name and returns the index of the last line that belongs
    /// to it, either the "No fields." line or the last row.
    /// </summary>
    private static int ReadTable(string[] lines, int at, string name, string description, string section, string source, MarkdownCatalogue catalogue)
    {
        var record = new RecordDef { Name = name };
        int i = at + 1;
        // Blank lines may stand between the name and its table, but any other text there leads to
        // the missing table error below.
        while (i < lines.Length && lines[i].Trim().Length == 0)
        {
            i++;
        }

        if (i < lines.Length && lines[i].Trim() == "No fields.")
        {
            catalogue.Records.Add(new ParsedRecord(record, section, source));
            return i;
        }

        if (i >= lines.Length || !FieldHeader().IsMatch(lines[i]))
        {
            throw new RecordGenException("record " + name + ": no field table follows its name");
        }

        i += 2; // header and separator
        bool anyUntagged = false;
        bool anyTagged = false;
        // The table ends at the first line that does not start with '|', or at the end of the
        // text.
        for (; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            string[] cells = SplitRow(lines[i], 4);
            string tagText = cells[0];
            string fieldText = Unquote(cells[1]);
            string typeText = cells[2];
            string notes = cells[3];
            int tag;
            // A dash means the field has no tag and is stored as 0, which cannot clash with a
            // written tag because those must be above zero.
            if (tagText is "-" or "—")
            {
                tag = 0;
                anyUntagged = true;
            }
            else if (int.TryParse(tagText, out tag) && tag > 0)
            {
                anyTagged = true;
            }
            else
            {
                throw new RecordGenException("record " + name + ": '" + tagText + "' is not a tag");
            }

            // Such a row gives no field and its type is not parsed, so it may hold anything. The
            // tag was checked before this, so the row still counts in the test for mixed tags.
            if (fieldText.Length == 0 || fieldText == "-" || Unused().IsMatch(notes))
            {
                (record.UnusedTags ??= []).Add(tag);
                continue;
            }

            record.Fields.Add(MakeField(name, tag, fieldText, typeText, notes));
        }

        // Plain is a flag of the whole record, so there is no way to express a mixture and it is
        // refused.
        if (anyUntagged && anyTagged)
        {
            throw new RecordGenException("record " + name + ": some fields have tags and some have none");
        }

        // Either sign is enough: rows with a dash for a tag, or the phrase in the text after the
        // record's name.
        if (anyUntagged || description.Contains("without protobuf tags", StringComparison.Ordinal))
        {
            record.Flags = [RecordFlags.Plain];
        }

        catalogue.Records.Add(new ParsedRecord(record, section, source));
        // The loop stopped one line past the table, and Read's loop will add one again.
        return i - 1;
    }

    private static int ReadElementTable(string[] lines, int at, string name, string section, string source, MarkdownCatalogue catalogue)
    {
        var record = new RecordDef { Name = name };
        // The header was matched at this index, so the rows begin after it and the separator line.
        int i = at + 2;
        for (; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            string[] cells = SplitRow(lines[i], 3);
            // Unlike in a field table, a dash is not accepted here: every row needs a tag above
            // zero.
            if (!int.TryParse(cells[0], out int tag) || tag <= 0)
            {
                throw new RecordGenException("record " + name + ": '" + cells[0] + "' is not a tag");
            }

            string field = Unquote(cells[1]);
            string element = cells[2];
            int semicolon = element.IndexOf(';', StringComparison.Ordinal);
            string head = (semicolon >= 0 ? element[..semicolon] : element).Trim();
            // Only the part before the first semicolon decides the type: "int32; a count" gives
            // "int32", while "`DropItem`; in order" gives "list of `DropItem`".
            string typeText = FieldType.Scalars.ContainsKey(head) ? head : "list of " + head;
            record.Fields.Add(MakeField(name, tag, field, typeText, ""));
        }

        catalogue.Records.Add(new ParsedRecord(record, section, source));
        return i - 1;
    }

    private static void ReadInline(string line, string section, string source, MarkdownCatalogue catalogue)
    {
        string? name = FirstName(line);
        // A sentence may mention protobuf tags without declaring a record, so a line with no
        // backticked name is passed over without an error.
        if (name is null)
        {
            return;
        }

        int at = InlineStart().Match(line).Index;
        string description = line[..at];
        // Only the two words are cut off, although the pattern matched more, so that the colon or
        // the ", every field" wording is still there for the next step.
        string rest = line[(at + "protobuf tags".Length)..];
        string? everyType = null;
        var every = EveryField().Match(rest);
        if (every.Success)
        {
            // For ", every field an int32: 1 `a`; 2 `b`" this keeps "int32" and leaves "1 `a`; 2
            // `b`" to be split.
            everyType = every.Groups[1].Value.Trim();
            rest = rest[every.Length..];
        }
        else
        {
            rest = rest.TrimStart(':', ' ');
        }

        // The full stop of the sentence must go, or the last type would read "int32." and be
        // unknown.
        rest = rest.Trim().TrimEnd('.');
        var record = new RecordDef { Name = name };
        // Looked for only in the text before the tags. It then holds for every list of the record,
        // but not for its maps.
        bool listsStartEmpty = StartsEmpty(description);
        foreach (string part in rest.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var m = InlineEntry().Match(part);
            if (!m.Success)
            {
                throw new RecordGenException("record " + name + ": cannot read the field '" + part + "'");
            }

            // A type written with the field wins over the common one; a field with neither is an
            // error.
            string typeText = m.Groups[3].Success ? m.Groups[3].Value : everyType
                ?? throw new RecordGenException("record " + name + ": field " + m.Groups[2].Value + " has no type");
            var field = MakeField(name, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value, typeText, "");
            // The field's type is canonical text by now, so lists can be told by their prefix.
            if (listsStartEmpty && field.Type.StartsWith("list<", StringComparison.Ordinal))
            {
                field.AddFlag(FieldFlags.Empty);
            }

            record.Fields.Add(field);
        }

        catalogue.Records.Add(new ParsedRecord(record, section, source));
    }

    private static void ReadSecretSentence(string line, string source, MarkdownCatalogue catalogue)
    {
        // Reads "the `token` field of `LoginDS` and `RegisterDS`" as two marks, one for each
        // record with the same field.
        foreach (Match m in FieldsOf().Matches(line))
        {
            string field = m.Groups[1].Value;
            foreach (Match r in BacktickName().Matches(m.Groups[2].Value))
            {
                catalogue.Secrets.Add(new SecretMark(r.Groups[1].Value, field, source));
            }
        }

        // Reads the short form "`LoginDS.token`". Both loops run on each line, so one sentence may
        // mix the two forms.
        foreach (Match m in Dotted().Matches(line))
        {
            catalogue.Secrets.Add(new SecretMark(m.Groups[1].Value, m.Groups[2].Value, source));
        }
    }

    /// <summary>
    /// Shared by all declaration forms, with empty notes from the two that have no notes column.
    /// The record name serves only the error messages.
    /// </summary>
    private static FieldDef MakeField(string record, int tag, string name, string typeText, string notes)
    {
        var type = FieldType.ParseMarkdown(typeText)
            ?? throw new RecordGenException("record " + record + ": field " + name + " has an unknown type '" + typeText + "'");
        var field = new FieldDef { Tag = tag, Name = name, Type = type.ToString() };
        if (StartsEmpty(notes))
        {
            // Only lists and maps can start empty, so the phrase on any other type is treated as a
            // mistake in the text and stops the reading.
            if (type.Kind is not (FieldTypeKind.List or FieldTypeKind.Map))
            {
                throw new RecordGenException("record " + record + ": field " + name + " starts empty but is not a list or map");
            }

            field.AddFlag(FieldFlags.Empty);
        }

        // Matches the whole word in any case, so "Secret" sets the flag and "secretary" does not.
        if (Secret().IsMatch(notes))
        {
            field.AddFlag(FieldFlags.Secret);
        }

        return field;
    }

    /// <summary>
    /// Fixed phrases, compared with case; other wording for the same thing is not recognised and
    /// sets no flag.
    /// </summary>
    private static bool StartsEmpty(string text) =>
        text.Contains("starts as an empty list", StringComparison.Ordinal)
        || text.Contains("created empty", StringComparison.Ordinal)
        || text.Contains("starts empty", StringComparison.Ordinal);

    private static string[] SplitRow(string line, int columns)
    {
        // The outer bars are removed first, since they would otherwise give an empty first cell
        // and leave a bar in the last one.
        string body = line.Trim();
        if (body.StartsWith('|'))
        {
            body = body[1..];
        }

        if (body.EndsWith('|'))
        {
            body = body[..^1];
        }

        // The last column may itself hold "|" (notes quote separators), so it takes the rest.
        string[] parts = body.Split('|', columns);
        // A short row is padded with nulls, which become empty texts below, so callers can index
        // every column without checking the length.
        if (parts.Length < columns)
        {
            Array.Resize(ref parts, columns);
        }

        return parts.Select(p => (p ?? "").Trim()).ToArray();
    }

    private static string Unquote(string cell) => cell.Trim().Trim('`');

    /// <summary>
    /// The declaration must begin the line; the second group takes all that follows the name, as
    /// the description.
    /// </summary>
    [GeneratedRegex(@"^\*\*`([A-Za-z_][A-Za-z0-9_]*)`\*\*(.*)$")]
    private static partial Regex BoldRecord();

    [GeneratedRegex(@"^\|\s*Tag\s*\|\s*Field\s*\|\s*Type\s*\|\s*Notes\s*\|\s*$")]
    private static partial Regex FieldHeader();

    [GeneratedRegex(@"^\|\s*Tag\s*\|\s*Field\s*\|\s*Element\s*\|\s*$")]
    private static partial Regex ElementHeader();

    [GeneratedRegex(@"`([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex BacktickName();

    /// <summary>
    /// Both ways to open an inline field list: directly with a colon, or with a type common to all
    /// fields.
    /// </summary>
    [GeneratedRegex(@"protobuf tags(?::|, every field)")]
    private static partial Regex InlineStart();

    [GeneratedRegex(@"^, every field an? ([^:]+):\s*")]
    private static partial Regex EveryField();

    /// <summary>
    /// Tag, backticked name and an optional type: "1 `a` int32" fills three groups, "2 `b`" only
    /// two.
    /// </summary>
    [GeneratedRegex(@"^(\d+) `([A-Za-z_][A-Za-z0-9_]*)`(?: (.+))?$")]
    private static partial Regex InlineEntry();

    /// <summary>
    /// The record names may be joined by ", ", " and " or ", and "; the second group holds the
    /// whole run, which BacktickName then takes apart.
    /// </summary>
    [GeneratedRegex(@"the `([A-Za-z_][A-Za-z0-9_]*)` fields? of ((?:`[A-Za-z_][A-Za-z0-9_]*`(?:,? and |, )?)+)")]
    private static partial Regex FieldsOf();

    [GeneratedRegex(@"`([A-Za-z_][A-Za-z0-9_]*)\.([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex Dotted();

    [GeneratedRegex(@"\bsecret\b", RegexOptions.IgnoreCase)]
    private static partial Regex Secret();

    /// <summary>
    /// Only at the start of the notes, so "unused since the change" drops the row and "was unused
    /// before" does not.
    /// </summary>
    [GeneratedRegex(@"^(unused|not used)\b", RegexOptions.IgnoreCase)]
    private static partial Regex Unused();
}
