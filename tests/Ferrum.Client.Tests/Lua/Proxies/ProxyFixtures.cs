using System.Reflection;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Lua.Proxies;

/// <summary>
/// A Lua host on a test host whose main VM has the scripts' class library and a recorder: stub classes
/// call <c>Stub.call</c>, which keeps the arguments it got and answers what the test put in <c>Stub.answers</c>.
/// </summary>
internal sealed class ProxyScope : IDisposable
{
    /// <summary>The scripts' class library: callable class tables made visible by name, and <c>require_once</c>.</summary>
    public const string ClassLibrary = """
        function class(name, super)
          local c = {}
          c.__index = c
          local meta = { __call = function(cls, ...)
            local o = setmetatable({}, cls)
            if o.ctor then o:ctor(...) end
            return o
          end }
          if super then meta.__index = super end
          setmetatable(c, meta)
          _G[name] = c
          return c
        end
        function require_once(cls, path)
          if cls ~= nil then return cls end
          return require(path)
        end
        Stub = { seen = {}, answers = {}, calls = 0 }
        function Stub.call(self, key, ...)
          Stub.calls = Stub.calls + 1
          Stub.seen[key] = { self = self, n = select('#', ...), ... }
          return Stub.answers[key]
        end
        function Same(a, b) return rawequal(a, b) end
        return true
        """;

    private readonly TestHost test = new();
    private LuaFunctionHandle? same;

    public ProxyScope()
    {
        Lua = new LuaHostScope();
        Lua.With("lib/class", ClassLibrary);
    }

    public LuaHostScope Lua { get; }

    public TestHost Test => test;

    /// <summary>The main VM (made on first use, which runs the class library).</summary>
    public LuaVm Vm => Lua.Host.mainluaEnv;

    /// <summary>Adds the signed module <paramref name="path"/>; call before the module is first required.</summary>
    public ProxyScope Module(string path, string chunk)
    {
        Lua.With(LuaExecuter.NormaliseModuleName(path), chunk);
        return this;
    }

    /// <summary>Adds a stub module for <typeparamref name="T"/> whose every bound function records its call.</summary>
    public ProxyScope Stub<T>() => Stub(typeof(T));

    public ProxyScope Stub(Type proxy)
    {
        var attribute = proxy.GetCustomAttribute<LuaProxyAttribute>()!;
        string name = proxy.Name;
        var lines = new List<string> { "local C = class('" + name + "')" };
        foreach (var (method, function) in Wrappers(proxy))
        {
            lines.Add(function.Kind switch
            {
                0 => "function C:" + function.Name + "(...) return Stub.call(self, '" + function.Name + "', ...) end",
                1 => "function C." + function.Name + "(...) return Stub.call(nil, '" + function.Name + "', ...) end",
                _ => "function " + function.Name + "(...) return Stub.call(nil, '" + function.Name + "', ...) end",
            });
        }

        lines.Add("return C");
        return Module(attribute.ModulePath, string.Join("\n", lines));
    }

    /// <summary>The script record of the last call of <paramref name="function"/>.</summary>
    public LuaTableHandle Seen(string function) =>
        Vm.DoString("return Stub.seen['" + function + "']", "seen").First<LuaTableHandle>();

    /// <summary>Sets what the stub of <paramref name="function"/> answers.</summary>
    public void Answer(string function, object? value)
    {
        var answers = (LuaTableHandle)((LuaTableHandle)Vm.GetGlobal("Stub")!)["answers"]!;
        answers.Set(function, value);
    }

    /// <summary>Whether two script values are the same one.</summary>
    public bool Same(object? a, object? b) => (same ??= (LuaFunctionHandle)Vm.GetGlobal("Same")!).Call(a, b).First<bool>();

    /// <summary>The generated wrappers of a proxy class and its bases, with their script functions.</summary>
    public static IEnumerable<(MethodInfo Method, LuaScriptFunctionAttribute Function)> Wrappers(Type proxy) =>
        proxy.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Select(m => (Method: m, Function: m.GetCustomAttribute<LuaScriptFunctionAttribute>()))
            .Where(p => p.Function is not null)
            .Select(p => (p.Method, p.Function!));

    public void Dispose() => test.Dispose();
}
