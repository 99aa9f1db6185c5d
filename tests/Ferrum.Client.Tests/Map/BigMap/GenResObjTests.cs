/*
 * Checks that BigMapMain.GenResObj counts the answers of a batch and calls the manager's GenCity
 * only when the last one is in. A replaced loader answers at once, with a failure for the name
 * "bad" and a template for others, and the stub manager records the script calls. The loader and
 * dlCount are static, so the test sets both first and restores them in the finally block.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Startup;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using NUI_MapCamManager = LuaInterface.NUI_MapCamManager;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>City templates of a batch, counted towards one build of the cities, on a stub manager.</summary>
[Collection(nameof(Common))]
public sealed class GenResObjTests
{
    [Fact]
    public void TheCitiesAreBuiltOnceAtTheLastAnswer_AFailureCounts_AndTheNextBatchCountsAfresh()
    {
        using var scope = new ProxyScope();
        scope.Stub<NUI_MapCamManager>();
        var root = new SceneObject("BigMap");
        var main = root.Add<BigMapMain>();
        main.ResTransform = new SceneObject("Res").Placement;
        main.mapLua = NUI_MapCamManager.NewLuaInstance(null);
        BigMapMain.dlCount = 0;
        var old = MabObjPreLoader.Loader;
        MabObjPreLoader.Loader = (name, _) => LinkCallBack<ResourcesResult<ObjectTemplate>>.DirectExec(
            name == "bad" ? new ResourcesResult<ObjectTemplate>(false, null) : new ResourcesResult<ObjectTemplate>(true, ObjectTemplate.From(new SceneObject(name), "test")));
        try
        {
            BigMapMain.GenResObj("city_1", 3);
            BigMapMain.GenResObj("bad", 3);
            // Two of three answers are in, one of them a failure; the third completes the batch,
            // so a failed load cannot hold up the cities.
            Assert.False(Called(scope));
            BigMapMain.GenResObj("city_2", 3);
            Assert.True(Called(scope));
            Assert.NotNull(MabObjPreLoader.Template("city_1")!.Get<BigMapObject>());
            Assert.Same(main.ResTransform, MabObjPreLoader.Template("city_2")!.Placement.Parent);
            Assert.Null(MabObjPreLoader.Template("bad"));

            // Clearing the record keeps the first batch's GenCity from being taken for a call of
            // the second.
            scope.Vm.DoString("Stub.seen = {}", "reset");
            BigMapMain.GenResObj("city_1", 3);
            Assert.False(Called(scope));
            // The count is 1 and not 4, so it went back to zero when the first batch was complete.
            Assert.Equal(1, BigMapMain.dlCount);
        }
        finally
        {
            MabObjPreLoader.Loader = old;
            BigMapMain.dlCount = 0;
        }
    }

    /// <summary>
    /// The stub keeps calls under the method name, so a missing key means GenCity has not been
    /// called.
    /// </summary>
    private static bool Called(ProxyScope scope) =>
        scope.Vm.DoString("return Stub.seen['GenCity'] ~= nil", "called").First<bool>();
}
