/*
 * Checks the pure helpers and start-up defaults: language ids, world cells computed from their id,
 * MD5 text, name validation and the links built from a host. Inputs and expected results are
 * mostly given as tables, with the boundary values chosen on both sides of each limit. The cell
 * tests need a TestHost because the lookup goes through DataManager first. The language test
 * changes static values and restores them.
 */
using Ferrum.Client.Startup;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Testing;
using static Common.StringChecker;

namespace Ferrum.Client.Tests.Startup;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the first test
/// changes the static current language.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class CommonTests
{
    [Fact]
    public void TheLanguageId_HoldsTheTextLanguageAboveTheVoiceLanguage()
    {
        // Saved first so that the finally block can restore them even when an assertion fails.
        var (text, voice) = (Common.Current_Lang, Common.Current_Speech_Language);
        try
        {
            (Common.Current_Lang, Common.Current_Speech_Language) = (Common.Language.Lang_CN, Common.Speech_Language.Lang_CHI);
            // 131075 is 2 * 65536 + 3: the text language fills the bits above the lower 16, and
            // the voice language the lower 16.
            Assert.Equal(131075, Common.getCurLangID());
            Assert.Equal(Common.Language.Lang_CN, Common.GetCurLang());
        }
        finally
        {
            (Common.Current_Lang, Common.Current_Speech_Language) = (text, voice);
        }
    }

    [Fact]
    public void TheCountryMap_HoldsTheEighteenKeys_AndTheDefaultsAreTraditionalChinese()
    {
        Assert.Equal(18, Common.countyCode2LangMap.Count);
        // Keys come in more than one form: a three-letter code here, a country's name in the next
        // line.
        Assert.Equal((Common.Language.Lang_HK, Common.Speech_Language.Lang_TW), Common.countyCode2LangMap["TWN"]);
        Assert.Equal((Common.Language.Lang_CN, Common.Speech_Language.Lang_CHI), Common.countyCode2LangMap["Singapore"]);
        Assert.Equal((Common.Language.Lang_HK, Common.Speech_Language.Lang_TW), (Common.DefLang, Common.DefSpeehLang));
        Assert.Equal("MA", Common.location);
        Assert.Equal(7, Common.luaUIBigVersion);
    }

    /// <summary>
    /// Ids start at 1 and run along rows of 700: x = (id - 1) % 700 and y = (id - 1) / 700. So 700
    /// ends the first row, 701 starts the second, and 490000 (700 * 700) is the last cell. A
    /// negative x in the data stands for no row expected.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(700, 699, 0)]
    [InlineData(701, 0, 1)]
    [InlineData(490000, 699, 699)]
    [InlineData(490001, -1, -1)]
    [InlineData(0, -1, -1)]
    public void ACellAbsentFromTheTable_IsMadeFromItsId(int id, int x, int y)
    {
        using var host = new TestHost();
        var row = Common.getWorldSettingData(id);
        if (x < 0)
        {
            Assert.Null(row);
            return;
        }

        Assert.Equal((id, x, y, 0), (row!.ID, row.X, row.Y, row.ObjectID));
        // The computed row is not stored, so asking for an absent cell does not grow the map.
        Assert.False(DataManager.instance!.WorldSettingDSMap.ContainsKey(id));
    }

    [Fact]
    public void ACellHeldByTheDataManager_IsAnsweredAsItIs_AndTheXYFormLooksUpItsId()
    {
        using var host = new TestHost();
        // The id matches the coordinates: 2 * 700 + 3 + 1 = 1404.
        var held = new WorldSettingDS { ID = 1404, ObjectID = 9, X = 3, Y = 2 };
        DataManager.instance!.WorldSettingDSMap[1404] = held;

        // Same checks the reference: a stored row is returned itself, with its ObjectID, and not
        // rebuilt from the id.
        Assert.Same(held, Common.getWorldSettingData_XY(3, 2));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void TheMd5Hash_IsOfTheUtf8Bytes(string input, string hash) => Assert.Equal(hash, Common.GetMd5Hash(input));

    /// <summary>
    /// Length is a weighted count in which an ideograph takes 2: "你好" makes 4 and fits a maximum of
    /// 4, while "你好a" makes 5 and fails. Full-width digits and a surrogate pair count 1 each. Empty
    /// text is invalid even with every rule off, and symbols such as @ are refused only under the
    /// language rule.
    /// </summary>
    public static TheoryData<string, bool, int, int, bool, bool, int> NameCases => new()
    {
        // text, length rule, max, min, language rule, space allowed, code
        { "", false, 0, 0, false, true, INVALID_FORMAT },
        { "ab c", false, 0, 0, false, false, INVALID_FORMAT },
        { "ab c", false, 0, 0, false, true, VALID },
        { "a@!#", false, 0, 0, false, false, VALID },
        { "a@", false, 0, 0, true, true, INVALID_FORMAT },
        { "ab", true, 4, 2, true, true, VALID },
        { "abcde", true, 4, 2, true, true, INVALID_LENGTH },
        { "a", true, 4, 2, true, true, INVALID_LENGTH },
        { "你好", true, 4, 2, true, true, VALID },
        { "你好a", true, 4, 2, true, true, INVALID_LENGTH },
        { "かa1", true, 4, 2, true, true, VALID },
        { "１２", true, 2, 2, true, true, VALID },

        // After an ideograph the next character is still classed and counted.
        { "你@", false, 0, 0, true, true, INVALID_FORMAT },
        { "你a", true, 2, 0, false, true, INVALID_LENGTH },

        // A surrogate pair is one character of the class "other".
        { "\U00020000", true, 1, 1, false, true, VALID },
        { "\U00020000", false, 0, 0, true, true, INVALID_FORMAT },
    };

    /// <summary>
    /// The four arguments fixed at true are the same for every case, so the table does not cover
    /// turning them off.
    /// </summary>
    [Theory]
    [MemberData(nameof(NameCases))]
    public void TheNameCheck_AnswersItsThreeCodes(string text, bool lengthRule, int max, int min, bool languageRule, bool space, int code) =>
        Assert.Equal(code, IsStringValid(text, lengthRule, max, min, languageRule, true, true, true, true, space));

    [Fact]
    public void TheThreeLinks_FollowTheGatewayHost_AndTheBannerLinkItsHost()
    {
        Assert.Equal("https://gw.example/Zor3D/GW/gateway_v5.php", StartupSettings.GatewayLink("https://gw.example/"));
        Assert.Equal("https://gw.example/Zor3D/GW/stcv2.php", StartupSettings.StartControlLink("https://gw.example"));
        Assert.Equal("https://gw.example/Zor3D/zor3dNotice.php", StartupSettings.LoginAnnouncementLink("https://gw.example"));
        Assert.Equal("https://img.example/eventBanner/", StartupSettings.BannerUrl("https://img.example"));
        Assert.Equal("http://127.0.0.1:5555/Zor3D/GW/stcv2.php", StartupSettings.StartControlLink(" 127.0.0.1:5555/ "));

        // The committed host is empty: the paths alone, which start-up turns into the embedded server's.
        Assert.Equal(StartupSettings.GatewayLink(StartupSettings.GatewayHost), Common.gatewayLink);
        Assert.Equal(StartupSettings.BannerUrl(StartupSettings.BannerHost), Common.bannerURL);
    }

    /// <summary>
    /// The assertion fails on null, so it also proves that the holder is filled.
    /// </summary>
    [Fact]
    public void TheHolder_HoldsAnInstance() => Assert.IsAssignableFrom<Common>(CommonA.common);
}
