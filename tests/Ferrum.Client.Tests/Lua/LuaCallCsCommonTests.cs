/*
 * Calls the script services mostly from real Lua, with a ServiceScope supplying the VM, and
 * compares what the script returns or leaves in globals. Errors expected to reach the script are
 * caught with pcall, which stores ok and err for the C# side. Where a service depends on client
 * state, such as travel settings, descriptions or the string validator, the test sets it after
 * creating the scope and before the call. The shared object tests use a BUILDS counter inside the
 * VM to tell a rebuild from a reuse.
 */
using Ferrum.Client.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

/// <summary>The script services called from real scripts: protected calls, formatting, patterns, lists, travel time, the name check and the shared object.</summary>
[Collection(nameof(Common))]
public sealed class LuaCallCsCommonTests
{
    [Theory]
    [InlineData("nil", "nil", "F", true)]
    [InlineData("function() order = order .. 'T' end", "nil", "TF", true)]
    [InlineData("function() error('try fails') end", "nil", "F", true)]
    [InlineData("function() error('try fails') end", "function(e) order = order .. 'C' end", "CF", true)]
    [InlineData("function() error('try fails') end", "function(e) order = order .. 'C' error('catch fails') end", "CF", false)]
    public void TryCatch_RunsTheBlocksInOrder_AndRaisesOnlyACatchFailure(string tryBlock, string catchBlock, string order, bool returns)
    {
        using var scope = new ServiceScope();
        // Each block appends its letter to order, so the string shows which blocks ran and when. A
        // failing try without a catch block is swallowed and gives "F" with ok true. If the catch
        // block fails, the final block still runs, giving "CF", and the error then reaches pcall.
        scope.Run("order = '' ok, err = pcall(CS.LuaCallCsCommon.tryCatch, " + tryBlock + ", " + catchBlock + ", function() order = order .. 'F' end)");

        Assert.Equal(order, scope.Global<string>("order"));
        Assert.Equal(returns, scope.Global<bool>("ok"));
        if (!returns)
        {
            Assert.Contains("catch fails", scope.Global<string>("err"), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TryCatch_HandsTheFailureToTheCatchBlock()
    {
        using var scope = new ServiceScope();
        // The catch block receives an object with a Message and not a plain Lua string. Passing
        // nil as the last block is accepted.
        scope.Run("CS.LuaCallCsCommon.tryCatch(function() error('boom') end, function(e) seen = e.Message end, nil)");

        Assert.Contains("boom", scope.Global<string>("seen"), StringComparison.Ordinal);
    }

    [Fact]
    public void SafeStringFormat_Formats_AndOnFailureAnswersTheFormatWithOneLineWithoutValues()
    {
        using var scope = new ServiceScope();
        using var log = new LogCapture();

        Assert.Equal("007 x", scope.Run<string>("return CS.LuaCallCsCommon.safeStringFormat('{0:D3} {1}', { 7, 'x' })"));
        // Two placeholders but one value make the formatting fail. The caller then gets the
        // unformatted text back and no exception.
        string answer = scope.Run<string>("return CS.LuaCallCsCommon.safeStringFormat('{0} logs in with {1}', { 'hunter2-password' })");

        Assert.Equal("{0} logs in with {1}", answer);
        string line = Assert.Single(log.Texts(LogKind.Error));
        // The log line names the number and types of the arguments but leaves out their values,
        // because they may be private, like the password here.
        const string head = "{0} logs in with {1}|1 argument: String|CS.System.String.Format error:";
        Assert.StartsWith(head, line, StringComparison.Ordinal);
        // Something must follow the fixed head, so the reason for the failure is not lost.
        Assert.True(line.Length > head.Length);
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
    }

    [Fact]
    public void MakeRegex_MatchesCaseSensitively_AndACatastrophicPatternTimesOutAsAScriptError()
    {
        using var scope = new ServiceScope();
        Assert.True(scope.Run<bool>("return CS.LuaCallCsCommon.MakeRegex('^ab.c$'):IsMatch('abxc')"));
        Assert.False(scope.Run<bool>("return CS.LuaCallCsCommon.MakeRegex('^ab.c$'):IsMatch('ABxc')"));

        // The nested quantifiers can split a run of x in exponentially many ways, and the text
        // contains no y, so a match attempt would try them without a practical end. The regex
        // therefore needs a match timeout, and it must surface as an error that pcall can catch.
        scope.Run("""
            local text = string.rep('x', 5000) .. 'z'
            ok, err = pcall(function() return CS.LuaCallCsCommon.MakeRegex('(x+x+)+y'):IsMatch(text) end)
            """);

        Assert.False(scope.Global<bool>("ok"));
        Assert.Contains("timed out", scope.Global<string>("err"), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null list equals another null but not an empty list, and the same elements in a different
    /// order count as different.
    /// </summary>
    public static TheoryData<long[]?, long[]?, bool> ListPairs() => new()
    {
        { null, null, true },
        { null, [], false },
        { [], [], true },
        { [1, 2], [2, 1], false },
        { [1, 2], [1, 2], true },
        { [1, 2], [1, 2, 3], false },
    };

    [Theory]
    [MemberData(nameof(ListPairs))]
    public void Compare2List_ComparesInOrder_AndTwoEmptyReferencesAreEqual(long[]? a, long[]? b, bool equal)
    {
        Assert.Equal(equal, LuaCallCsCommon.Compare2List(a?.ToList(), b?.ToList()));
        // Repeated with the arguments swapped, so a null or a shorter list is tried on either
        // side.
        Assert.Equal(equal, LuaCallCsCommon.Compare2List(b?.ToList(), a?.ToList()));
    }

    [Theory]
    [InlineData(0, 3, 0, 4, 5, 25f)]
    [InlineData(3, 0, 4, 0, 5, 25f)]
    [InlineData(0, 1, 0, 1, 10, 14f)]
    [InlineData(1, 0, 1, 0, 10, 14f)]
    [InlineData(7, 7, 9, 9, 10, 0f)]
    public void CalTotalTime_IsTheDistanceTimesTheRate_Rounded(int sx, int ex, int sy, int ey, int perKm, float time)
    {
        using var scope = new ServiceScope();
        // Rate per unit of distance. For (0, 3, 0, 4) the differences are 3 and 4, the distance is
        // 5, and 5 times 5 gives 25. With differences of 1 and 1 and a rate of 10, 14.14 is
        // rounded to 14.
        DataManager.instance!.globalSettingsClient = new Ferrum.Protocol.GlobalSettingsClient { MapTravelTimePerKM = perKm };

        // The order is start x, end x, start y, end y. Reading the first row as two x, y pairs
        // would give a distance of 1 and a time of 5 instead of 25.
        Assert.Equal(time, scope.Run<float>($"return CS.LuaCallCsCommon.CalTotalTime({sx}, {ex}, {sy}, {ey})"));
    }

    /// <summary>
    /// Ties go to the even number, so 2.5 becomes 2 while 3.5 becomes 4. Rounding halves upwards
    /// would break the 2.5 and 14.5 cases.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2f)]
    [InlineData(3.5, 4f)]
    [InlineData(14.14, 14f)]
    [InlineData(14.5, 14f)]
    [InlineData(15.5, 16f)]
    public void TravelTime_TiesGoToTheEvenNeighbour(double t, float rounded) => Assert.Equal(rounded, LuaCallCsCommon.RoundTravelTime(t));

    [Theory]
    [InlineData(0)]
    [InlineData(1302)]
    [InlineData(1303)]
    public void StringCheckValid_AnswersTheValidatorsCode_WithTheArgumentsInOrder(int code)
    {
        using var scope = new ServiceScope();
        var seen = new List<object>();
        // Records the ten arguments in the order they arrive and returns the case's code, so the
        // test covers both the passing on of the arguments and the untouched result.
        LuaServiceHooks.StringValidator = (text, length, max, min, language, english, chinese, japanese, digits, space) =>
        {
            seen.AddRange([text, length, max, min, language, english, chinese, japanese, digits, space]);
            return code;
        };

        int answer = scope.Run<int>("return CS.LuaCallCsCommon.StringCheckValid('名字', true, 12, 2, true, true, false, true, false, true)");

        Assert.Equal(code, answer);
        Assert.Equal(["名字", true, 12, 2, true, true, false, true, false, true], seen);
    }

    [Fact]
    public void StringCheckValid_WithoutTheValidator_IsAScriptErrorNamingIt()
    {
        using var scope = new ServiceScope();
        // No validator is set in this scope, so the call must fail with a message that names the
        // missing piece instead of returning a code that a script could take for an answer.
        scope.Run("ok, err = pcall(CS.LuaCallCsCommon.StringCheckValid, 'a', false, 1, 1, false, true, true, true, true, true)");

        Assert.False(scope.Global<bool>("ok"));
        Assert.Contains("Common.StringChecker.IsStringValid is not installed", scope.Global<string>("err"), StringComparison.Ordinal);
    }

    [Fact]
    public void Environment_QueriesAnswerTheFixedValues()
    {
        using var scope = new ServiceScope();
        Assert.Equal(
            "false false 1",
            scope.Run<string>("local C = CS.LuaCallCsCommon return tostring(C.IsEditor()) .. ' ' .. tostring(C.IsDebug()) .. ' ' .. C.GetPlatform()"));
    }

    [Fact]
    public void GenShardCommon_BuildsOnce_AndAgainAfterAScriptClearsIt()
    {
        using var scope = new ServiceScope();
        LuaCallCsCommon.genShardCommon();
        var first = LuaCallCsCommon.sharedCommonInstance;
        // The second call must find the existing instance and leave it alone, so BUILDS stays at
        // 1.
        LuaCallCsCommon.genShardCommon();

        Assert.NotNull(first?.MainObject);
        Assert.Same(first, LuaCallCsCommon.sharedCommonInstance);
        Assert.Equal(1, scope.Global<int>("BUILDS"));
        Assert.Equal(1L, first!.MainObject!["number"]);
        Assert.IsType<LuaTableHandle>(first.MainObject["loger"]);

        // Clearing the static from Lua is enough to make the next call build again. The VM is the
        // same, so its counter goes on to 2.
        scope.Run("CS.LuaCallCsCommon.sharedCommonInstance = nil");
        LuaCallCsCommon.genShardCommon();

        Assert.NotSame(first, LuaCallCsCommon.sharedCommonInstance);
        Assert.Equal(2, scope.Global<int>("BUILDS"));
    }

    [Fact]
    public void GenShardCommon_AfterAVmReset_BuildsInTheNewVm_AndTheOldVmDisposes()
    {
        using var scope = new ServiceScope();
        LuaCallCsCommon.genShardCommon();
        // The reset has to drop the shared instance too, since its table belongs to the replaced
        // VM.
        var old = scope.Lua.Host.resetEnv(false)!;

        Assert.Null(LuaCallCsCommon.sharedCommonInstance);
        LuaCallCsCommon.genShardCommon();

        var rebuilt = LuaCallCsCommon.sharedCommonInstance!;
        Assert.Same(scope.Vm, rebuilt.MainObject!.Vm);
        Assert.NotSame(old, scope.Vm);
        // Drives the disposal chain with the test's frames. Its success shows that the rebuilt
        // object no longer ties anything to the old VM.
        Assert.True(Chains.Run(scope.Test, LuaExecuter.DisposeLuaEnv(old, 0)));
        Assert.True(old.IsDisposed);
    }

    [Fact]
    public void GenShardCommon_AChunkWithoutATable_LeavesAnUnboundProxy()
    {
        using var scope = new ServiceScope();
        // Replaces the module with one whose constructor call returns 42. The proxy is still
        // created, but with no table to bind to its MainObject stays null and an error is logged.
        scope.Module("Common/SharedCommon", "require_once(nil, 'lib/class') SharedCommon = setmetatable({}, { __call = function() return 42 end }) return SharedCommon");
        using var log = new LogCapture();
        LuaCallCsCommon.genShardCommon();

        Assert.NotNull(LuaCallCsCommon.sharedCommonInstance);
        Assert.Null(LuaCallCsCommon.sharedCommonInstance!.MainObject);
        Assert.True(log.Contains(LogKind.Error, "SharedCommon:FromLuaInstance fail"));
    }

    [Fact]
    public void UiCreateHelper_ReachesTheDescriptionLookUp_ThroughTheAllowList()
    {
        using var scope = new ServiceScope();
        // Loads the Lua helper from the repository and not a stub, so the test follows changes to
        // that script.
        scope.Module("lib/CS/LuaUICreateHelper", File.ReadAllText(Path.Combine(RepoPaths.Root, "server/Ferrum.LocalServer/SampleData/Lua/Package/lib/CS/LuaUICreateHelper.lua")));
        const string text = "確認";
        // The same text is set for each language field, so the result does not depend on which
        // language is current.
        DataManager.instance!.DescriptionDataMap["SYS_Test_Ok"] = new Ferrum.Protocol.DescriptionDS
        {
            Lang_HK = text, Lang_CN = text, Lang_EN = text, Lang_JP = text, Lang_KO = text, Lang_MA = text,
        };

        Assert.Equal(text, scope.Run<string>("return require('lib/CS/LuaUICreateHelper').getDescription('SYS_Test_Ok')"));
        // An unknown key comes back as the text itself. This call uses the global name, so it
        // relies on the require in the line before having loaded the module.
        Assert.Equal("SYS_Missing", scope.Run<string>("return LuaUICreateHelper.getDescription('SYS_Missing')"));
    }

    [Fact]
    public void TheRealNamePanelsRecords_AreMadeAndFilledFromTheScripts()
    {
        using var scope = new ServiceScope();

        // Creates both records by calling their types from Lua, the request being a nested type.
        // Copying accountId from one to the other also checks reading a field back, and tostring
        // yields "1008", so the number stays an integer on its way through.
        string made = scope.Run<string>("""
            local request = CS.RealNameValidationManager.RequestRealName.Request()
            request.name = "王小明"
            request.cardno = "110101200812300018"
            request.accountId = 1008
            local record = CS.RealNameValidationManager.RealNameSaveType()
            record.age = 16
            record.accountId = request.accountId
            return request.name .. "|" .. request.cardno .. "|" .. tostring(record.accountId) .. "|" .. tostring(record.age)
            """);

        Assert.Equal("王小明|110101200812300018|1008|16", made);
    }
}
