using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

/// <summary>
/// A Lua host on a test host with the settings' allow-list and signed stub modules: the class library,
/// "Common/SharedCommon" (counting its objects in <c>BUILDS</c>), "Common/CS/CSLoger" and "GameCommon/Common"
/// (counting its table calls in <c>Calls</c>).
/// </summary>
internal sealed class ServiceScope : IDisposable
{
    public const string SharedCommon = """
        require_once(nil, 'lib/class')
        local S = class('SharedCommon')
        function S:ctor(loger)
          BUILDS = (BUILDS or 0) + 1
          self.loger = loger
          self.number = BUILDS
        end
        return S
        """;

    public const string CSLoger = """
        require_once(nil, 'lib/class')
        return class('CSLoger')
        """;

    public const string GameCommon = """
        require_once(nil, 'lib/class')
        local C = class('Common')
        Calls = { army = 0, keys = 0 }
        function C.getArmyType() Calls.army = Calls.army + 1 return { Tank = 1, Air = 2 } end
        function C.getPlayerPrefKeyMap()
          Calls.keys = Calls.keys + 1
          return { SoundManager_Prefix = 'Ferrum_Sound_', SoundManager_BGM = 'BGM', SoundManager_SE = 'SE', SoundManager_CV = 'CV' }
        end
        function C.getPlayerPrefKeyDefFloat(key) if key == 'SoundManager_BGM' then return 0.7 end return 1 end
        return C
        """;

    public ServiceScope(string? persistentDataPath = null)
    {
        Test = new TestHost(persistentDataPath: persistentDataPath);
        Lua = new LuaHostScope();
        Lua.Host.Options = LuaHostOptions.FromSettings(FerrumSettings.Current) with
        {
            SigningPublicKey = TestKeys.Host.PublicKeyBase64,
            ThreadChecks = true,
        };
        Module("lib/class", ProxyScope.ClassLibrary);
        Module("Common/SharedCommon", SharedCommon);
        Module("Common/CS/CSLoger", CSLoger);
        Module("GameCommon/Common", GameCommon);
    }

    public TestHost Test { get; }

    public LuaHostScope Lua { get; }

    /// <summary>The main VM, made on first use.</summary>
    public LuaVm Vm => Lua.Host.mainluaEnv;

    public void Module(string path, string chunk) => Lua.With(LuaExecuter.NormaliseModuleName(path), chunk);

    /// <summary>Runs <paramref name="chunk"/> in the main VM and answers its first result.</summary>
    public T Run<T>(string chunk) => Vm.DoString(chunk, "test").First<T>();

    public void Run(string chunk) => Vm.DoString(chunk, "test");

    public T Global<T>(string path) => Vm.TryGetPath(path, out T value) ? value : throw new InvalidOperationException("no " + path);

    public void Dispose() => Test.Dispose();
}
