/*
 * Pins down how a proxy binds to a script environment, finds its functions and lets go again. Most
 * tests use BattleCommon.GetMPMax as the probe: a number from the script means the function was
 * found, and 0 means it was not. The script side leaves its traces in globals such as LOADS and
 * SELF_WAS, which the tests read back from the VM. Binding goes through Setup, SetupStatic or the
 * factory methods, and a proxy that was released without dispose can be set up again.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Lua.Proxies;

/// <summary>Binding, resolution, snapshots and release of the proxy base, on a real VM.</summary>
[Collection(nameof(Common))]
public sealed class ProxyBaseTests
{
    /// <summary>
    /// LOADS counts how often the chunk runs and stays nil until the first run. SELF_WAS keeps the
    /// object that the method was called on.
    /// </summary>
    private const string BattleCommonModule = """
        LOADS = (LOADS or 0) + 1
        local C = class('BattleCommon')
        function C:GetMPMax() SELF_WAS = self return 42 end
        return C
        """;

    /// <summary>
    /// With no name given, the table is both environment and main object. GetMPMax is defined on
    /// the class and not on the instance, so the lookup has to follow inheritance.
    /// </summary>
    [Fact]
    public void Setup_WithEmptyName_BindsTheTableItself_AndFindsInheritedMembers()
    {
        using var scope = new ProxyScope();
        scope.Module("Battle/BattleCommon", BattleCommonModule);
        var instance = scope.Vm.DoString("require('Battle/BattleCommon') return BattleCommon()", "t").First<LuaTableHandle>();

        var proxy = new BattleCommon().Setup(instance, string.Empty);

        Assert.Same(instance, proxy.MainObject);
        Assert.Same(instance, proxy.ScriptEnvironment);
        Assert.Equal(42, proxy.GetMPMax());
        Assert.True(scope.Same(instance, scope.Vm.GetGlobal("SELF_WAS")));
    }

    [Fact]
    public void Setup_WithAName_ResolvesUnderThatEntry_AndPassesItAsSelf()
    {
        using var scope = new ProxyScope();
        scope.Module("Battle/BattleCommon", BattleCommonModule);
        // The chunk runs with env as its environment, so the assignment to battleCommon lands
        // there, where Setup then looks for it.
        scope.Lua.Host.NewTableDoString("require('Battle/BattleCommon') battleCommon = BattleCommon()", "env", out var env);

        var proxy = new BattleCommon().Setup(env, "battleCommon");

        Assert.Equal("battleCommon", proxy.MainObjectName);
        Assert.Equal(42, proxy.GetMPMax());
        Assert.True(scope.Same(env["battleCommon"], scope.Vm.GetGlobal("SELF_WAS")));
    }

    [Fact]
    public void Setup_WithoutTheObject_LogsAndStillBindsTheEnvironment()
    {
        using var scope = new ProxyScope();
        var env = scope.Lua.Host.NewTableWithGlobal();
        using var log = new LogCapture();

        var proxy = new BattleCommon().Setup(env, "nothing");

        // The order of the elements matters. Single runs first, while the setup error is the only
        // one, and CallAndLog then adds the second error and returns just that.
        Assert.Equal(["BattleCommon:Setup fail, mainObject(nothing) is null", "BattleCommon:Setup fail,function BattleCommon:GetMPMax not Found"],
            [log.Texts(LogKind.Error).Single(), .. CallAndLog(() => proxy.GetMPMax(), log)]);
        // The environment stays bound after the failed lookup, which is why the call above reports
        // a missing function and does not stay silent as on an unbound proxy.
        Assert.Same(env, proxy.ScriptEnvironment);
    }

    [Fact]
    public void StaticFunction_IsFoundUnderG_AndCalledWithoutSelf()
    {
        using var scope = new ProxyScope();
        scope.Module("GameCommon/Common", """
            local C = class('Common')
            function C.getArmyType(...) ARGS = select('#', ...) return { infantry = 1, cavalry = 2 } end
            return C
            """);

        var common = LuaInterface.Common.NewLuaStatic(null);

        Assert.Null(common.MainObject);
        Assert.Equal(new Dictionary<string, int> { ["infantry"] = 1, ["cavalry"] = 2 }, common.getArmyType());
        // select('#', ...) counts the arguments passed, nil ones included, so 0 proves that no
        // self was slipped in.
        Assert.Equal(0L, scope.Vm.GetGlobal("ARGS"));
    }

    /// <summary>
    /// A failed lookup is not remembered. Each call searches and logs again, so a function defined
    /// later works without a new Setup, and the error count stays at 2.
    /// </summary>
    [Fact]
    public void MissingFunction_LogsOnEveryCall_AndIsFoundOnceDefined()
    {
        using var scope = new ProxyScope();
        var table = scope.Vm.NewTable();
        var proxy = new BattleCommon().Setup(table, string.Empty);
        using var log = new LogCapture();

        Assert.Equal(0, proxy.GetMPMax());
        Assert.Equal(0, proxy.GetMPMax());
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t == "BattleCommon:Setup fail,function BattleCommon:GetMPMax not Found"));

        table.Set("GetMPMax", scope.Vm.DoString("return function(self) return 7 end", "define").First<LuaFunctionHandle>());

        Assert.Equal(7, proxy.GetMPMax());
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
    }

    /// <summary>
    /// Being unbound is a normal state and not an error: value results are zero, references are
    /// null, and the log stays empty. A bound proxy that lacks the function does log.
    /// </summary>
    [Fact]
    public void Unbound_AnswersDefaultsWithoutLogging()
    {
        using var scope = new ProxyScope();
        using var log = new LogCapture();
        var proxy = new BattleCommon();

        Assert.True(proxy.isDisposed);
        Assert.Equal(0, proxy.GetMPMax());
        Assert.Null(proxy.isAnyEventThatMpFull(null));
        Assert.Null(proxy.getDataSyncObj());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ReleaseWithDispose_DisposesAMainObjectThatIsTheEnvironmentOnce()
    {
        using var scope = new ProxyScope();
        var table = scope.Vm.DoString("return { GetMPMax = function() return 3 end }", "t").First<LuaTableHandle>();
        // FromLuaInstance makes this table the environment as well as the main object, so the
        // release below meets the same handle in both roles.
        var proxy = BattleCommon.FromLuaInstance(table);
        Assert.Equal(3, proxy.GetMPMax());

        proxy.releaseAllBinding(true);

        Assert.True(table.IsDisposed);
        Assert.True(proxy.isDisposed);
        Assert.Null(proxy.MainObject);
        Assert.Equal(string.Empty, proxy.MainObjectName);
        Assert.Equal(0, proxy.GetMPMax());
    }

    /// <summary>
    /// Without dispose, the proxy gives up its binding but the caller keeps a live table. The name
    /// survives the release, yet calls give 0 until Setup runs again.
    /// </summary>
    [Fact]
    public void ReleaseWithoutDispose_KeepsTheTablesAlive_AndTheProxyCanBindAgain()
    {
        using var scope = new ProxyScope();
        scope.Lua.Host.NewTableDoString("battleCommon = { GetMPMax = function() return 5 end }", "env", out var env);
        var proxy = new BattleCommon().Setup(env, "battleCommon");
        Assert.Equal(5, proxy.GetMPMax());

        proxy.releaseAllBinding();

        Assert.False(env.IsDisposed);
        Assert.Equal("battleCommon", proxy.MainObjectName);
        Assert.Equal(0, proxy.GetMPMax());
        Assert.Equal(5, proxy.Setup(env, "battleCommon").GetMPMax());
    }

    /// <summary>
    /// The snapshot comes from the script's toTable function, converted into a new BattleAction.
    /// That object holds plain data and has no main object, so it does not follow later changes in
    /// the script. Without toTable the answer is null.
    /// </summary>
    [Fact]
    public void GetDataSyncObj_ConvertsWhatToTableAnswers_AndIsNullWithoutIt()
    {
        using var scope = new ProxyScope();
        var withToTable = scope.Vm.DoString("return { toTable = function(self) return { Time = 12, mType = 2 } end }", "t").First<LuaTableHandle>();
        var without = scope.Vm.NewTable();

        var snapshot = new BattleAction().Setup(withToTable, string.Empty).getDataSyncObj();

        Assert.NotNull(snapshot);
        Assert.Equal((12L, 2), (snapshot.Time, snapshot.mType));
        Assert.Null(snapshot.MainObject);
        Assert.Null(new BattleAction().Setup(without, string.Empty).getDataSyncObj());
    }

    [Fact]
    public void RequireClassIfNotExist_RunsNoChunkForAVisibleClass()
    {
        using var scope = new ProxyScope();
        scope.Module("Battle/BattleCommon", BattleCommonModule);
        // This environment already holds an entry named BattleCommon. It is not the real class,
        // but being visible is enough to skip the require.
        scope.Lua.Host.NewTableDoString("BattleCommon = { visible = true }", "env", out var visible);
        var fresh = scope.Lua.Host.NewTableWithGlobal();

        new BattleCommon().SetupStatic(visible, true);
        // Null and not 0, because the chunk that would create the counter has not run.
        Assert.Null(scope.Vm.GetGlobal("LOADS"));

        new BattleCommon().SetupStatic(fresh, true);
        new BattleCommon().SetupStatic(fresh, true);
        // The first setup on the fresh environment loads the class and the second finds it, so the
        // count stops at 1.
        Assert.Equal(1L, scope.Vm.GetGlobal("LOADS"));
    }

    /// <summary>
    /// The instance is kept under the class name plus "_instance_", so scripts running in that
    /// environment can reach it by name.
    /// </summary>
    [Fact]
    public void SetupWithNewInstance_StoresTheInstanceInTheEnvironment()
    {
        using var scope = new ProxyScope();
        scope.Module("Battle/BattleCommon", BattleCommonModule);

        var proxy = BattleCommon.NewLuaInstance(null);

        Assert.Equal("BattleCommon_instance_", proxy.MainObjectName);
        Assert.True(scope.Same(proxy.ScriptEnvironment!["BattleCommon_instance_"], proxy.MainObject));
        Assert.Equal(42, proxy.GetMPMax());
        // DirectGet returns the bare function, so self must be passed by hand here, whereas
        // GetMPMax adds it itself.
        Assert.Equal(42L, proxy.DirectGet<LuaFunctionHandle>("GetMPMax")!.Call(proxy.MainObject).First<long>());
        Assert.Null(new BattleCommon().DirectGet<string>("anything"));
    }

    /// <summary>
    /// Returns only the errors that the call added. The count has to be taken before the call,
    /// since the capture keeps growing and earlier messages must be skipped.
    /// </summary>
    private static IEnumerable<string> CallAndLog(Action call, LogCapture log)
    {
        int before = log.Texts(LogKind.Error).Count();
        call();
        return log.Texts(LogKind.Error).Skip(before);
    }
}
