/*
 * Checks the records and constants under the bundle catalogue: how entries are encoded, compared
 * and classified by path, which category names the constants hold, and which definition files a
 * catalogue accepts. Most tests build entries directly or through Catalogues and need no host.
 * Those that read host paths or capture the log create a TestHost first.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Newtonsoft.Json;

namespace Ferrum.Client.Tests.Assets;

public sealed class CatalogueRecordTests
{
    /// <summary>
    /// Expected protobuf encoding of the one entry built in the test below. Fixed bytes catch a
    /// change of format that a round trip would miss, since a writer and reader changed together
    /// would still agree with each other.
    /// </summary>
    private static readonly byte[] GoldenEntry =
    [
        0x0A, 0x04, (byte)'u', (byte)'i', (byte)'/', (byte)'a',
        0x12, 0x11, .. "$root_path/ui/a_1"u8.ToArray(),
        0x18, 0xAC, 0x02,
        0x20, 0x80, 0x80, 0x04,
    ];

    [Fact]
    public void List_EncodesTheGoldenBytes_AndRoundTripsThroughProtobufAndJson()
    {
        var list = new BuiltAssetBundleList { namePathList = { Catalogues.Entry("ui/a", "$root_path/ui/a_1", 65536, 300) } };

        byte[] bytes = list.ToBytes();

        // The list adds a tag and a length in front of the entry. The length is written as one
        // byte, which is valid protobuf only while the entry stays under 128 bytes.
        Assert.Equal([0x0A, (byte)GoldenEntry.Length, .. GoldenEntry], bytes);
        var back = Assert.Single(BuiltAssetBundleList.FromBytes(bytes).namePathList);
        Assert.Equal(list.namePathList[0], back);
        // Equality leaves the size out, so the line above would pass with a lost size and it has
        // to be checked separately.
        Assert.Equal(300, back.bundle_size_loc);
        string json = JsonConvert.SerializeObject(list.namePathList);
        // The text is compared whole, which fixes the property names and their order, with the
        // size before the language id.
        Assert.Equal("""[{"bundle_name":"ui/a","bundle_path":"$root_path/ui/a_1","bundle_size_loc":300,"langID":65536}]""", json);
        var fromJson = Assert.Single(JsonConvert.DeserializeObject<List<BuiltAssetBundle>>(json)!);
        Assert.Equal(back, fromJson);
        Assert.Equal(300, fromJson.bundle_size_loc);
    }

    [Fact]
    public void Entries_DifferByLanguageId_AndEqualOnesAreHeldOnce()
    {
        var neutral = Catalogues.Entry("ui/a", "x");
        var variant = Catalogues.Entry("ui/a", "x", 65536);

        Assert.NotEqual(neutral, variant);
        // Three entries go in and two remain: the third has the name, path and language of the
        // first and differs only in size, so the set treats it as the same entry.
        Assert.Equal(2, new HashSet<BuiltAssetBundle> { neutral, variant, Catalogues.Entry("ui/a", "x", size: 9) }.Count);
    }

    [Theory]
    [InlineData("FileBundle://$root_path/ui/a", ResSrcType.Local_StreamingBundle, "FileBundle:///pkg/asset_bundle/windows/ui/a")]
    [InlineData("file:///tmp/a", ResSrcType.Local_StreamingBundle, "file:///tmp/a")]
    [InlineData("jar:file:///apk!/a", ResSrcType.Local_StreamingBundle, "jar:file:///apk!/a")]
    [InlineData("DirectFile:///pkg/LuaC/a.luac", ResSrcType.Local_StreamingFile, "DirectFile:///pkg/LuaC/a.luac")]
    [InlineData("Resources://UI/Frame", ResSrcType.Local_Resources, "Resources://UI/Frame")]
    [InlineData("https://cdn.example/ui/a", ResSrcType.Web_URL, "https://cdn.example/ui/a")]
    [InlineData("", ResSrcType.Web_URL, "")]
    [InlineData("$root_path/ui/a", ResSrcType.Web_URL, "/pkg/asset_bundle/windows/ui/a")]
    public void TypeSetup_FollowsThePathHead(string path, ResSrcType kind, string formatted)
    {
        var entry = new BuiltAssetBundle(new FixedConst()) { bundle_path = path };

        // The kind is set by this call, so an entry has to go through it before resTP is read.
        entry.TypeSetup();

        Assert.Equal(kind, entry.resTP);
        Assert.Equal(formatted, entry.formatedPath);
    }

    [Fact]
    public void FormatedPath_WithoutConstantsStaysAsWritten_WithThemIsKeptFromTheFirstRead()
    {
        // Without constants there is no root to put in, so the mark stays in the path.
        var loose = new BuiltAssetBundle { bundle_path = "$root_path/a" };
        var bound = new BuiltAssetBundle(new FixedConst("/r")) { bundle_path = "$root_path/a" };

        Assert.Equal("$root_path/a", loose.formatedPath);
        Assert.Equal("/r/a", bound.formatedPath);
        // The first read has stored its result, so a later change of bundle_path doesn't show.
        // Code that changes the path must do so before anyone reads formatedPath.
        bound.bundle_path = "$root_path/b";
        Assert.Equal("/r/a", bound.formatedPath);
    }

    /// <summary>
    /// Pairs each constant with the exact text it must hold. The names are catalogue keys, so their
    /// mixed case and spelling have to stay as they are. Four members share "SkelBundle/Charactor"
    /// on purpose of the test, which expects that same value from each. Using nameof makes a
    /// renamed member fail at compile time rather than in the lookup below.
    /// </summary>
    public static TheoryData<string, string> Categories => new()
    {
        { nameof(AssetBundleConst.TerrainBundleCatName), "terrain" }, { nameof(AssetBundleConst.ArmsBundleCatName), "arms" },
        { nameof(AssetBundleConst.CharactorBundleCatName), "charactor" }, { nameof(AssetBundleConst.AnimationBundleCatName), "animation" },
        { nameof(AssetBundleConst.EmptyAnimationBundleCatName), "empty_animation" }, { nameof(AssetBundleConst.MeshAnimationBundleCatName), "meshanimation" },
        { nameof(AssetBundleConst.BattleBundleCatName), "battle" }, { nameof(AssetBundleConst.BattleEffectCatName), "battleeffect" },
        { nameof(AssetBundleConst.CharactorIconBundleCatName), "textureBundle/charactoricon" }, { nameof(AssetBundleConst.StatusIconBundleCatName), "textureBundle/statusicon" },
        { nameof(AssetBundleConst.ESkillBundleCatName), "eventskillbundle" }, { nameof(AssetBundleConst.ArmyAnimationDefBundleCatName), "textbundle/armyanimationdef" },
        { nameof(AssetBundleConst.BattleEffectDefBundleCatName), "textbundle/battleEffDef" }, { nameof(AssetBundleConst.DownloadRequireListDefBundleCatName), "textbundle/DownloadRequireListDef" },
        { nameof(AssetBundleConst.CharactorHalfBodyBundleCatName), "textureBundle/charactorhalfbody" }, { nameof(AssetBundleConst.MapBundleCatName), "mapbundle" },
        { nameof(AssetBundleConst.SoldierPicBundleCatName), "textureBundle/SoldierPic" }, { nameof(AssetBundleConst.seBundleCatName), "soundbundle/se" },
        { nameof(AssetBundleConst.uiSEBundleCatName), "soundbundle/uise" }, { nameof(AssetBundleConst.bgmBundleCatName), "soundbundle/bgm" },
        { nameof(AssetBundleConst.UIDefBundleCatName), "textbundle/uidef" }, { nameof(AssetBundleConst.UIAtlasBundleCatName), "atlasbundle/ui" },
        { nameof(AssetBundleConst.TextureAtlasDefBundleCatName), "textbundle/TextureAtlasDef" }, { nameof(AssetBundleConst.TextureAtlasBundleCatName), "atlasbundle/texture" },
        { nameof(AssetBundleConst.EQIconBundleCatName), "textureBundle/eqicon" }, { nameof(AssetBundleConst.FormationIconBundleCatName), "textureBundle/formationicon" },
        { nameof(AssetBundleConst.QuestIconBundleCatName), "textureBundle/questicon" }, { nameof(AssetBundleConst.CharactorSkeletalBundleCatName), "SkelBundle/Charactor" },
        { nameof(AssetBundleConst.CharactorKarvoBundleCatName), "SkelBundle/Charactor" }, { nameof(AssetBundleConst.CharactorBonvarBundleCatName), "SkelBundle/Charactor" },
        { nameof(AssetBundleConst.CharactorKeltoBundleCatName), "SkelBundle/Charactor" }, { nameof(AssetBundleConst.StackItemIconBundleCatName), "textureBundle/stackitemicon" },
        { nameof(AssetBundleConst.SkillIconBundleCatName), "textureBundle/SkillIcon" }, { nameof(AssetBundleConst.AvgBackgroundImageBundleCatName), "avgbackground" },
        { nameof(AssetBundleConst.CharactorIconFrameBundleCatName), "charactoriconframe" }, { nameof(AssetBundleConst.ESkillNameImageBundleCatName), "textureBundle/ESkillName" },
        { nameof(AssetBundleConst.WorldMapObjectBundleCatName), "mapObject" }, { nameof(AssetBundleConst.CVBundleCatName), "soundbundle/cv" },
        { nameof(AssetBundleConst.WeaponBundleCatName), "weaponBundle" }, { nameof(AssetBundleConst.WeponAnimationDefCatName), "textbundle/WeponAnimationDef" },
        { nameof(AssetBundleConst.ClaniconTextureCatName), "textureBundle/clanicon" }, { nameof(AssetBundleConst.BuildingPicBundleCatName), "textureBundle/BuildingPic" },
        { nameof(AssetBundleConst.ChapterTransitionBundleCatName), "textureBundle/ChapterTransition" }, { nameof(AssetBundleConst.UnlockFunctionIconBundleCatName), "textureBundle/UnlockFunctionIcon" },
        { nameof(AssetBundleConst.WorldMapDSBundleCatName), "textbundle/WorldMapDS" }, { nameof(AssetBundleConst.ChatSkinBundleCatName), "textureBundle/ChatSkin" },
        { nameof(AssetBundleConst.EventBannerBundleCatName), "textureBundle/EventBanner" }, { nameof(AssetBundleConst.PlayerIconFrameBundleCatName), "PlayerIconFrameBundle" },
        { nameof(AssetBundleConst.ClanTechIconBundleCatName), "textureBundle/ClanTechIcon" }, { nameof(AssetBundleConst.avgvideoBundleCatName), "avgvideo" },
        { nameof(AssetBundleConst.VideoSRTBundleCatName), "textbundle/VideoSRT" }, { nameof(AssetBundleConst.VideoSubTitleBundleCatName), "textureBundle/VideoSubTitle" },
        { nameof(AssetBundleConst.TextCSVBundleCatName), "text/csv" }, { nameof(AssetBundleConst.UIBundleCatName), "ui" },
        { nameof(AssetBundleConst.RelativeluaRootPath), "LuaT" }, { nameof(AssetBundleConst.RelativeluaRootPathEnc), "LuaC" },
        { nameof(AssetBundleConst.LuaBundleCatName), "lua" },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void Constants_HoldTheirValues(string member, string value)
    {
        var constants = AssetBundleConst.Instance;
        var type = typeof(AssetBundleConst);
        // Some constants are fields and others properties, so the field is tried first and the
        // property second. A name that is neither ends in a null reference exception, which fails
        // the row.
        object? actual = type.GetField(member)?.GetValue(constants) ?? type.GetProperty(member)!.GetValue(constants);

        Assert.Equal(value, actual);
    }

    [Fact]
    public void Constants_RootsAndTimeoutFollowTheHost_AndOnlyTheGameClassGivesTheLocalFirstSet()
    {
        using var test = new TestHost();
        var constants = AssetBundleConst.Instance;

        Assert.Equal(30, constants.ASSETBUNDLE_DL_TIMEOUT);
        // The root is built from the host's streaming folder with forward slashes, so the expected
        // value is normalised in the same way to hold on Windows too.
        Assert.Equal(Ferrum.Runtime.Platform.AppPaths.Streaming.Replace('\\', '/') + "/asset_bundle/windows", constants.localBundleRootPath);
        Assert.EndsWith("/LuaT", constants.luaRootPath);
        Assert.Empty(constants.EditorLocalFirstCat);
        // Two reads must return the same set object, so an entry added through one read is seen by
        // the next.
        Assert.Same(constants.EditorLocalFirstCat, constants.EditorLocalFirstCat);
        // The editor variant has no such set and throws, so code that may run with either
        // constants object can't read this property freely.
        Assert.Throws<NotImplementedException>(() => LuaEditorConst.Instance.EditorLocalFirstCat);
        // The slashes at the joint collapse into one: "a/" and "/b" give "a/b", not "a//b".
        Assert.Equal("a/b", AssetBundleCommon.GetFullName("a/", "/b"));
    }

    [Fact]
    public void DefinitionFile_ThatIsNotAnArray_ContributesNothing_WhileTheOthersLoad()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        // Only a.json counts. The others each miss one condition: b.json holds an object instead
        // of an array, c.json isn't JSON, d.json lies in a subfolder and e.txt has another
        // extension. None of them may stop a.json from loading.
        Catalogues.Package(
            ("BundleConfig/a.json", Catalogues.Defs),
            ("BundleConfig/b.json", """{ "shortName": "terrain" }"""),
            ("BundleConfig/c.json", "not json"),
            ("BundleConfig/deeper/d.json", """[{ "shortName": "arms" }]"""),
            ("BundleConfig/e.txt", """[{ "shortName": "battle" }]"""));
        var dns = new AssetBundleDNS(new FixedConst(), null, null);

        dns.Init();

        Assert.Equal(3, dns.CatCount);
        // The keys are the lower-cased short names, so a lookup in this map has to lower-case its
        // text first. The ordinal sort makes the comparison independent of the map's own order.
        Assert.Equal(["soundbundle/cv", "textureBundle/charactoricon".ToLowerInvariant(), "ui"], dns.shortNameStartWithMap.Keys.Order(StringComparer.Ordinal));
        // The whole log line has to match, and its last figure is the number of categories loaded,
        // here the three from a.json.
        Assert.Contains(log.Texts(LogKind.Log), t => t == "DNS:LoadLocalCatDef**********************|3");
    }
}
