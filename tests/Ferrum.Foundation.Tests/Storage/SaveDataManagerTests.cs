/*
 * Tests the manager that owns the save stores as a component on a scene object. Reading instance
 * creates it on first use from SaveDataManager.Options, and its Stuff methods pass on to the table
 * cache. A second manager removes itself.
 */
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class SaveDataManagerTests
{
    [Fact]
    public void Instance_MakesOneKeptObjectNamedSaveDataManager_WithTheConfiguredStores()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var lua = new RecordTestStore(Path.Combine(dir.Path, "lua.dat"));
        // Set before instance is first read, since the manager takes its group function and lua
        // store from here.
        SaveDataManager.Options = new SaveDataOptions { ServerGroupID = () => 7, MakeLuaSaveWork = () => lua };

        var manager = SaveDataManager.instance!;

        Assert.Same(manager, SaveDataManager.instance);
        Assert.Equal("SaveDataManager", manager.Owner.Name);
        Assert.Same(lua, manager.luaSaveWork);
        Assert.EndsWith("/stuff/7Nstuff.dat", manager.StuffSaveWork.GetFilePath("stuff"), StringComparison.Ordinal);
        Assert.Single(SceneObject.FindAll<SaveDataManager>());
    }

    [Fact]
    public void StuffSaveLoadRemove_GoThroughTheTableCache()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var manager = SaveDataManager.instance!;

        manager.StuffSave(new TestRecord { Name = "tables" });
        // StuffSave is delayed like the cache's own Save, so the clock must pass 0.1 s before
        // loading.
        host.Step(0.11f);
        manager.StuffLoad(out TestRecord? loaded);
        manager.StuffCalcDiff(loaded);
        manager.StuffRemove();
        manager.StuffLoad(out TestRecord? removed);

        Assert.Equal("tables", loaded!.Name);
        Assert.Null(removed);
        Assert.Null(manager.luaSaveWork);
    }

    [Fact]
    public void SecondManager_DestroysItsOwnObject_AndAfterTheFirstIsDestroyedInstanceIsNull()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var manager = SaveDataManager.instance!;
        var extra = new SceneObject("extra");
        extra.Add<SaveDataManager>();
        // The surplus object is gone only after a frame has run.
        host.Step();
        Assert.False(SceneObject.IsAlive(extra));

        SceneObject.Discard(manager.Owner);
        host.Step();

        // Once the kept manager is destroyed, reading instance does not make a new one.
        Assert.Null(SaveDataManager.instance);
    }
}
