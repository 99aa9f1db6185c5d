/*
 * Checks the reading of the description table, both the sample's own CSV file and small texts
 * passed to DescriptionCsv.Parse. The sample tests go through SampleData.Load, so they cover the
 * path from the file to the bundle's rows; the others pin the quoting rules and the line numbers
 * in error messages.
 */
using Ferrum.LocalServer.Data;
using Microsoft.VisualBasic.FileIO;

namespace Ferrum.LocalServer.Tests;

public sealed class DescriptionCsvTests
{
    private const string Header = "ID,Lang_HK,Lang_CN,Lang_EN,Lang_JP,Lang_KO,Lang_MA\n";

    [Fact]
    public void SampleBundle_HoldsExactlyTheRowsOfTheCsv()
    {
        // A second, independent CSV reader supplies the expected rows, so the project's parser is
        // not measured against itself. Spaces are kept, as trimming would hide a difference.
        var path = Path.Combine(SampleData.DefaultFolder, "Text", "DescriptionDS.csv");
        var expected = new List<string[]>();
        using (var parser = new TextFieldParser(path) { TextFieldType = FieldType.Delimited, HasFieldsEnclosedInQuotes = true, TrimWhiteSpace = false })
        {
            parser.SetDelimiters(",");
            // Skips the header, which is no row of the bundle.
            parser.ReadFields();
            while (!parser.EndOfData)
            {
                expected.Add(parser.ReadFields()!);
            }
        }

        var rows = SampleData.Load(SampleData.DefaultFolder).Bundle.descriptionDSList!;

        Assert.Equal(expected, rows.Select(r => new[] { r.ID!, r.Lang_HK!, r.Lang_CN!, r.Lang_EN!, r.Lang_JP!, r.Lang_KO!, r.Lang_MA! }));
    }

    [Fact]
    public void SampleCsv_StartsWithTheSystemKeys_InChineseAndEnglish()
    {
        string[] keys =
        [
            "SYS_Connecting", "SYS_Disconnection", "SYS_Disconnection_retryBtn", "SYS_Disconnection_7310",
            "SYS_Disconnection_waitBtn", "SYS_Network_Err_Title", "SYS_HttpFail", "SYS_1_Client_Error_CBError",
        ];

        var rows = SampleData.Load(SampleData.DefaultFolder).Bundle.descriptionDSList!;

        Assert.Equal(keys, rows.Take(keys.Length).Select(r => r.ID));
        Assert.All(rows.Take(keys.Length), r =>
        {
            // The Chinese text needs at least one CJK ideograph, while the English must be
            // entirely printable ASCII, from space to tilde, and not empty.
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", r.Lang_HK);
            Assert.Matches("^[ -~]+$", r.Lang_EN);
            Assert.Equal("", r.Lang_CN + r.Lang_JP + r.Lang_KO + r.Lang_MA);
        });
    }

    [Fact]
    public void Parse_QuotedFields_KeepCommasQuotesAndLineBreaks()
    {
        // Inside quotes the comma and the CRLF belong to the field and a doubled quote stands for
        // one. Rows may end in CRLF or LF, and the blank line at the end adds no third row.
        var rows = DescriptionCsv.Parse(Header + "A,\"x, \"\"y\"\"\r\nz\",,,,,\r\nB,b,,,,,\n\n", "t.csv");

        Assert.Equal(["A", "B"], rows.Select(r => r.ID));
        Assert.Equal("x, \"y\"\r\nz", rows[0].Lang_HK);
        Assert.Equal("", rows[0].Lang_MA);
    }

    [Theory]
    [InlineData("ID,Lang_HK\nA,a\n", "line 1")]
    [InlineData(Header + "A,a,,,,\n", "line 2: 6 fields")]
    [InlineData(Header + "A,a,,,,,\n,b,,,,,\n", "line 3: the ID is empty")]
    [InlineData(Header + "A,\"open,,,,,\n", "line 2: a quoted field is not closed")]
    public void Parse_BadTables_NameTheLine(string text, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => DescriptionCsv.Parse(text, "t.csv"));

        Assert.Contains("t.csv: " + message, error.Message, StringComparison.Ordinal);
    }
}
