/*
 * Runs small markdown documents through MarkdownReader and SchemaBuilder, then compares the
 * resulting record schema, or the message of the RecordGenException, with expected text. Build is
 * the shared path: the reader fills a catalogue, which is combined with a parsed JSON supplement
 * to give a RecordSchema. Fields flattens one record to a single line, so tag, name, type and
 * flags are checked together. Success tests share Fixture, while fault tests wrap a minimal Table
 * in a section heading.
 */
namespace Ferrum.RecordGen.Tests;

public sealed class MarkdownReaderTests
{
    /// <summary>
    /// Maps heading text to record groups. A key is the heading without its "Section 1.1:" prefix,
    /// or the whole heading when it has none, as with Engine.
    /// </summary>
    private const string Sections = """{ "sections": { "Rows": "TableRows", "Asks": "Requests", "Engine": "BattleFlow" } }""";

    /// <summary>
    /// The closing quotes set the indentation that is stripped, so headings and table rows reach
    /// the reader at column zero. The records differ in form on purpose: bold and plain names, an
    /// Element column in place of Type, no fields, a dash for a tag, and bullets with inline tags.
    /// </summary>
    private const string Fixture = """
        # Section 1.1: Rows

        **`Pair`** -- two numbers.

        | Tag | Field | Type | Notes |
        |---|---|---|---|
        | 1 | `left` | int32 | the "a|b" form is kept whole |
        | 2 | `right` | int16 |  |

        `Bundle` (a record of lists):

        | Tag | Field | Element |
        |---|---|---|
        | 1 | `stamp` | int64; the bundle's time |
        | 2 | `pairs` | `Pair` |

        **`Nothing`** -- a record without fields.

        No fields.

        **`Memo`** -- a plain record held in memory only, without protobuf tags.

        | Tag | Field | Type | Notes |
        |---|---|---|---|
        | - | `text` | string | in memory only |

        # Section 1.2: Asks

        Secret fields: `Login.password` and the `token` fields of `Sdk` and `OtherSdk` carry secrets.

        **`Login`**

        | Tag | Field | Type | Notes |
        |---|---|---|---|
        | 1 | `name` | string |  |
        | 2 | `password` | string | secret: the password |
        | 3 | `picks` | list of uint8 | starts as an empty list |
        | 4 | `byId` | map int32 to `Pair` |  |
        | 5 | `blob` | bytes |  |
        | 6 | `ratio` | float |  |
        | 7 | `on` | bool |  |

        **`Sdk`**

        | Tag | Field | Type | Notes |
        |---|---|---|---|
        | 1 | `token` | string |  |

        **`OtherSdk`**

        | Tag | Field | Type | Notes |
        |---|---|---|---|
        | 1 | `token` | string |  |
        | 2 | `ids` | list of int64 |  |

        # Engine

        - `Skill`: a skill; protobuf tags: 1 `id` int32; 2 `lv` int32.
        - `Bonus`: bonus lists; protobuf tags, every field a list of float: 1 `Str`; 2 `Com`.
        - `Drops`: drops; its list starts empty on construction; protobuf tags: 1 `ID` int32; 2 `items` list of int32.
        """;

    /// <summary>
    /// A supplement passed here replaces Sections entirely, so it must bring its own "sections"
    /// map. Exceptions from reading, parsing and building all pass through to the caller.
    /// </summary>
    private static RecordSchema Build(string markdown, string supplement = Sections)
    {
        var catalogue = new MarkdownCatalogue();
        MarkdownReader.Read(markdown, "fixture.md", catalogue);
        return SchemaBuilder.Build(catalogue, Supplement.Parse(supplement));
    }

    /// <summary>
    /// Gives, for example, "2 password string [secret]"; the brackets appear only when Flags is not
    /// null. An undeclared record ends in a null reference, not an assertion message.
    /// </summary>
    private static string Fields(RecordSchema schema, string record) =>
        string.Join("; ", schema.Find(record)!.Fields.Select(f => f.Tag + " " + f.Name + " " + f.Type + (f.Flags is null ? "" : " [" + string.Join(",", f.Flags) + "]")));

    [Fact]
    public void EveryForm_IsRead()
    {
        var schema = Build(Fixture);

        Assert.Equal("1 left int32; 2 right int16", Fields(schema, "Pair"));
        // In an Element column a bare record name means a list of that record, while a scalar
        // stays a scalar and the words after its semicolon are dropped.
        Assert.Equal("1 stamp int64; 2 pairs list<Pair>", Fields(schema, "Bundle"));
        Assert.Empty(schema.Find("Nothing")!.Fields);
        Assert.True(schema.Find("Memo")!.IsPlain);
        // The dash in the Tag column reads as tag 0.
        Assert.Equal("0 text string", Fields(schema, "Memo"));
        Assert.Equal(
            "1 name string; 2 password string [secret]; 3 picks list<uint8> [empty]; 4 byId map<int32,Pair>; 5 blob bytes; 6 ratio float; 7 on bool",
            Fields(schema, "Login"));
        // The token rows have empty notes, so their secret flag comes from the "Secret fields"
        // sentence, which names one field for two records.
        Assert.Equal("1 token string [secret]", Fields(schema, "Sdk"));
        Assert.Equal("1 token string [secret]; 2 ids list<int64>", Fields(schema, "OtherSdk"));
        Assert.Equal("1 id int32; 2 lv int32", Fields(schema, "Skill"));
        // The bullet gives the type once for all its fields, so Str and Com carry none of their
        // own.
        Assert.Equal("1 Str list<float>; 2 Com list<float>", Fields(schema, "Bonus"));
        // "its list starts empty" is said of the whole record, yet only the list field gets the
        // flag.
        Assert.Equal("1 ID int32; 2 items list<int32> [empty]", Fields(schema, "Drops"));
        Assert.Equal(["Pair", "Bundle", "Nothing", "Memo"], schema.Records.Where(r => r.Group == "TableRows").Select(r => r.Name));
    }

    [Fact]
    public void Supplement_AddsRecordsSecretsAndEngineOwners()
    {
        // Map's only field has tag 2, so tag 1 is listed as unused; a hole in the tags is
        // otherwise a fault, as the "gap" case shows.
        const string supplement = """
            {
              "sections": { "Rows": "TableRows", "Asks": "Requests", "Engine": "BattleFlow" },
              "records": [ { "name": "Map", "group": "TableRows", "unusedTags": [1], "flags": ["keepsUnknown"],
                             "fields": [ { "tag": 2, "name": "ids", "type": "map<int32,Pair>", "flags": ["empty"] } ] } ],
              "secrets": [ "Login.name" ],
              "engine": { "Skill": "Engine.Skill" }
            }
            """;
        var schema = Build(Fixture, supplement);

        Assert.Equal("2 ids map<int32,Pair> [empty]", Fields(schema, "Map"));
        // Field 0 is name, which the fixture does not call secret, so the flag can only come from
        // the supplement.
        Assert.True(schema.Find("Login")!.Fields[0].IsSecret);
        Assert.Equal(("engine", "Engine.Skill"), (schema.Find("Skill")!.Owner, schema.Find("Skill")!.EngineType));
    }

    /// <summary>
    /// Each row holds a label, the markdown below the heading, and the exact message expected. In
    /// the "record" row the extra newline puts a blank line between the two tables.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "gap", Table("Gappy", "| 1 | `a` | int32 |  |\n| 3 | `b` | int32 |  |"), "record Gappy: tag 2 is missing" },
        { "repeat", Table("Twice", "| 1 | `a` | int32 |  |\n| 1 | `b` | int32 |  |"), "record Twice: tag 1 is repeated" },
        { "field", Table("SameField", "| 1 | `a` | int32 |  |\n| 2 | `a` | int32 |  |"), "record SameField: field a is declared twice" },
        { "record", Table("Again", "| 1 | `a` | int32 |  |") + "\n" + Table("Again", "| 1 | `a` | int32 |  |"), "record Again: declared twice" },
        { "type", Table("Odd", "| 1 | `a` | uint64 |  |"), "record Odd: field a has an unknown type 'uint64'" },
        { "nested", Table("Holder", "| 1 | `a` | list of `Missing` |  |"), "record Holder: field a refers to the undeclared record Missing" },
        { "secret", "Secret fields: `Plain.nope`.\n\n" + Table("Plain", "| 1 | `a` | int32 |  |"), "record Plain: secret field nope does not exist" },
        { "table", "**`Bare`** -- nothing follows.\n\nSome prose.\n", "record Bare: no field table follows its name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_FailNamingTheRecord(string name, string body, string message)
    {
        var e = Assert.Throws<RecordGenException>(() => Build("# Section 1.1: Rows\n\n" + body));
        // Compares by hand so that a failure shows the case label and the actual message.
        Assert.True(message == e.Message, name + ": " + e.Message);
    }

    [Fact]
    public void EngineRecord_NestingARecordTheEngineDoesNotOwn_Fails()
    {
        // Unit nests Skill, but the supplement gives an engine type to Unit alone, which is the
        // mismatch under test.
        string markdown = "# Section 1.1: Rows\n\n" + Table("Unit", "| 1 | `skill` | `Skill` |  |") + "\n" + Table("Skill", "| 1 | `id` | int32 |  |");
        var e = Assert.Throws<RecordGenException>(() => Build(markdown, """{ "sections": { "Rows": "TableRows" }, "engine": { "Unit": "E.Unit" } }"""));
        Assert.StartsWith("record Skill: nested in the engine-owned Unit", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownSection_FailsNamingTheRecord()
    {
        var e = Assert.Throws<RecordGenException>(() => Build("# Section 9.9: Elsewhere\n\n" + Table("Lost", "| 1 | `a` | int32 |  |")));
        Assert.Equal("record Lost: its section 'Elsewhere' has no group", e.Message);
    }

    /// <summary>
    /// Rows are joined by newlines without a trailing one, and each needs four cells to match the
    /// header.
    /// </summary>
    private static string Table(string name, string rows) =>
        "**`" + name + "`**\n\n| Tag | Field | Type | Notes |\n|---|---|---|---|\n" + rows + "\n";
}
