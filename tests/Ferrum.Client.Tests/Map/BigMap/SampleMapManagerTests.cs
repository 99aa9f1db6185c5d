/*
 * Drives the sample Lua map manager against an in-process server, from login to the objects
 * standing on the map. Run logs in, swaps the template loader for bare models, enters the map and
 * then steps the host until the server's answers have been built. It goes on with the same map
 * through marching, a repeated request and a pushed attack, so each stage relies on the one
 * before. The loader, BigMapMain.instance and dlCount are static and are reset in the finally
 * block.
 */
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using LuaInterface;
using NUI_MapCamManager = LuaInterface.NUI_MapCamManager;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>
/// The sample map manager on a real VM, logged in to the local server in-process: entering the map asks for the
/// view, and the answer builds the sample window's objects and marches.
/// </summary>
[Collection(nameof(Common))]
public sealed class SampleMapManagerTests
{
    /// <summary>
    /// Serves twice: normalised it is the module name Lua requires, and with .lua added it is the
    /// file below the Online folder.
    /// </summary>
    private const string ManagerPath = "NUIV2/UI/BigMap/NUI_MapCamManager";
    /// <summary>
    /// Applies to each wait separately, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private static readonly string SampleLua = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua");

    [Fact]
    public async Task ChangeToMap_BuildsTheWindow_MarchesMove_AnUnchangedMarchStays_AndAnAttackShowsForFiveSeconds()
    {
        await using var fixture = await LocalServerFixture.StartAsync("map-session-key1", 1024);
        // Run is synchronous and blocks while it steps frames, so it is handed over whole and no
        // await splits the host's work.
        await OwnThread.Run(() => Run(fixture));
    }

    private static void Run(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        var lua = new LuaHostScope(settingsAllowList: true);
        lua.With("lib/class", File.ReadAllText(Path.Combine(SampleLua, "Package", "lib", "class.lua")));
        // Registered under the normalised name, because that is the form in which the module has
        // to be found when the hook requires the raw path.
        lua.With(LuaExecuter.NormaliseModuleName(ManagerPath), File.ReadAllText(Path.Combine(SampleLua, "Online", ManagerPath + ".lua")));
        var vm = lua.Host.mainluaEnv;
        // The property is read only for its effect, so that the data manager is there before the
        // first frame.
        _ = DataManager.instance;
        host.Step();
        LogIn(host, fixture);
        var old = MabObjPreLoader.Loader;
        // Answers at once with a template made in memory, so the test needs no bundles and tells
        // only whether the map builds, not how it looks.
        MabObjPreLoader.Loader = (name, _) => LinkCallBack<ResourcesResult<ObjectTemplate>>.DirectExec(new(true, ObjectTemplate.From(Model(name), "test")));
        try
        {
            EnterMap(host, vm);
            var map = BigMapMain.instance!;
            // Waits for the full sample window, 4 marches and 2 + 2 + 1 + 1 = 6 objects, since the
            // checks below index into the groups.
            host.StepUntil(() => map.TeamGroup!.Children.Count == 4 && Count(map) == 6, Limit);

            Assert.Equal((2, 2, 1, 1), (map.PlayerCityGroup!.Children.Count, map.NPCGroup!.Children.Count, map.ResourceGroup!.Children.Count, map.SystemCityGroup!.Children.Count));
            // The other player's city wears its skin's row.
            var rows = map.PlayerCityGroup.Children.Select(c => c.Owner.Get<BigMapObject>()!.dsData_ID).Order().ToList();
            // The IDs are sorted first, so the order in which the two cities were built does not
            // matter.
            Assert.Equal([3001, 3002], rows);
            Assert.True(map.TerrainGroup!.Children.Count > 100);

            // Stationed teams raise the garrison flag: the player's own among them (1001 on the ore) shows flag 0
            // and the count, one other player's team flag 2 without a number; an object with none shows no flag.
            static GarrisonObj Garrison(Placement? group) => group!.Children[0].Owner.Get<BigMapObject>()!.garrisonObj!;
            var ore = Garrison(map.ResourceGroup);
            var fortress = Garrison(map.SystemCityGroup);
            Assert.Equal((0, "2", true), (ore.FlagNo, ore.Num!.Text, ore.Content!.IsSelfActive));
            Assert.Equal((2, "", true), (fortress.FlagNo, fortress.Num!.Text, fortress.Content!.IsSelfActive));
            Assert.All(map.PlayerCityGroup.Children, c => Assert.Equal(-1, c.Owner.Get<BigMapObject>()!.garrisonObj!.FlagNo));

            // Marches run on the server clock: a few seconds later each stands nearer its end.
            var marches = map.TeamGroup!.Children.Select(c => c.Owner.Get<BigMapTeam>()!).ToList();
            // Each march is measured against its own end point, so the check holds whatever
            // direction it travels in.
            var before = marches.Select(m => Vector3.Distance(m.Placement.Position, m.EndPos)).ToList();
            host.StepFrames(180);
            var after = marches.Select(m => Vector3.Distance(m.Placement.Position, m.EndPos)).ToList();
            Assert.All(before.Zip(after), p => Assert.True(p.Second < p.First, $"{p.First} -> {p.Second}"));

            // The same view again: known marches are updated in place, nothing new is made.
            using (var log = new LogCapture())
            {
                // The log line proves that the second answer was handled; without that wait, the
                // comparison could pass before anything had arrived. The extra 30 frames give a
                // wrongly made duplicate time to appear.
                map.RequestSeverResource();
                host.StepUntil(() => log.Contains(LogKind.Log, "WorldMapTeamInstance instance same"), Limit);
                host.StepFrames(30);
                Assert.Equal(marches, map.TeamGroup.Children.Select(c => c.Owner.Get<BigMapTeam>()!));
                Assert.Equal(6, Count(map));
            }

            // The cell id of (350, 350) is 350 + 245000 + 1 = 245351. The push is waited for here,
            // but the effect only appears once the client has handled it in later frames.
            fixture.Server.PushAttackEffectAsync(350 + (350 * 700) + 1).GetAwaiter().GetResult();
            host.StepUntil(() => Effects().Any(), Limit);
            var effect = Effects().Single();
            Assert.Equal(MapGrid.CellToWorld(350, 350), effect.Placement.Position);
            // The effect must be alive after 240 frames and gone after 310, which at 60 frames a
            // second brackets five seconds, or frame 300.
            host.StepFrames(4 * 60);
            Assert.True(SceneObject.IsAlive(effect));
            host.StepFrames(70);
            Assert.False(SceneObject.IsAlive(effect));
        }
        finally
        {
            MabObjPreLoader.Loader = old;
            BigMapMain.instance = null;
            BigMapMain.dlCount = 0;
        }
    }

    /// <summary>
    /// The order is fixed: the endpoint before connecting, a ready client before the login, and the
    /// sync before the data patch. The sync handler is attached before the login, so the event
    /// cannot be missed.
    /// </summary>
    private static void LogIn(TestHost host, LocalServerFixture fixture)
    {
        var client = NetClient.instance;
        client.endpoint = () => fixture.Game;
        bool synced = false;
        NetworkManager.syncFinishedEvent += _ => synced = true;
        NetworkManager.StartConnection(_ => { });
        host.StepUntil(() => client.isReady, Limit);
        NetworkManager.Login("pilot.alpha", "alpha-7731");
        host.StepUntil(() => synced, Limit);
        // A list serves as the flag because the callback's value may be null; the count still
        // shows that it ran.
        var patched = new List<object?>();
        DataManager.instance!.PatchStuffData().SetCB_End(patched.Add);
        host.StepUntil(() => patched.Count > 0, Limit);
        host.StepFrames(5);
    }

    private static void EnterMap(TestHost host, LuaVm vm)
    {
        BigMapMain.instance = null;
        BigMapMain.dlCount = 0;
        var scene = SceneFile.Parse(File.ReadAllText(MapContent.SceneFile), "BigMapScene");
        Scenes.Register("BigMapScene", scene.Build);
        var panel = ObjectTemplate.Parse(File.ReadAllText(MapContent.ManagerTemplate), "NUI_MapCamManager");
        // Takes the place of the panel loading: it spawns the manager's template, hands three of
        // its objects to Lua as view components and returns the new manager table. It has to be
        // set before ChangeToMap, which leads to its use.
        LuaProxyCreation.Hook = (parent, path, _) =>
        {
            var made = SceneObject.Spawn(panel.Root, parent?.Placement);
            var para = vm.DoString("return { viewComponents = {} }", "para").First<LuaTableHandle>();
            var ui = (LuaTableHandle)para["viewComponents"]!;
            ui.Set("MapCam", made.Placement.FindChild("Anchor/MapCam")!.Owner);
            ui.Set("Boundary", made.Placement.FindChild("Boundary")!.Owner);
            ui.Set("CurPoint", made.Placement.FindChild("CurPoint")!.Owner);
            // The next chunk is plain text and takes no arguments, so it reaches the table through
            // this global.
            vm.SetGlobal("MapPara", para);
            var table = vm.DoString("return require('" + path + "').new(MapPara)", "manager").First<LuaTableHandle>();
            return LinkCallBack<LuaTableHandle?>.DirectExec(table);
        };

        BigMapMain.ChangeToMap(350, 350);
        // An existing instance is not enough; the map must also have finished its own
        // initialisation.
        host.StepUntil(() => BigMapMain.instance is { isInit: true }, Limit);
    }

    /// <summary>
    /// Marches and terrain tiles are left out, so the sum covers only the objects standing on the
    /// map.
    /// </summary>
    private static int Count(BigMapMain map) =>
        map.PlayerCityGroup!.Children.Count + map.NPCGroup!.Children.Count + map.ResourceGroup!.Children.Count + map.SystemCityGroup!.Children.Count;

    private static IEnumerable<SceneObject> Effects() =>
        Scenes.Active.Roots.Where(r => r.Name == "ATKCityEffect(Clone)" && SceneObject.IsAlive(r));

    /// <summary>
    /// Any name yields an empty object, and only the march gets children. No component is added
    /// here, so the BigMapObject and BigMapTeam read by the test come from the client code.
    /// </summary>
    private static SceneObject Model(string name)
    {
        var root = new SceneObject(name);
        if (name == MabObjPreLoader.TeamTemplate)
        {
            new SceneObject("Flag").Placement.Reparent(root.Placement, keepWorld: false);
            new SceneObject("Dust").Placement.Reparent(root.Placement, keepWorld: false);
            var soldiers = new SceneObject("Soldier");
            soldiers.Placement.Reparent(root.Placement, keepWorld: false);
            for (int n = 1; n <= 8; n++)
            {
                new SceneObject("0" + n).Placement.Reparent(soldiers.Placement, keepWorld: false);
            }
        }

        return root;
    }
}
