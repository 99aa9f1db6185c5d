/*
 * Builds a small world in which tests can open Lua panels. The constructor writes a package, waits
 * for the asset manager to set up, makes it the UI resource source, and only then creates the Lua
 * host, registers the stub modules and installs the UI layer. Tests open panels with Create, which
 * steps frames until the answer comes, and read what happened through Calls and Events. Both read
 * globals of the current VM, so their records start again after a reset.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Lua.Ui;

/// <summary>
/// A package with one UI pack ("ui/panel", a panel template with its binding data) loaded through the game asset
/// manager, a Lua host with signed stub modules: "lib/CS/LuaUICreateHelper" counting its calls, and the panel
/// class "NUIV2/UI/Test/TestPanel" recording its life-cycle calls in the global <c>Events</c>.
/// </summary>
internal sealed class LuaUiScope : IDisposable
{
    public const string PanelPath = "NUIV2/UI/Test/TestPanel";

    /// <summary>
    /// Setting the global ResAnswer before a creation makes the helper name another template;
    /// otherwise it answers ui/panel. LoadUI keeps its arguments in Calls for the tests and returns
    /// a new object of the required class. Each run of the chunk starts the counters at 0.
    /// </summary>
    public const string Helper = """
        require_once(nil, 'lib/class')
        LuaUICreateHelper = class('LuaUICreateHelper')
        Calls = { res = 0, load = 0 }
        function LuaUICreateHelper.getResPathByLuaClass(classPath, className)
          Calls.res = Calls.res + 1
          Calls.resClass = className
          return ResAnswer or 'ui/panel'
        end
        function LuaUICreateHelper.LoadUI(classPath, className, mainVM, view, subs, mono)
          Calls.load = Calls.load + 1
          Calls.loadClass = className
          Calls.view = view
          Calls.subs = subs
          Calls.mainVM = mainVM
          local cls = require(classPath)
          return cls.new(classPath)
        end
        return LuaUICreateHelper
        """;

    /// <summary>
    /// Events survives a second run of the chunk in the same VM. Start notes its name before it
    /// raises an error, so tests can see both the call and what follows the failure.
    /// </summary>
    public const string Panel = """
        Events = Events or {}
        local P = {}
        P.__index = P
        function P.new(path) return setmetatable({ path = path }, P) end
        local function note(name) return function(self) table.insert(Events, name) end end
        P.Awake = note('Awake')
        P.OnEnable = note('OnEnable')
        P.Start = function(self) table.insert(Events, 'Start') error('start fails') end
        P.Update = note('Update')
        P.LateUpdate = note('LateUpdate')
        P.OnDestroy = note('OnDestroy')
        P.__OnFree = note('__OnFree')
        return P
        """;

    /// <summary>
    /// luaClassPath differs from PanelPath, so a test can see that creation stamps its own path
    /// over it. The names Title and Confirm tie the binding entries to the two children.
    /// </summary>
    public const string Template = """
        { "format": 1, "objects": [ { "name": "Panel",
          "components": [
            { "type": "ABSerializationINTChk", "values": { "SelfObj": "Panel" } },
            { "type": "GeneralLuaBehaviour", "values": { "luaClassPath": "NUIV2/Other/Path" } },
            { "type": "GeneralLuaCreatable" },
            { "type": "UIControlData", "values": { "LuaPath": "UI/Test/TestPanel", "ctrlItemDatas": [
              { "name": "Title", "targets": [ { "path": "Panel/Title", "component": "UiLabel" } ] },
              { "name": "Confirm", "targets": [ { "path": "Panel/Confirm", "component": "UiButton" } ] }
            ] } } ],
          "children": [
            { "name": "Title", "components": [ { "type": "UiLabel" } ] },
            { "name": "Confirm", "components": [ { "type": "UiButton" } ] } ] } ] }
        """;

    private readonly AssetWorld world;

    /// <param name="content">Writes more package files and adds their bundles to the catalogue.</param>
    public LuaUiScope(string template = Template, string panel = Panel, string bundle = "ui/panel", Action<AssetWorld, List<BuiltAssetBundle>>? content = null)
    {
        world = new AssetWorld(package: w =>
        {
            w.WriteText("BundleConfig/ui.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]""");
            w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
            string ui = w.PackagedPack("ui_panel", ("resources/" + bundle + ".tree.json", AssetWorld.Utf8(template)));
            // The entry below joins $root_path/ with the pack's file name, cut after the last
            // slash: a/b gives b.
            var list = new BuiltAssetBundleList
            {
                namePathList = [new BuiltAssetBundle { bundle_name = bundle, bundle_path = "$root_path/" + ui[(ui.LastIndexOf('/') + 1)..] }],
            };
            // Runs before the list is serialised; bundles added later would miss the catalogue.
            content?.Invoke(w, list.namePathList);
            w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
        });
        Manager = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(Manager.onSetupFinishCB.GetCB(true));
        // Setup answers through a chain, so frames are stepped until it reports; a false answer
        // fails the test here rather than at the first panel.
        world.Until(() => ready.Count > 0);
        Assert.True(ready[0]);
        BaseUIEnvSetting.g_UIResGeter = Manager;
        Lua = new LuaHostScope();
        Lua.With("lib/class", ProxyScope.ClassLibrary);
        Module("lib/CS/LuaUICreateHelper", Helper);
        Module(PanelPath, panel);
        LuaUiLayer.Install();
    }

    public GameAssetBundleManager Manager { get; }

    public LuaHostScope Lua { get; }

    public Ferrum.Testing.TestHost Test => world.Test;

    /// <summary>
    /// Read from the host each time, since resetEnv replaces the VM.
    /// </summary>
    public LuaVm Vm => Lua.Host.mainluaEnv;

    /// <summary>
    /// The name is normalised first, so callers can pass a path as Lua's require writes it.
    /// </summary>
    public void Module(string path, string chunk) => Lua.With(LuaExecuter.NormaliseModuleName(path), chunk);

    /// <summary>A value of the stub's call record.</summary>
    public T Calls<T>(string key) => ((LuaTableHandle)Vm.GetGlobal("Calls")!).Get<T>(key);

    /// <summary>The life-cycle calls recorded so far.</summary>
    public List<string> Events()
    {
        var list = new List<string>();
        if (Vm.GetGlobal("Events") is LuaTableHandle events)
        {
            // Lua lists start at 1, and the first missing entry ends the loop.
            for (int i = 1; events[i] is string name; i++)
            {
                list.Add(name);
            }
        }

        return list;
    }

    /// <summary>Creates the panel of <paramref name="path"/> and steps until the chain answers.</summary>
    public GeneralLuaCreatable? Create(SceneObject? parent, string path = PanelPath, bool safe = false)
    {
        var answer = AssetWorld.Answer(GeneralLuaCreatable.AsyncCreate(parent, path, safe));
        // A failed creation still answers, with null, so the wait ends either way.
        world.Until(() => answer.Count > 0);
        return answer[0];
    }

    /// <summary>The resources counted in use by the resource loader.</summary>
    public long ResourcesInUse()
    {
        var cacher = DorvaResourcesLoader.Instance!.Cacher;
        cacher.UpdateInfo();
        return cacher.nowCacheSize;
    }

    public void Until(Func<bool> condition) => world.Until(condition);

    public void Dispose() => world.Dispose();
}
