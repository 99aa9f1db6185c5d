/*
 * Drives BigMapMain.ChangeToMap from outside the map to an initialised controller, using the
 * shipped scene text and panel template with a stub in place of the Lua manager. The test
 * registers the scene and hooks proxy creation, so that the panel is spawned from the template and
 * the stub answers with that panel's own children. It then steps frames until isInit is set and
 * compares the controller's references with the spawned objects. The scene registry, the hook and
 * BigMapMain.instance are static, so they must be set before the change starts.
 */
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;
using LuaInterface;
using NUI_MapCamManager = LuaInterface.NUI_MapCamManager;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>Entering the map from outside with the shipped map scene and the manager's panel template.</summary>
[Collection(nameof(Common))]
public sealed class BigMapSceneTests
{
    [Fact]
    public void ChangeToMap_OutsideTheMap_LoadsTheSceneAndStartsTheManagerAtTheCell()
    {
        using var scope = new ProxyScope();
        scope.Stub<NUI_MapCamManager>();
        using var log = new LogCapture();
        // With a null instance the call starts from outside the map, and the wait below cannot end
        // on a controller left by another test.
        BigMapMain.instance = null;
        var scene = SceneFile.Parse(File.ReadAllText(MapContent.SceneFile), "BigMapScene");
        Scenes.Register("BigMapScene", scene.Build);
        var panel = ObjectTemplate.Parse(File.ReadAllText(MapContent.ManagerTemplate), "NUI_MapCamManager");
        SceneObject? made = null;
        LuaProxyCreation.Hook = (parent, path, safe) =>
        {
            Assert.Equal("NUIV2/UI/BigMap/NUI_MapCamManager", path);
            Assert.False(safe);
            made = SceneObject.Spawn(panel.Root, parent?.Placement);
            var proxy = NUI_MapCamManager.NewLuaInstance(null);
            scope.Answer("getCam", made.Placement.FindChild("Anchor/MapCam"));
            scope.Answer("getBoundary", made.Placement.FindChild("Boundary"));
            scope.Answer("getCurPoint", made.Placement.FindChild("CurPoint"));
            // DirectExec gives an already answered callback, so the manager is ready without a
            // further frame.
            return LinkCallBack<LuaTableHandle?>.DirectExec(proxy.MainObject);
        };

        BigMapMain.ChangeToMap(12, 40);
        // The change needs frames to finish, so the host is stepped until the flag is set, for at
        // most five seconds.
        scope.Test.StepUntil(() => BigMapMain.instance is { isInit: true }, TimeSpan.FromSeconds(5));

        var map = BigMapMain.instance!;
        Assert.True(log.Contains(LogKind.Log, "ChangeToMap 1111111111111"));
        Assert.Equal("BigMapScene", Scenes.Active.Name);
        Assert.Same(map.mainObj, made!.Placement.Parent!.Owner);
        Assert.Same(made.Placement.FindChild("Anchor/MapCam")!.Owner.Get<ViewCamera>(), map.cam);
        Assert.Same(made.Placement.FindChild("Boundary")!.Owner.Get<BigMapCamera>(), map.bigMapCam);
        Assert.NotNull(map.curPoint);
        var init = scope.Seen("Init");
        // The cell follows the first recorded entry, hence indexes 1 and 2; the conversion accepts
        // whichever numeric type the script value arrives as.
        Assert.Equal(12L, Convert.ToInt64(init[1]));
        Assert.Equal(40L, Convert.ToInt64(init[2]));

        // The sample scene holds every reference the controller needs; the default city copy sits at the origin.
        Assert.IsType<BoxShape>(map.mapColl);
        Assert.Equal(8, map.cityFloors.Length);
        Assert.NotNull(map.cloneCity!.Child(0).Child(0).Owner.Get<CollisionShape>());
        Assert.NotNull(map.ATKCityEffect);
        Assert.NotNull(map.TeamGroup);
        // The pick combines the panel's camera with the scene's collider, so it yields a cell only
        // when the two are placed to match.
        var pick = MapGrid.Pick(map.cam!, new System.Numerics.Vector2(900, 200), map.mapColl);
        Assert.Equal(MapPickKind.Cell, pick.Kind);
        BigMapMain.instance = null;
    }
}
