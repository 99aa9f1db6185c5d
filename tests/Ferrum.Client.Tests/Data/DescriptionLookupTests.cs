/*
 * Checks the text lookups: DataManager.getDescription, which picks a column by
 * Common.Current_Lang, and Localize.Get, which reads the NLocData table. Rows come from the
 * DescriptionDataMap that Server fills, or from CSV text read into a table. Current_Lang is
 * static, so WithLanguage changes it only around a lookup, and LanguageCollection keeps these
 * tests from running beside other collections.
 */
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

[Collection(LanguageCollection.Name)]
public sealed class DescriptionLookupTests
{
    private static Dictionary<string, DescriptionDS> Server(DataManager dm, params DescriptionDS[] rows)
    {
        dm.DescriptionDataMap = rows.ToDictionary(r => r.ID!);
        return dm.DescriptionDataMap;
    }

    /// <summary>
    /// The lookup is passed as a function because the language must be in place when it runs; the
    /// finally block restores the old one even if it throws.
    /// </summary>
    private static string WithLanguage(Common.Language language, Func<string> lookup)
    {
        var saved = Common.Current_Lang;
        try
        {
            Common.Current_Lang = language;
            return lookup();
        }
        finally
        {
            Common.Current_Lang = saved;
        }
    }

    [Fact]
    public void Lookup_ReadsTheColumnOfTheLanguage_OrTheKey()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        Server(dm, new DescriptionDS { ID = "SYS_Connecting", Lang_HK = "連線中", Lang_EN = "Connecting {0}" });

        Assert.Equal("連線中", WithLanguage(Common.Language.Lang_HK, () => DataManager.getDescription("SYS_Connecting")));
        Assert.Equal("Connecting 5", WithLanguage(Common.Language.Lang_EN, () => DataManager.getDescription("SYS_Connecting", 5)));
        // None selects no column, so the key comes back and the argument goes unused.
        Assert.Equal("SYS_Connecting", WithLanguage(Common.Language.None, () => DataManager.getDescription("SYS_Connecting", 5)));
        // An unknown key is returned as it stands, with its {0} unfilled.
        Assert.Equal("Key {0}", DataManager.getDescription("Key {0}", 5));
        Assert.Equal((false, "x"), DataManager.getDescriptionReal("x", null, []));
    }

    [Fact]
    public void Lookup_FormatsLineBreaks_FallsBackOnBadFormatsAndEmptyColumns()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        // Row a holds a backslash and an n, which the lookup turns into a line break. Row b asks
        // for argument 1 when only argument 0 is passed, so its key is the answer. Row c has no
        // Lang_HK text, so the CSV row supplies it.
        Server(dm,
            new DescriptionDS { ID = "a", Lang_HK = "Word{0}\\nNext" },
            new DescriptionDS { ID = "b", Lang_HK = "Bad{1}" },
            new DescriptionDS { ID = "c", Lang_EN = "only English" });
        DescriptionDSCSVCon.Instance!.ReadCSV(new TextContent("ID,Lang_HK\nc,本地"));
        using var log = new LogCapture();

        string[] answers = WithLanguage(Common.Language.Lang_HK, () => string.Join("|", DataManager.getDescription("a", 5), DataManager.getDescription("b", 1), DataManager.getDescription("c"))).Split('|');

        Assert.Equal(["Word5\nNext", "b", "本地"], answers);
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void Localize_AnswersKeys_UntilItsTableHasRows_AndServesTheDateTexts()
    {
        using var t = new TestHost();
        Assert.Equal("[20477]", Localize.Get("[20477]"));
        _ = Localize.instance;
        NLocData.Instance!.ReadCSV(new TextContent("KEY,zhTW\n[20477],{0}年{1}月{2}日 {3}:{4}:{5}\n[bad],{3}"));
        using var log = new LogCapture();

        // The template does no padding, so 08 and 09 show that the time parts are padded before
        // they are inserted.
        Assert.Equal("2026年12月27日 08:09:10", TimeCommon.Date2String(new DateTime(2026, 12, 27, 8, 9, 10)));
        // One argument cannot fill {3}: the raw template is returned, not the key, and one error
        // is logged.
        Assert.Equal("{3}", Localize.Get("[bad]", 1));
        Assert.Single(log.Texts(LogKind.Error));
        Assert.Equal("zhTW", NLocData.Instance.language);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LanguageCollection
{
    public const string Name = "Current_Lang";
}
