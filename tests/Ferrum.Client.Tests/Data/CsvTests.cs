/*
 * Checks how CSV text becomes table data, from the raw line splitter through typed column reads up
 * to the registry that requests whole tables. The tests above the splitter create a TestHost first
 * and then work on static instances, so the host has to exist before any handler is touched.
 * Remote loading is driven by hand: the fake asset source holds its callbacks until the test
 * triggers them one at a time. The last test instead reads the description table that lies beside
 * the test binaries.
 */
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class CsvTests
{
    private static List<string[]> Lines(string text)
    {
        var lines = new List<string[]>();
        // Each line is copied into a new array, so the result does not depend on what the reader
        // later does with the list it passed.
        fgCSVReader.LoadFromString(text, (_, line) => lines.Add([.. line]));
        return lines;
    }

    /// <summary>
    /// A comma at the very end of the text adds no field, so "a,b," gives two, while a comma before
    /// a newline does: "a,\nb" starts with ["a", ""]. A closing newline adds no empty line, and a
    /// quote left open takes the rest of the text, newline included.
    /// </summary>
    public static TheoryData<string, string[][]> ReaderCases => new()
    {
        { "a,b\nc", [["a", "b"], ["c"]] },
        { "a\n", [["a"]] },
        { "a,,b", [["a", "", "b"]] },
        { "\"x,\"\"y\"\"\nz\",w", [["x,\"y\"\nz", "w"]] },
        { "a,b,", [["a", "b"]] },
        { "a,\nb", [["a", ""], ["b"]] },
        { "a\r\nb\r\n", [["a"], ["b"]] },
        { "a,\"open\nlast", [["a", "open\nlast"]] },
        { "\"q\"", [["q"]] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void Reader_SplitsLinesAndFieldsByItsRule(string text, string[][] expected) =>
        Assert.Equal(expected, Lines(text));

    [Fact]
    public void TypedReads_AnswerTheirDefaults_AndLogConversionErrors()
    {
        using var t = new TestHost();
        var table = DealWithCSV.Read(new TextContent("s,b,i,u,f,d,l\nx,TRUE,12ab,-1,1.5,2000-01-02,\n"))!;
        table.MoveFirst();
        using var log = new LogCapture();

        table.Read("s", out string s);
        table.Read("b", out bool b);
        table.Read("i", out int i);
        table.Read("u", out uint u);
        table.Read("f", out float f);
        table.Read("d", out DateTime d);
        table.Read("l", out long l);
        table.Read("none", out string none);
        table.Read("none", out bool noBool);
        table.Read("none", out DateTime noDate);

        Assert.Equal(("x", true, 0, 0u, 1.5f, new DateTime(2000, 1, 2), 0L, "", false), (s, b, i, u, f, d, l, none, noBool));
        Assert.Equal(Ferrum.Runtime.Timing.WallClock.Now, noDate);
        // The two errors come from "12ab" as int and "-1" as uint. The empty l cell and the absent
        // column answer defaults without logging.
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
    }

    [Fact]
    public void DescriptionHandler_StoresTwoColumnRows_PaddedAndTheLastLineRead()
    {
        using var t = new TestHost();
        var con = DescriptionDSCSVCon.Instance!;
        con.ReadCSV(new TextContent("ID,Lang_CN\nk1,文字\nk2"));

        var row = con.getValue("k1", null)!;
        Assert.Equal(("文字", "", ""), (row.Lang_CN, row.Lang_HK, row.Lang_EN));
        Assert.Equal(["k1", "k2"], con.GetList().Select(r => r.ID));
        // The short row and the blank line are both padded to the three header columns, while
        // empty text gives null rather than an empty table.
        var table = DealWithCSV.Read(new TextContent("a,b,c\n1\n\n"))!;
        Assert.Equal([["1", "", ""], ["", "", ""]], table.m_DataRows);
        Assert.Null(DealWithCSV.Read(new TextContent("")));
    }

    [Fact]
    public void Registry_LoadsOnce_LogsAMissingTable_AndStillCompletes()
    {
        using var t = new TestHost();
        var assets = new FakeTextAssets { Hold = true };
        GameDataLinks.Current.Assets = assets;
        var config = ConfigData.Instance!;
        var csv = CSVManager.Instance!.addHandler("Config", new HandlerInterface { assetLoaded = a => config.ReadCSV(a), Reset = config.Reset });
        long raised = -1;
        CSVManager.RemoteCSVedEvent += c => raised = c;
        bool after = false;
        csv.ExecuteAfterRemoteCSVSuccess().SetCB_End(_ => after = true);
        using var log = new LogCapture();

        csv.getAllCsv();
        // Calling again while the first requests are still held must not ask for a table twice.
        csv.getAllCsv();
        Assert.Equal(["text/csv|DescriptionDS|Load_Method_DLoL_LLSA_LLR", "text/csv|Config|Load_Method_DLoL_LLSA_LLR"], assets.Asked);
        assets.Held[0].Trigger(new TextContent("ID,Lang_HK\nSYS_A,甲"));
        Assert.False(csv.isReady);
        // A null asset is logged but still counts as an answer; otherwise isReady would stay false
        // and the waiting callback would not run.
        assets.Held[1].Trigger(null);

        Assert.Contains("no such  csv :Config", log.Texts(LogKind.Error));
        Assert.True(csv.isReady && csv.isRemoteCSVed && !csv.isLoadingCSV && after);
        Assert.Equal(0, raised);
        Assert.Equal("甲", DescriptionDSCSVCon.Instance!.GetDict()["SYS_A"].Lang_HK);
        Assert.Equal("def", config.getValue("[EVENT_BANNER]", "def"));
        Assert.True(csv.ExecuteAfterRemoteCSVSuccess() is not null);

        csv.reset();
        Assert.False(csv.isReady || csv.isRemoteCSVed);
        Assert.Empty(DescriptionDSCSVCon.Instance.GetList());
    }

    [Fact]
    public void LocalLoad_ReadsTheShippedDescriptionTable()
    {
        using var t = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory });
        using var log = new LogCapture();
        CSVManager.Instance!.loadLocalCsv();

        Assert.Contains("loading local csv :DescriptionDS", log.Texts(LogKind.Log));
        Assert.Equal("連線中，請稍候……", DescriptionDSCSVCon.Instance!.GetDict()["SYS_Connecting"].Lang_HK);
        // Loading locally fills the table without marking the registry ready.
        Assert.False(CSVManager.Instance.isReady);
    }
}
