using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.Flow.Lua;

/// <summary>
/// A Lua host on a test host whose script cache holds the sample script package, signed with the test key: the
/// battle twin's modules among them. A module can be replaced before it is first required.
/// </summary>
internal sealed class TwinScope : IDisposable
{
    public static readonly string LuaRoot = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "Package");
    public static readonly string CasePath = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "BattleTwinCases", "two_waves.json");

    public TwinScope(IReadOnlyDictionary<string, string>? replaced = null)
    {
        Test = new TestHost();
        Lua = new LuaHostScope();
        foreach (string file in Directory.EnumerateFiles(LuaRoot, "*.lua", SearchOption.AllDirectories))
        {
            string module = Path.GetRelativePath(LuaRoot, file).Replace('\\', '/')[..^4];
            string chunk = replaced is not null && replaced.TryGetValue(module, out var other) ? other : File.ReadAllText(file);
            Lua.With(LuaExecuter.NormaliseModuleName(module), chunk);
        }
    }

    public TestHost Test { get; }

    public LuaHostScope Lua { get; }

    public LuaVm MainVm => Lua.Host.mainluaEnv;

    /// <summary>The sample case's battle input.</summary>
    public static LuaInterface.BattleMetaData Meta() =>
        CJSONConvet.DeserializeObject<LuaInterface.BattleMetaData>(File.ReadAllText(CasePath))!;

    /// <summary>A facade made, initialised and given the sample input.</summary>
    public LocalBattleCore Facade(bool useUIEnv = true)
    {
        var facade = new LocalBattleCore();
        facade.Init(useUIEnv);
        facade.setupEx(Meta());
        return facade;
    }

    public void Dispose() => Test.Dispose();
}
