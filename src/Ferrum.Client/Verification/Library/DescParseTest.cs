using System.Collections;
using System.Globalization;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Verification.Library;

/// <summary>
/// The description markup of the game's texts, parsed and resolved by the test module "Testing/DescParseTest":
/// each scenario passes one text to one function and compares the text form of the first result.
/// </summary>
public sealed class DescParseTest
{
    /// <summary>The parse tree of <see cref="SyntaxParse"/>.</summary>
    public const string TreeA = """{"str":"str","subDescStatement":{"str":"str2","subDescStatement":{"str":"str3","subDescStatement":{"str":"str4","subDescStatement":{"str":"str5","subDescStatement":{"str":"str6"},"tag":{"mainSTag":{"selcetor":{"valueName":{"str":"selv"}},"tagName":{"str":"tag5"}},"subSTag":{"mainSTag":{"tagName":{"str":"stag"}}}}},"tag":{"mainSTag":{"tagName":{"str":"tag4"}},"subSTag":{"mainSTag":{"tagName":{"str":"stag"}}}}},"tag":{"mainSTag":{"selcetor":{"valueName":{"str":"selv"}},"tagName":{"str":"tag3"}}}},"tag":{"mainSTag":{"selcetor":{"keyName":{"str":"selk"},"operator":"=","valueName":{"str":"selv"}},"tagName":{"str":"tag2"}}}},"tag":{"mainSTag":{"tagName":{"str":"tag1"}}}}""";

    /// <summary>The parse tree of <see cref="SyntaxParse2"/>.</summary>
    public const string TreeB = """{"str":"str","subDescStatement":{"str":"str2","subDescStatement":{"str":"str3","subDescStatement":{"str":"str4","subDescStatement":{"str":"str5","subDescStatement":{"str":"str6"},"tag":{"mainSTag":{"selcetor":{"valueName":{"str":"selv"}},"tagName":{"str":"tag5"}},"subSTag":{"mainSTag":{"tagName":{"str":"stag"}}}}},"tag":{"mainSTag":{"tagName":{"str":"tag4"}},"subSTag":{"mainSTag":{"tagName":{"str":"stag"}}}}},"tag":{"mainSTag":{"selcetor":{"valueName":{"str":"selv"}},"tagName":{"str":"tag3"}}}},"tag":{"mainSTag":{"selcetor":{"keyName":{"str":"selk"},"operator":"=","subSelect":{"valueName":{"str":"selvs"}},"valueName":{"str":"selv"}},"tagName":{"str":"tag2"}}}},"tag":{"mainSTag":{"tagName":{"str":"tag1"}}}}""";

    /// <summary>The numerals of <see cref="ChiNumTagResolveTB"/>, in their order, in the simplified characters.</summary>
    public static readonly IReadOnlyList<(long Number, string Text)> Numerals =
    [
        (0, "零"), (1, "一"), (10, "十"), (11, "十一"), (21, "二十一"), (100, "一百"), (101, "一百零一"), (111, "一百一十一"),
        (1101, "一千一百零一"), (1001, "一千零一"), (1000, "一千"), (1100, "一千一百"), (1010, "一千零一十"), (10_010, "一万零一十"),
        (10_011, "一万零一十一"), (100_011, "十万零一十一"), (1_000_100_010, "十亿零一十万零一十"),
        (123_450_780, "一亿二千三百四十五万零七百八十"), (123_456_789, "一亿二千三百四十五万六千七百八十九"),
    ];

    /// <summary>The script global that, when set, names the language the numerals are written for.</summary>
    public const string NumeralLanguage = "numeralLanguage";

    private const string Require = "require('Testing/DescParseTest')\r\n";
    private const string Syntax = "str<*tag1*>str2<*tag2[selk=selv]*>str3<*tag3[selv]*>str4<*tag4.stag*>str5<*tag5[selv].stag*>str6";
    private const string Syntax2 = "str<*tag1*>str2<*tag2[selk=selv][selvs]*>str3<*tag3[selv]*>str4<*tag4.stag*>str5<*tag5[selv].stag*>str6";

    /// <summary>Set once the base start-up has answered.</summary>
    public bool systemReady;

    /// <summary>Set once the login start-up has answered.</summary>
    public bool loginReady;

    /// <summary>Runs the base start-up once, without message boxes.</summary>
    public IEnumerator InitBattle() => ScriptFixtures.BaseStartOnce(() => systemReady, () => systemReady = true);

    /// <summary>Runs the login start-up once.</summary>
    public IEnumerator InitLogin() => ScriptFixtures.LoginStartOnce(() => loginReady, () => loginReady = true, "loginReady");

    public IEnumerator SyntaxParse() => Check(InitBattle(), "parseTest", Syntax, TreeA, log: true);

    public IEnumerator SyntaxParse2() => Check(InitBattle(), "parseTest", Syntax2, TreeB, log: true);

    public IEnumerator TagResolve() => Check(InitBattle(), "TagResolve", "ppod:{charname}", "ppod:wtf", log: false);

    public IEnumerator DSTagResolve() => Check(InitLogin(), "DSTagResolve", "ppod:<*DS.characterDSList[ID=<*charname*>][1].NameID*>WA", "ppod:10001WA", log: false);

    public IEnumerator DESCTagResolve() => Check(InitLogin(), "DESCTagResolve", "ppod:<*DESC[10001]*>wa", "ppod:燎原火wa", log: false);

    public IEnumerator ChiNumTagResolve() => Check(InitBattle(), "ChiTagResolve", "<*CHINUM[123456789]*>", "一億二千三百四十五萬六千七百八十九", log: true);

    public IEnumerator ChiNumTagResolve2() => Check(InitBattle(), "ChiTagResolve", "<*CHINUM[123450780]*>", "一億二千三百四十五萬零七百八十", log: true);

    /// <summary>The numeral table, in the simplified characters of <c>Lang_CN</c>, which is put in effect for it.</summary>
    public IEnumerator ChiNumTagResolveTB()
    {
        yield return InitBattle();

        // The language for the numerals is set in this VM only: the client's language is process-wide and other
        // screens read it meanwhile.
        var vm = LuaExecuter.Instance!.mainluaEnv;
        var saved = vm.GetGlobal(NumeralLanguage);
        vm.SetGlobal(NumeralLanguage, nameof(Common.Language.Lang_CN));
        try
        {
            foreach (var (number, text) in Numerals)
            {
                Compare("ChiTagResolve", "<*CHINUM[" + number.ToString(CultureInfo.InvariantCulture) + "]*>", text, log: true);
            }
        }
        finally
        {
            vm.SetGlobal(NumeralLanguage, saved);
        }
    }

    public IEnumerator TableTagResolve() => Check(InitBattle(), "TableTagResolve", "ppod:<*a.b.c*>wa", "ppod:wwwwa", log: false);

    public IEnumerator TableTagResResolve() => Check(InitBattle(), "TableTagResResolve", "<*WarResultValue*>秒內通關", "60秒內通關", log: false);

    private static IEnumerator Check(IEnumerator startUp, string function, string teststr, string expected, bool log)
    {
        yield return startUp;
        Compare(function, teststr, expected, log);
    }

    private static void Compare(string function, string teststr, string expected, bool log)
    {
        var results = LuaExecuter.Instance!.NewTableDoStringWithGlobalVar(Require + "return " + function + "(teststr)", new Dictionary<string, object?> { ["teststr"] = teststr }, "test", out _);
        var text = results.Count > 0 ? ScriptValueText.Of(results[0]) : null;
        if (log)
        {
            Log.Info(text ?? "null");
        }

        Scenario.Equal(expected, text, function + "(" + teststr + ")");
    }
}
