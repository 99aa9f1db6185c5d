/*
 * Runs the verification fixtures and the C# entry points they offer to Lua on a real VM.
 * ScriptHost builds a host with the class module and hands it to WithTestScripts, which widens the
 * allow-list and stores the scripts; a test makes its TestHost before that. Fixture scenarios are
 * routines played by RoutineScenario.Run, and their checks sit inside the scenario, so a failed
 * one surfaces as an exception from Run. The other tests call the entry points from Lua snippets
 * through DoString, or step a component that serves a request flag.
 */
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Library;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary>The script scenarios on a real VM with the test scripts, signed with the test key.</summary>
// The numeral scenarios check that the client's language is left as it was, which the language tests switch.
[Collection(Ferrum.Client.Tests.Data.LanguageCollection.Name)]
public sealed class ScriptScenarioTests
{
    private static readonly string ScriptsDir = Path.Combine(RepoPaths.Root, "tests", "Ferrum.Client.Tests", "Verification", "Scripts");

    /// <summary>
    /// Lua reaches these types as CS.&lt;name&gt;; a new entry point has to be added here before a
    /// test script can use it.
    /// </summary>
    private static readonly string[] TestEntryPoints = ["CBTESTCLASS", "CSLuaBindingTest", "CallLuaTest", "LuaTest"];

    /// <summary>A Lua host with the settings' allow-list plus the test entry points, the class module and every test script.</summary>
    internal static LuaHostScope ScriptHost()
    {
        var lua = new LuaHostScope(settingsAllowList: true);
        lua.With("lib/class", File.ReadAllText(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "Package", "lib", "class.lua")));
        return WithTestScripts(lua);
    }

    /// <summary>Adds the test entry points to the settings' allow-list of <paramref name="lua"/> and stores every test script, signed.</summary>
    internal static LuaHostScope WithTestScripts(LuaHostScope lua)
    {
        var settings = LuaHostOptions.FromSettings(FerrumSettings.Current);
        // The list is rebuilt from the settings and not from the host's present options, so
        // calling this twice adds no duplicates, but entries that stood only in the host's own
        // list are dropped.
        lua.Host.Options = lua.Host.Options with { CsAllowList = [.. settings.CsAllowList, .. TestEntryPoints], Assemblies = settings.Assemblies };
        foreach (var file in Directory.EnumerateFiles(ScriptsDir, "*.lua", SearchOption.AllDirectories))
        {
            // The module name is the path below the scripts folder without its extension:
            // Testing/TypedAnyTest.lua becomes "Testing/TypedAnyTest". Backslashes are replaced so
            // that Windows gives the same names that require uses.
            var module = Path.ChangeExtension(Path.GetRelativePath(ScriptsDir, file), null).Replace('\\', '/');
            lua.With(module, File.ReadAllText(file));
        }

        return lua;
    }

    [Fact]
    public void TypedAnyTest_NorTest_GivesTheEightTextForms_NilAsNull()
    {
        using var test = new TestHost();
        ScriptHost();
        // Marking the fixture ready stands for a finished start-up, so the scenario runs without a
        // server.
        var fixture = new TypedAnyTest { systemReady = true };

        RoutineScenario.Run(test, fixture.NorTest());
    }

    [Theory]
    [InlineData(nameof(LuaClassTest.NorTest))]
    [InlineData(nameof(LuaClassTest.SETest))]
    [InlineData(nameof(LuaClassTest.SClassTest))]
    [InlineData(nameof(LuaClassTest.CClassTest))]
    [InlineData(nameof(LuaClassTest.BattleTest))]
    [InlineData(nameof(LuaClassTest.SpeedTest))]
    [InlineData(nameof(LuaClassTest.LCBTest))]
    [InlineData(nameof(LuaClassTest.CBTest))]
    [InlineData(nameof(LuaClassTest.TupleGetTest))]
    [InlineData(nameof(LuaClassTest.FindAllTest))]
    [InlineData(nameof(LuaClassTest.WrapTest))]
    [InlineData(nameof(LuaClassTest.LuaExecTimeTest7))]
    [InlineData(nameof(LuaClassTest.LuaLoopCSListTest))]
    public void LuaClassTest_ScenarioRunsToItsEnd_WithTheTablesTexts(string scenario)
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        ScriptHost();
        var fixture = new LuaClassTest { systemReady = true };

        // GetMethod finds public methods and Invoke passes no arguments, so a scenario listed
        // above must stay public, without parameters, and return an IEnumerator.
        RoutineScenario.Run(test, (System.Collections.IEnumerator)typeof(LuaClassTest).GetMethod(scenario)!.Invoke(fixture, null)!);

        // A script error that is merely logged would not stop the routine, so the error log is
        // checked as well.
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Fact]
    public void TimingLines_HaveTheCompiledMarker_TheLabelAndTheSeconds()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        ScriptHost();

        RoutineScenario.Run(test, new LuaClassTest { systemReady = true }.LCBTest());

        // The seconds may be printed plainly, as 0.0012, or with an exponent, as 1.2E-05, which
        // .NET uses for very small doubles.
        Assert.Contains(log.Texts(LogKind.Log), l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^CS lcb call x2:\d+(\.\d+)?(E-\d+)?$"));
        // Without a label, the space before it goes too, leaving just the marker, a colon and the
        // number.
        Assert.Equal("CS:0.5", LuaClassTest.TimeLine(null, 0.5));
    }

    [Fact]
    public void CBTESTCLASS_CallsBackCallCntTimes_AndTheObjectCallbackOnce()
    {
        using var test = new TestHost();
        var lua = ScriptHost();
        var vm = lua.Host.mainluaEnv;

        // The first two callbacks count their calls, while the third keeps its argument, so the
        // 123 expected below is the value handed to setCB2's function and not a number of calls.
        var counts = vm.DoString(
            "local n, o, i = 0, 0, 0 "
            + "CS.CBTESTCLASS.setCB(function() n = n + 1 end) "
            + "CS.CBTESTCLASS.setCBObject(function(x) o = o + 1 end) "
            + "CS.CBTESTCLASS.setCB2(function(v) i = v end) "
            + "return n, o, i", "t");

        Assert.Equal([1L, 1L, 123L], counts.Select(Convert.ToInt64));
    }

    [Fact]
    public void LuaBindingTest_testFn_CallsTheBoundFunction_AndNothingWithoutOne()
    {
        using var test = new TestHost();
        var vm = ScriptHost().Host.mainluaEnv;

        // The second table has no testFn: that call must neither raise an error nor touch t, so
        // hits stays at 1.
        var called = vm.DoString("local t = { hits = 0 } function t:testFn() self.hits = self.hits + 1 end CS.CSLuaBindingTest.makeInterfaces(t) CS.CSLuaBindingTest.makeInterfaces({}) return t.hits", "t");
        // The module's value is called to make one object, which is passed twice; its hits must
        // therefore reach 2.
        var module = vm.DoString("local m = require('Testing/LuaBindingTest')() CS.CSLuaBindingTest.makeInterfaces(m) CS.CSLuaBindingTest.makeInterfaces(m) return m.hits", "t");

        Assert.Equal(1L, Convert.ToInt64(called[0]));
        Assert.Equal(2L, Convert.ToInt64(module[0]));
    }

    [Fact]
    public void LuaTest_GetList_AnswersThreeStrings_AndCons_LogsTheRecord()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var vm = ScriptHost().Host.mainluaEnv;

        Assert.Equal(["wa", "aw2", "ad3"], LuaTest.GetList());
        // The Lua table is converted to the record on the way in, and IsType then demands that
        // exact C# type on the way out, so a returned Lua table would fail.
        var back = vm.DoString("return CS.LuaTest.Cons({ b = true, v_int = 3, v_string = 'x', v_array = { 1, 2 }, b_subclass = { v_long = 7 } })", "t")[0];

        var record = Assert.IsType<LuaTest.ConvertTestClass>(back);
        Assert.Equal((true, 3, "x", 7L), (record.b, record.v_int, record.v_string, record.b_subclass!.v_long));
        // Both spacings after the colon are accepted, so the test does not depend on how the JSON
        // is laid out.
        Assert.Contains(log.Texts(LogKind.Log), l => l.Contains("\"v_int\": 3", StringComparison.Ordinal) || l.Contains("\"v_int\":3", StringComparison.Ordinal));
    }

    /// <summary>
    /// One bad name holds a stray quote; the other would close a quoted string and go on with a
    /// statement of its own. Both must be refused with an error line and without a run.
    /// </summary>
    [Theory]
    [InlineData("Testing/TypedAnyTest", true)]
    [InlineData("Testing/Typed'AnyTest", false)]
    [InlineData("x') os.exit() --", false)]
    public void LuaTest_RunsAModulePathOnRequest_AndRefusesAnythingElse(string name, bool runs)
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        ScriptHost();

        // The component starts the base start-up when made; marked done, it answers at once and touches nothing shared.
        GameMain.mainInited = true;
        var component = new SceneObject("LuaTest").Add<LuaTest>();
        component.systemReady = true;
        component.luaName = name;
        component.run = true;

        test.Step();

        // The request is cleared for a refused name too, so it is not tried again on each later
        // frame.
        Assert.False(component.run);
        Assert.Equal(runs, log.Texts(LogKind.Log).Any(l => l.StartsWith("script End:", StringComparison.Ordinal)));
        Assert.Equal(runs, !log.Texts(LogKind.Error).Any(l => l.StartsWith("LuaTest: not a module path: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void CBHandleInhertTestDS_DecodesTheRecordWithTagsOneAndTwo()
    {
        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, new InhertTestDS { action = 3, para = 4 });

        // There is no result to compare here: the step passes when the packet is read without an
        // exception.
        new CBHandleInhertTestDS().ReadPacket(stream.ToArray());

        // A protobuf key is the field number shifted left by three, plus the wire type, 0 for a
        // varint. Field 1 gives 0x08 and field 2 gives 0x10, each followed by its value, 3 and 4.
        Assert.Equal([0x08, 0x03, 0x10, 0x04], stream.ToArray());
        // A key with no value after it is a cut-off message and must throw; the exception's type
        // is left open.
        Assert.ThrowsAny<Exception>(() => new CBHandleInhertTestDS().ReadPacket([0x08]));
    }

    [Theory]
    [InlineData(nameof(DescParseTest.SyntaxParse))]
    [InlineData(nameof(DescParseTest.SyntaxParse2))]
    [InlineData(nameof(DescParseTest.TagResolve))]
    [InlineData(nameof(DescParseTest.ChiNumTagResolve))]
    [InlineData(nameof(DescParseTest.ChiNumTagResolve2))]
    [InlineData(nameof(DescParseTest.ChiNumTagResolveTB))]
    [InlineData(nameof(DescParseTest.TableTagResolve))]
    [InlineData(nameof(DescParseTest.TableTagResResolve))]
    public void DescParseTest_GivesTheTablesTexts(string scenario)
    {
        using var test = new TestHost();
        var vm = ScriptHost().Host.mainluaEnv;

        // The traditional numerals are the default languages'; named in this VM, so tests switching the client's language meanwhile do not matter.
        vm.SetGlobal(DescParseTest.NumeralLanguage, nameof(Common.Language.Lang_HK));
        var saved = Common.Current_Lang;
        var fixture = new DescParseTest { systemReady = true };

        RoutineScenario.Run(test, (System.Collections.IEnumerator)typeof(DescParseTest).GetMethod(scenario)!.Invoke(fixture, null)!);

        // The scenarios may work with numeral languages, but must leave both the client's language
        // and the VM's global as they found them.
        Assert.Equal(saved, Common.Current_Lang);
        Assert.Equal(nameof(Common.Language.Lang_HK), vm.GetGlobal(DescParseTest.NumeralLanguage));
    }
}
