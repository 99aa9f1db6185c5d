/*
 * Represents a field's type as a small tree and moves it between two notations. ParseMarkdown
 * reads the wording of the documentation tables, ToString writes the canonical schema text and
 * ParseCanonical reads that text back. A list keeps its item type in Element; a map keeps its
 * value type there and its key type in Key; scalars and records leave both null.
 */
using System.Text.RegularExpressions;

namespace Ferrum.RecordGen;

/// <summary>A parsed field type: a scalar, a record, a list or a map.</summary>
public sealed partial record FieldType(FieldTypeKind Kind, string Name, FieldType? Element = null, FieldType? Key = null)
{
    /// <summary>The scalar type names and their C# types.</summary>
    public static readonly IReadOnlyDictionary<string, string> Scalars = new Dictionary<string, string>
    {
        ["int32"] = "int",
        ["int64"] = "long",
        ["int16"] = "short",
        ["uint8"] = "byte",
        ["bool"] = "bool",
        ["float"] = "float",
        ["string"] = "string",
        ["bytes"] = "byte[]",
    };

    /// <summary>The canonical text of the schema: "int32", "CharacterDS", "list&lt;int64&gt;", "map&lt;int32,WorldSettingDS&gt;".</summary>
    public override string ToString() => Kind switch
    {
        FieldTypeKind.List => "list<" + Element + ">",
        FieldTypeKind.Map => "map<" + Key + "," + Element + ">",
        _ => Name,
    };

    /// <summary>Every record name this type refers to.</summary>
    public IEnumerable<string> RecordNames()
    {
        // Walks the tree depth first, key before element, and yields a name once for each place it
        // occurs: "map<int32,list<DropItem>>" gives "DropItem", a scalar gives nothing. Callers
        // needing distinct names must filter.
        if (Kind == FieldTypeKind.Record)
        {
            yield return Name;
        }

        foreach (var inner in new[] { Key, Element })
        {
            if (inner is not null)
            {
                foreach (string n in inner.RecordNames())
                {
                    yield return n;
                }
            }
        }
    }

    /// <summary>Reads a canonical schema text.</summary>
    public static FieldType ParseCanonical(string text)
    {
        // Also applies to the inner texts of the recursion, so "map<int32, X>" with a space is
        // accepted.
        text = text.Trim();
        if (text.StartsWith("list<", StringComparison.Ordinal) && text.EndsWith('>'))
        {
            // Cuts off "list<" and the last '>', so "list<list<int64>>" leaves "list<int64>" for
            // the next call.
            return new FieldType(FieldTypeKind.List, "list", ParseCanonical(text[5..^1]));
        }

        if (text.StartsWith("map<", StringComparison.Ordinal) && text.EndsWith('>'))
        {
            string inner = text[4..^1];
            // The first comma splits key from value, so the value may hold commas but the key may
            // not: "map<int32,map<int64,X>>" gives key "int32" and value "map<int64,X>".
            int comma = inner.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0)
            {
                throw new FormatException("map type without a value: " + text);
            }

            // The value goes in before the key because Element precedes Key in the record's
            // parameters.
            return new FieldType(FieldTypeKind.Map, "map", ParseCanonical(inner[(comma + 1)..]), ParseCanonical(inner[..comma]));
        }

        // Any identifier that is no scalar passes as a record name; whether such a record is
        // declared is not checked here.
        return Named(text) ?? throw new FormatException("unknown type " + text);
    }

    /// <summary>Reads a type as the record tables write it ("list of `DropItem`", "map int32 to `X`"); null when unknown.</summary>
    public static FieldType? ParseMarkdown(string text)
    {
        text = text.Trim();
        var list = ListForm().Match(text);
        if (list.Success)
        {
            // The rest of the text is parsed as a type again, so "list of map int32 to `X`"
            // becomes "list<map<int32,X>>". An unknown inner type makes the whole type null.
            var element = ParseMarkdown(list.Groups[1].Value);
            return element is null ? null : new FieldType(FieldTypeKind.List, "list", element);
        }

        var map = MapForm().Match(text);
        if (map.Success)
        {
            // The pattern allows no space in the key, so it is a single word, while the value may
            // be a longer form such as "list of `X`".
            var key = ParseMarkdown(map.Groups[1].Value);
            var value = ParseMarkdown(map.Groups[2].Value);
            return key is null || value is null ? null : new FieldType(FieldTypeKind.Map, "map", value, key);
        }

        var record = RecordForm().Match(text);
        if (record.Success)
        {
            return new FieldType(FieldTypeKind.Record, record.Groups[1].Value);
        }

        // Backticks are what marks a record here, so a bare word must be a known scalar. A
        // misspelt "int23" therefore gives null, while ParseCanonical would take it for a record.
        return Scalars.ContainsKey(text) ? new FieldType(FieldTypeKind.Scalar, text) : null;
    }

    private static FieldType? Named(string text)
    {
        // Scalars must be tested first, since their names also match the identifier pattern and
        // would turn into records.
        if (Scalars.ContainsKey(text))
        {
            return new FieldType(FieldTypeKind.Scalar, text);
        }

        return Identifier().IsMatch(text) ? new FieldType(FieldTypeKind.Record, text) : null;
    }

    [GeneratedRegex(@"^list of (.+)$")]
    private static partial Regex ListForm();

    [GeneratedRegex(@"^map (\S+) to (.+)$")]
    private static partial Regex MapForm();

    [GeneratedRegex(@"^`([A-Za-z_][A-Za-z0-9_]*)`$")]
    private static partial Regex RecordForm();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();
}

/// <summary>The kinds of <see cref="FieldType"/>.</summary>
public enum FieldTypeKind
{
    Scalar,
    Record,
    List,
    Map,
}
