/*
 * Supplies message box and toast panels whose behaviour lives in the sample Lua scripts, for tests
 * of the compiled UI managers. A request goes through Make, which spawns the panel's template,
 * collects its controls by name and has the script's LoadUI build a Lua table for it. BoxPanel and
 * ToastPanel wrap that table and turn interface calls into Lua calls. The factory owns the VM and
 * remembers the spawned buttons, because their script listeners must be removed before the VM can
 * close.
 */
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

/// <summary>The tests whose VM is closed with a full collection, which would stall timing-sensitive tests running beside them.</summary>
[CollectionDefinition(nameof(ScriptVmCollection), DisableParallelization = true)]
public sealed class ScriptVmCollection;

/// <summary>
/// Makes the sample panels as the script UI creation will: the sample template spawned under the parent, its
/// controls bound by name, and the panel's script object built by the sample "LoadUI" on a plain VM.
/// </summary>
internal sealed class ScriptPanelFactory : IUiPanelFactory, IDisposable
{
    public static readonly string LuaRoot = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "Package");
    public static readonly string UiRoot = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Ui", "Package");

    private readonly Dictionary<string, ObjectTemplate> templates = [];
    private readonly List<UiButton> buttons = [];

    public ScriptPanelFactory()
    {
        // The look-up is made on each call, so the VM can be built before the descriptions are
        // loaded.
        Vm = SampleVm(key => DataManager.getDescription(key));
    }

    public LuaVm Vm { get; }

    /// <summary>A plain VM that loads the sample modules, with the description look-up given.</summary>
    public static LuaVm SampleVm(Func<string, string> describe)
    {
        var vm = new LuaVm();
        // Turns a module name into a file below LuaRoot: both "lib.class" and "lib/class" lead to
        // lib/class.lua. A name without a file is answered with None instead of an exception.
        vm.AddSearcher((ref string name) =>
        {
            var file = Path.Combine(LuaRoot, name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? LuaModuleAnswer.Found(File.ReadAllBytes(file)) : LuaModuleAnswer.None;
        });
        vm.SetGlobal("describe", describe);
        // Needs the searcher and the "describe" global set above, since it loads modules at once.
        // The CS table gives the scripts the one compiled call stubbed here,
        // DataManager.getDescription, as a plain Lua function.
        vm.DoString("CS = { DataManager = { getDescription = function(key) return describe(key) end } } require('lib/class') require_once('lib/CS/LuaUICreateHelper')", "stubs");
        return vm;
    }

    public LinkCallBack<IMessageBoxPanel?> CreateMessageBoxPanel(SceneObject? parent, bool safe)
    {
        // The keys are the names under which the script finds its controls; the values are paths
        // below the spawned root.
        var (obj, table) = Make(UiPanels.MessageBoxPanelPath, parent, new()
        {
            ["TextTitle"] = "Panel/TextTitle",
            ["TextContent"] = "Panel/TextContent",
            ["ButtonConfirm"] = "Panel/ButtonConfirm",
            ["ButtonCancel"] = "Panel/ButtonCancel",
            ["ButtonClose"] = "Panel/ButtonClose",
            ["ButtonConfirmLabel"] = "Panel/ButtonConfirm/Label",
            ["ButtonCancelLabel"] = "Panel/ButtonCancel/Label",
        });
        // The panel is complete by now, so the callback is handed over already answered and the
        // caller need not wait for a frame.
        return LinkCallBack<IMessageBoxPanel?>.DirectExec(new BoxPanel(obj, table));
    }

    public LinkCallBack<IToastPanel?> CreateToastPanel(SceneObject? parent, bool safe)
    {
        // The empty path for "Group" stands for the panel's root object itself.
        var (_, table) = Make(UiPanels.ToastPanelPath, parent, new() { ["TextMessage"] = "TextMessage", ["Group"] = "" });
        return LinkCallBack<IToastPanel?>.DirectExec(new ToastPanel(table));
    }

    public IFadingPanel? SetupFadingPanelStatic() => null;

    /// <summary>Drops the buttons' script listeners, then closes the VM (which refuses while compiled code holds its functions).</summary>
    public void Dispose()
    {
        // Listeners set by the scripts keep Lua functions referenced from compiled code, and
        // TryDispose would then report them as held.
        foreach (var button in buttons)
        {
            button.Clicked.RemoveAll();
        }

        // A refusal is turned into an exception that lists the holders, so a leaked function fails
        // the test instead of passing unnoticed.
        if (!Vm.TryDispose(out var held))
        {
            throw new InvalidOperationException("held: " + string.Join(", ", held));
        }
    }

    private (SceneObject Object, LuaTableHandle Table) Make(string classPath, SceneObject? parent, Dictionary<string, string> controls)
    {
        // Takes the part after the last slash, so "A/B/SomePanel" gives "SomePanel"; a path
        // without a slash is kept whole, as LastIndexOf then gives -1. The name also picks the
        // .tree.json file and the cache entry.
        string cls = classPath[(classPath.LastIndexOf('/') + 1)..];
        if (!templates.TryGetValue(cls, out var template))
        {
            template = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(UiRoot, cls + ".tree.json")), cls);
            templates[cls] = template;
        }

        var obj = SceneObject.Spawn(template.Root, parent?.Placement);
        var creatable = obj.Add<TestCreatable>();
        // Inactive buttons are included because a script may hide a button and still have a
        // listener on it, which Dispose has to remove.
        buttons.AddRange(obj.FindAllInChildren<UiButton>(includeInactive: true));
        var ui = Vm.NewTable();
        foreach (var (name, path) in controls)
        {
            var at = path.Length == 0 ? obj : obj.Placement.FindChild(path)!.Owner;
            // The first match wins in the order button, label, group. An object that has both a
            // button and a label is therefore passed to the script as a button.
            ui.Set(name, (object?)at.Get<UiButton>() ?? (object?)at.Get<UiLabel>() ?? at.Get<UiGroup>());
        }

        // Both handles serve just this call and are released on return; the panel's table is kept,
        // since the wrapper calls into it later.
        using var helper = (LuaTableHandle)Vm.GetGlobal("LuaUICreateHelper")!;
        using var load = helper.Get<LuaFunctionHandle>("LoadUI");
        var table = load.Call(classPath, cls, creatable, ui, Vm.NewTable(), null).First<LuaTableHandle>();
        return (obj, table);
    }

    /// <summary>What the sample panels need of their creatable: the object and a removal.</summary>
    public sealed class TestCreatable : Component
    {
        /// <summary>
        /// Discard leaves the object in place until a later destruction pass, so a test has to step
        /// the host before it looks for the panel to be gone.
        /// </summary>
        public void Remove() => SceneObject.Discard(Owner);
    }

    private sealed class BoxPanel(SceneObject obj, LuaTableHandle table) : IMessageBoxPanel
    {
        public void Init(string contentText, bool isConfirm, bool isCancel, Action confirmAction, Action cancelAction, Action closeAction, int confirmBtnType, int cancelBtnType, string confirmBtnText, string cancelBtnText, string titleText)
        {
            using var init = table.Get<LuaFunctionHandle>("Init");
            // The table goes first as the script's self, which is what a colon call in Lua would
            // pass.
            init.Call(table, contentText, isConfirm, isCancel, confirmAction, cancelAction, closeAction, confirmBtnType, cancelBtnType, confirmBtnText, cancelBtnText, titleText);
        }

        public void InitLayout(string contentText, bool isConfirm, bool isCancel, string titleText)
        {
            using var layout = table.Get<LuaFunctionHandle>("InitLayout");
            layout.Call(table, contentText, isConfirm, isCancel, titleText);
        }

        /// <summary>
        /// Gives null once the object is destroyed, so callers do not receive a dead object from a
        /// wrapper that outlives it.
        /// </summary>
        public SceneObject? GetSceneItem() => SceneObject.IsAlive(obj) ? obj : null;
    }

    private sealed class ToastPanel(LuaTableHandle table) : IToastPanel
    {
        public LinkCallBack<bool> Show(string text)
        {
            var shown = new LinkCallBack<bool>(true);
            using var show = table.Get<LuaFunctionHandle>("Show");
            // The script receives Trigger itself and so decides when the show ends and with which
            // flag.
            show.Call(table, text, (Action<bool>)shown.Trigger);
            return shown;
        }

        public LinkCallBack<bool> Hide()
        {
            var hidden = new LinkCallBack<bool>(true);
            using var hide = table.Get<LuaFunctionHandle>("Hide");
            // The script calls back without an argument here, so the wrapper supplies the true
            // that the callback's type asks for.
            hide.Call(table, (Action)(() => hidden.Trigger(true)));
            return hidden;
        }
    }
}
