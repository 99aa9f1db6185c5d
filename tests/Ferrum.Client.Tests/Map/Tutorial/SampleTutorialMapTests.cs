/*
 * Runs the shipped tutorial scene and its real panel script together, from the first tap to
 * leaving the map. The test loads the Lua sources into a script host, then sets
 * LuaProxyCreation.Hook to build the panel from its template when the scene asks for it. The hook
 * must be in place before the scene loads, because the map gets its mapLua through it. After that
 * the test taps the camp, calls the script's Attack, lets the march finish, and loads another
 * scene to see the panel's functions released.
 */
using System.Numerics;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using LuaInterface;
using Vector2 = System.Numerics.Vector2;

namespace Ferrum.Client.Tests.Map.Tutorial;

/// <summary>The sample tutorial map scene and its panel script on a real VM: a tap on the camp points at it, "Attack" sends the army.</summary>
[Collection(nameof(Common))]
public sealed class SampleTutorialMapTests
{
    private const string PanelPath = "NUIV2/UI/BigMap/NUI_MapUIPanel_Newbie";
    private static readonly string Samples = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData");

    [Fact]
    public void ATapOnTheCamp_ShowsThePointerThere_AndAttackMarchesTheArmyThenSynchronises_AndLeavingReleasesThePanel()
    {
        using var host = new TestHost();
        var lua = new LuaHostScope(settingsAllowList: true);
        lua.With("lib/class", File.ReadAllText(Path.Combine(Samples, "Lua", "Package", "lib", "class.lua")));
        // The source is stored under the normalised module name, so that the require call in the
        // hook can find it.
        lua.With(LuaExecuter.NormaliseModuleName(PanelPath), File.ReadAllText(Path.Combine(Samples, "Lua", "Online", PanelPath + ".lua")));
        var vm = lua.Host.mainluaEnv;
        _ = DataManager.instance;
        var template = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(Samples, "Map", "Ui", "NUI_MapUIPanel_Newbie.tree.json")), "NUI_MapUIPanel_Newbie");
        // Both are filled in by the hook while the scene loads, and are null until then.
        LuaTableHandle? panel = null;
        SceneObject? made = null;
        LuaProxyCreation.Hook = (parent, path, _) =>
        {
            // The copy hangs under the parent the map passes, or under none when there is no
            // parent.
            made = SceneObject.Spawn(template.Root, parent?.Placement);
            var para = vm.DoString("return { viewComponents = {} }", "para").First<LuaTableHandle>();
            // The script receives its view objects by name in this table, so the three keys have
            // to match the names it uses.
            var ui = (LuaTableHandle)para["viewComponents"]!;
            ui.Set("Pointer", made.Placement.FindChild("Pointer")!.Owner);
            ui.Set("ButtonAttack", made.Placement.FindChild("ButtonAttack")!.Owner.Get<UiButton>());
            ui.Set("ButtonAttackLabel", made.Placement.FindChild("ButtonAttack/Label")!.Owner.Get<UiLabel>());
            vm.SetGlobal("PanelPara", para);
            panel = vm.DoString("return require('" + path + "').new(PanelPara)", "panel").First<LuaTableHandle>();
            return LinkCallBack<LuaTableHandle?>.DirectExec(panel);
        };

        Scenes.Register("NewbieMap", SceneFile.Parse(File.ReadAllText(Path.Combine(Samples, "Map", "scenes", "NewbieMap.scene.json")), "NewbieMap").Build);
        Scenes.Load("NewbieMap");
        // The panel arrives through a link, not as a direct result, so frames are run until the
        // map holds it, for ten seconds at most.
        host.StepUntil(() => NewbieMapMain.instance?.mapLua is not null, TimeSpan.FromSeconds(10));
        var map = NewbieMapMain.instance!;
        var pointer = made!.Placement.FindChild("Pointer")!.Owner;
        var attack = made.Placement.FindChild("ButtonAttack")!.Owner;
        Assert.False(pointer.IsSelfActive);

        var camp = map.cam!.WorldToScreen(map.NPCObj!.Position);
        InputInjector.PressPointer(new Vector2(camp.X, camp.Y));
        host.Step();
        InputInjector.ReleasePointer();
        host.Step();

        Assert.True(pointer.IsSelfActive);
        Assert.True(attack.IsSelfActive);
        // The script puts the pointer at the tap's screen position, taken as the offset from its
        // anchors.
        Assert.Equal(new Vector2(camp.X, camp.Y), ((UiRect)pointer.Placement).OffsetFromAnchors);

        using var log = new LogCapture();
        ((LuaFunctionHandle)panel!["Attack"]!).Call(panel);
        Assert.False(attack.IsSelfActive);
        // 400 frames of 0.02 s make 8 s, enough for the six-second march to end and for a second
        // synchronisation to show up if there were one.
        host.StepFrames(400, 0.02f);
        Assert.Equal(map.NPCObj.Position with { Z = 0f }, map.ArmyObj!.Position);
        Assert.False(map.NPCObj.Owner.IsSelfActive);
        Assert.Single(log.Texts(LogKind.Log), t => t.StartsWith("NUI_MapUIPanel_Newbie:SynServer", StringComparison.Ordinal));

        // Leaving the map lets go of the panel's functions, else the script VM could not close at the logout.
        Scenes.Register("AfterTheTutorialMap", _ => { });
        Scenes.Load("AfterTheTutorialMap");
        host.StepUntil(() => !SceneObject.IsAlive(map), TimeSpan.FromSeconds(10));

        // As the VM's close does: handles nothing reaches are reclaimed, while the gone component is still reachable.
        GC.Collect();
        // Finalizers run on their own thread, so the list of held functions is read only after
        // they are done.
        GC.WaitForPendingFinalizers();
        Assert.DoesNotContain(vm.DescribeHeldFunctions(), f => f.Contains("held by NUI_MapUIPanel_Newbie.", StringComparison.Ordinal));
        // Keeps the map object reachable up to here. Otherwise the collection could take it along
        // with its handles, and the check above would pass even if the map had not let go of them.
        GC.KeepAlive(map);
        // Both fields are static and would carry this scene and its hook over into later tests.
        NewbieMapMain.instance = null;
        LuaProxyCreation.Hook = null;
    }
}
