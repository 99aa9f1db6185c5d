/*
 * Checks the bundle catalogue, which merges lists of bundle entries and answers which paths to try
 * for a category and name, in which order and in which language. Entries come in through LoadDef
 * or its proto and JSON forms; the lookups then derive categories, names, sizes and probe lists
 * from what was merged. Several answers are memoised, so the order of merging, asking and
 * resetting matters in these tests. Categories come from the definitions that Catalogues.WithDefs
 * supplies, and FixedLang fixes the text and speech language.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

public sealed class AssetBundleDNSTests
{
    /// <summary>
    /// A language id keeps the text language in the upper 16 bits and the speech language in the
    /// lower 16, so these two name a text language and leave speech at 0.
    /// </summary>
    private const int HK = 1 << 16;
    private const int CN = 2 << 16;

    [Theory]
    [InlineData(2, true, "cn")]
    [InlineData(3, true, "neutral")]
    [InlineData(3, false, null)]
    public void LoadDef_ChoosesOneEntryPerName_ByTheCurrentLanguage(int text, bool neutralFirst, string? chosen)
    {
        using var test = new TestHost();
        var dns = Catalogues.WithDefs(new FixedLang { Text = text });
        var variants = new List<BuiltAssetBundle> { Catalogues.Entry("ui/a", "https://x/hk", HK), Catalogues.Entry("ui/a", "https://x/cn", CN) };
        // Index 0 gives neutral, hk, cn and index 1 gives hk, neutral, cn. With text language 3,
        // which matches neither variant, the neutral entry is taken when it comes first; after hk,
        // nothing is taken at all.
        variants.Insert(neutralFirst ? 0 : 1, Catalogues.Entry("ui/a", "https://x/neutral"));

        Assert.True(dns.LoadDef(variants, true, null));

        var taken = dns.getInfoByCatName("UI/A").Where(e => e.resTP == ResSrcType.Web_URL).Select(e => e.bundle_path![10..]);
        Assert.Equal(chosen is null ? [] : [chosen], taken);
    }

    [Theory]
    [InlineData("textureBundle/charactoricon/C01", "Resources://ResBundle_hk/CharactorIcon/C01", "Resources://ResBundle/CharactorIcon/C01")]
    [InlineData("soundbundle/cv/v01", "Resources://ResBundle_tw/cv/v01", "Resources://ResBundle/cv/v01")]
    [InlineData("UI/Main", "Resources://UI_hk/Main", "Resources://UI/Main")]
    [InlineData("other/x", null, null)]
    public void LoadDef_AddsTheBuiltInCopiesOfANewName_LanguageCopyCarryingBothLanguages(string name, string? langed, string? plain)
    {
        using var test = new TestHost();
        // Text and speech differ so that each row shows which one its category follows: icons and
        // ui take text 1 and give hk, while the sound category takes speech 2 and gives tw.
        var dns = Catalogues.WithDefs(new FixedLang { Text = 1, Speech = 2 });

        dns.LoadDef([Catalogues.Entry(name, "https://cdn/a"), Catalogues.Entry("ui/other", "https://cdn/b")], true, null);
        // The name is known by now, so this merge adds a second web entry but no second pair of
        // built-in copies.
        dns.LoadDef([Catalogues.Entry(name, "https://cdn/c")], true, null);

        var builtIn = dns.getInfoByCatName(name).Where(e => e.resTP == ResSrcType.NONE).Select(e => (e.bundle_path, e.langID)).Order();
        (string?, int)[] expected = langed is null ? [] : [(langed, (1 << 16) | 2), (plain, 0)];
        Assert.Equal(expected.Order(), builtIn);
        Assert.Equal(2, dns.getInfoByCatName(name).Count(e => e.resTP == ResSrcType.Web_URL));
    }

    [Fact]
    public void Categories_OfNestedCategories_AreListedShortestFirst_AndNamesOfOneCategoryAgree()
    {
        using var test = new TestHost();
        var dns = Catalogues.WithDefs();
        var sub = new BundleCatDefClient { shortName = "ui/Sub", path = "Resources/UI/Sub", ResBundlePath = "UI/Sub" };
        // The nested category has to be entered in both maps, under its lower-case name, before
        // LoadDef sorts the entries into categories.
        dns.mainCatDefMap.add("ui/sub", sub);
        dns.shortNameStartWithMap["ui/sub"] = sub;
        dns.LoadDef([Catalogues.Entry("ui/a", "https://cdn/a"), Catalogues.Entry("UI/Sub/X", "https://cdn/x"), Catalogues.Entry("ui/b", "https://cdn/b"), Catalogues.Entry("other/y", "https://cdn/y")], true, null);

        Assert.Equal(["ui", "ui/sub"], dns.BundleName2Cats("ui/sub/x"));
        Assert.Equal(["ui"], dns.BundleName2Cats("UI/B"));
        Assert.Equal(["ui"], dns.BundleName2Cats("ui/a"));
        Assert.Empty(dns.BundleName2Cats("other/y"));
        // A name in nested categories belongs to both, and the single-category lookup gives the
        // shortest. The remaining name is relative to the category asked for: "sub/x" under ui,
        // "x" under ui/sub.
        Assert.Equal("ui", dns.BundleName2Cat("ui/sub/x"));
        Assert.Equal(["a", "b", "sub/x"], dns.getAllNameByCat("ui").Order());
        Assert.Equal(["x"], dns.getAllNameByCat("ui/sub"));
    }

    [Fact]
    public void ProbeList_OfTheDefaultSequence_ListsThePackagedTwinFirst_AndIsMemoisedByTheSetOfMethods()
    {
        using var test = new TestHost();
        var dns = Catalogues.WithDefs();
        dns.LoadDef([Catalogues.Entry("ui/Main", "https://cdn/ui/main_01")], true, null);
        // The prefix replaces $root_path, so this entry ends in the same file name, main_01, as
        // the web entry. That match is what produces the packaged twin at the head of the probe
        // list.
        dns.LoadDef([Catalogues.Entry("ui/Main", "$root_path/ui/main_01")], true, AssetBundleDNS.PathHead_FileBundle);

        var list = dns.get_probe_List("ui", "main", AssetBundleDNS.Load_Method_DLoL_LLSA_LLR);

        string packaged = "FileBundle:///pkg/asset_bundle/windows/ui/main_01";
        Assert.Equal(
            [
                new ProbeEntry(packaged, "ui/Main", false, LoadMethod.LoadLocalSAIfDownloadHasTheSameHash),
                new ProbeEntry("https://cdn/ui/main_01", "ui/Main", true, LoadMethod.Download),
                new ProbeEntry(packaged, "ui/Main", false, LoadMethod.LoadLocalSA),
                new ProbeEntry("Resources://UI_hk/main", "ui/main", false, LoadMethod.LoadLocalResources),
                new ProbeEntry("Resources://UI/main", "ui/main", false, LoadMethod.LoadLocalResources),
            ],
            list);
        Assert.Same(list, dns.get_probe_List("ui", "main", AssetBundleDNS.Load_Method_DLoL_LLSA_LLR));
        var reordered = new[] { LoadMethod.LoadLocalResources, LoadMethod.LoadLocalSA, LoadMethod.Download, LoadMethod.LoadLocalSAIfDownloadHasTheSameHash };
        // The memo key ignores the order of the methods. Whichever order is asked for first fixes
        // the probe order for that set, and a later caller with another order receives the same
        // list.
        Assert.Same(list, dns.get_probe_List("ui", "main", reordered));
    }

    [Fact]
    public void ProbeList_WithoutTheSameFileName_HasNoPackagedTwin()
    {
        using var test = new TestHost();
        var dns = Catalogues.WithDefs();
        dns.LoadDef([Catalogues.Entry("ui/main", "https://cdn/ui/main_02")], true, null);
        dns.LoadDef([Catalogues.Entry("ui/main", "$root_path/ui/main_01")], true, AssetBundleDNS.PathHead_FileBundle);

        // main_02 on the web and main_01 in the package differ, so the same-hash step yields no
        // candidate and the list starts with the download.
        var methods = dns.get_probe_List("ui", "main", AssetBundleDNS.Load_Method_DLoL_LLSA_LLR).Select(p => p.method);

        Assert.Equal([LoadMethod.Download, LoadMethod.LoadLocalSA, LoadMethod.LoadLocalResources, LoadMethod.LoadLocalResources], methods);
    }

    [Theory]
    [InlineData("textureBundle/charactoricon", "c01", 1, 2, "Resources://ResBundle_hk/CharactorIcon/c01")]
    [InlineData("soundbundle/cv", "v01", 1, 2, "Resources://ResBundle_tw/cv/v01")]
    [InlineData("soundbundle/cv", "v01", 2, 2, "Resources://ResBundle_tw/cv/v01")]
    [InlineData("soundbundle/cv", "v01", 2, 5, "Resources://ResBundle_sc/cv/v01")]
    public void ResourceNames_PutTheLanguageCopyBeforeThePlainPath(string cat, string name, int text, int speech, string langed)
    {
        using var test = new TestHost();
        var dns = Catalogues.WithDefs(new FixedLang { Text = text, Speech = speech });

        // Icons follow the text language. The sound category follows speech 2 to tw, while for
        // speech 5 with text 2 the expected folder is sc.
        var names = dns.getLocalResourceName(cat, name, text, speech);

        Assert.Equal(langed, names[0]);
        Assert.Equal(2, names.Count);
        Assert.StartsWith("Resources://ResBundle/", names[1]);
        Assert.Equal(string.Empty, dns.getLangedPath("ui", "x", "Assets/Elsewhere"));
        // The category selects the language, not the path: the first row passes a path ending in
        // cv, yet as an icon category with text 1 it gives Resources/ResBundle_hk/cv/x.
        Assert.Equal("Resources/ResBundle_" + (cat.EndsWith("cv") && speech == 2 ? "tw" : text == 1 ? "hk" : "sc") + "/cv/x", dns.getLangedPath(cat, "x", "Resources/ResBundle/cv"));
    }

    [Fact]
    public void Sizes_NamesAndListings_AnswerFromTheCatalogue_AndMissLaterMergesUntilReset()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var dns = Catalogues.WithDefs();
        dns.LoadDef([Catalogues.Entry("textureBundle/charactoricon/C01", "$root_path/c01", size: 77), Catalogues.Entry("ui/main", "https://cdn/main", size: 5)], true, AssetBundleDNS.PathHead_FileBundle);
        string packaged = "FileBundle:///pkg/asset_bundle/windows/c01";

        Assert.Equal(0, dns.getBundleSize(packaged, true));
        // Sizes are found by the full path after prefix replacement, whatever its case. An unknown
        // path gives 0, so 0 does not prove that a bundle exists.
        Assert.Equal(77, dns.getBundleSize(packaged.ToUpperInvariant(), false));
        Assert.Equal(0, dns.getBundleSize("https://nowhere", false));
        Assert.Equal("c01", dns.BundleName2Name("TEXTUREBUNDLE/CharactorIcon/C01", "textureBundle/charactoricon"));
        Assert.Equal(string.Empty, dns.BundleName2Name("textureBundle/charactoricon/C01", "ui"));
        Assert.Equal("texturebundle/charactoricon", dns.BundleName2Cat("textureBundle/charactoricon/c01"));
        Assert.Equal(string.Empty, dns.BundleName2Cat("textureBundle/charactoricon/unknown"));
        Assert.Equal("Resources/ResBundle/CharactorIcon", dns.BundleName2OrgPath("textureBundle/charactoricon/c01"));
        Assert.Equal(["c01"], dns.getAllNameByCat("textureBundle/charactoricon"));
        Assert.Contains("Resources://ResBundle/CharactorIcon/C01", dns.getAllInfoByCat("texturebundle/charactoricon").Select(e => e.bundle_path));

        dns.LoadDef([Catalogues.Entry("textureBundle/charactoricon/c02", "https://cdn/c02")], true, null);
        // The listing was memoised by the call before this merge, so c02 stays invisible until
        // ResetDef. The reset drops the memo but keeps the merged entries, which is why both names
        // appear afterwards without loading again.
        Assert.Equal(["c01"], dns.getAllNameByCat("textureBundle/charactoricon"));
        dns.ResetDef(true);
        Assert.Equal(["c01", "c02"], dns.getAllNameByCat("textureBundle/charactoricon").Order());
        Assert.Contains(log.Texts(LogKind.Log), t => t == "DNS:ResetDef**********************|True");
        Assert.Contains("https://cdn/c02", dns.getAllPathByCat("textureBundle/charactoricon", AssetBundleDNS.Load_Method_DLo));
    }

    [Fact]
    public void LoadDefProto_OfBytesThatDoNotDecode_LogsAndKeepsWhatWasMerged()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var dns = Catalogues.WithDefs();
        dns.LoadDefProto(new BuiltAssetBundleList { namePathList = { Catalogues.Entry("ui/main", "https://cdn/main") } }.ToBytes(), true, null, "first");

        Assert.False(dns.LoadDefProto([0xFF, 0xFF, 0xFF], true, null, "URL"));
        Assert.False(dns.LoadDefProto([], true, null, "URL"));
        Assert.False(dns.LoadDefJson("{ nope", true, null));

        // The message holds the source name, the byte count and the bytes as quoted base64. Three
        // 0xFF bytes are 24 set bits, or four groups of value 63, which base64 writes as "////".
        Assert.Contains(log.Texts(LogKind.Error), t => t == "LoadDef fail:URL|3|\"////\"");
        Assert.Contains(log.Texts(LogKind.Error), t => t == "LoadDef fail:{ nope");
        // A failed decode must leave the catalogue usable: the first entry is still there once,
        // and a later valid merge is accepted.
        Assert.Single(dns.getInfoByCatName("ui/main"), e => e.resTP == ResSrcType.Web_URL);
        Assert.True(dns.LoadDefJson("""[{"bundle_name":"ui/b","bundle_path":"https://cdn/b"}]""", true, null));
        Assert.NotEmpty(dns.get_probe_List("ui", "b", AssetBundleDNS.Load_Method_DLo));
    }
}
