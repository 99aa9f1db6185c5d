/*
 * Checks the life of the static data bundle, DSStuff: loading it from the cache file, asking the
 * server for changes, merging the reply, rebuilding the lookup maps and writing the cache again.
 * Make swaps the network for a fake that records the times sent and lets a test raise the reply
 * event itself. A round starts with PatchStuffData, then UpdateStuffData applies the reply, and
 * then the reply event completes the patch chain; Reply runs the last two steps. The chains
 * advance as the TestHost is stepped, which Wait does until they end. The cache file depends on
 * Common.serverGroupID, state shared by the whole process.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

// The cache file is named by Common.serverGroupID, which these tests and the start-up and login tests set.
[Collection(nameof(Common))]
public sealed class StuffBundleTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Call it after the TestHost has been created, as the fake is put into the current
    /// GameDataLinks. PatchStuffData then reaches the fake, where the test reads what was sent.
    /// </summary>
    internal static (DataManager dm, FakeTableRequests net) Make()
    {
        var net = new FakeTableRequests();
        GameDataLinks.Current.Requests = net;
        return (DataManager.instance!, net);
    }

    /// <summary>
    /// Builds new objects on each call, so a test can compare by reference. The default time of 100
    /// is what the next patch request sends back, and the script row is there to show that it is
    /// left out of the cache.
    /// </summary>
    internal static DSStuff Bundle(long time = 100) => new()
    {
        server_cur_time = time,
        dsUpdateTimeList = [new DSUpdateTime()],
        characterDSList = [new CharacterDS { ID = 1 }, new CharacterDS { ID = 2 }],
        stackItemDSList = [new StackItemDS { ID = 10 }, new StackItemDS { ID = 11 }, new StackItemDS { ID = 12 }],
        missionDSList = [new MissionDS { ID = 5, ChapterID = 3 }],
        armyList = [new ArmyDS { ID = 7 }],
        luaFunctionList = [new CommonLuaFunction { LuaID = "a", LusFunction = "return 1" }],
        descriptionDSList = [new DescriptionDS { ID = "SYS_Connecting", Lang_HK = "連線中", Lang_EN = "Connecting" }],
    };

    /// <summary>
    /// A separate flag marks the end, because null or a default value can be a valid result. The
    /// callback is attached before stepping, so the end is not missed.
    /// </summary>
    internal static T Wait<T>(TestHost t, LinkCallBack<T> chain)
    {
        bool done = false;
        T value = default!;
        chain.SetCB_End(v =>
        {
            value = v;
            done = true;
        });
        t.StepUntil(() => done, Limit);
        return value;
    }

    /// <summary>
    /// Group 7, for example, gives "stuff/7Nstuff.dat". The default matches the server group the
    /// tests normally run under.
    /// </summary>
    private static string CacheFile(int group = 1) => BaseCommon.GetSaveDataPath("stuff/" + group + "Nstuff.dat");

    /// <summary>Applies <paramref name="reply"/> as the "DSStuff" handler does, then raises the reply event.</summary>
    private static object? Reply(TestHost t, DataManager dm, FakeTableRequests net, LinkCallBack<object?> patch, DSStuff reply)
    {
        // The rows must be in place before the reply event completes the patch. The patch chain is
        // an argument, so the caller has already sent its request by now.
        Wait(t, dm.UpdateStuffData(reply));
        net.Replies?.Invoke(0);
        return Wait(t, patch);
    }

    [Fact]
    public void FirstRun_SendsZero_TakesTheReplyWhole_AndWritesTheCacheWithoutScriptRows()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        int assetEvents = 0;
        DataManager.updateAssetBundleEvent += () => assetEvents++;
        Wait(t, dm.LoadStuffData());
        Assert.Null(dm.getStuff());

        var patch = dm.PatchStuffData();
        // With no bundle held there is no time to send, so the request carries 0 and asks for
        // everything.
        Assert.Equal([0L], net.Sent);
        var reply = Bundle();
        // The reply becomes the bundle itself, without a copy. Its script rows can be read until
        // the apply chain ends and are emptied after that, so the check for one row has to come
        // before Wait.
        var applied = dm.UpdateStuffData(reply);
        Assert.Same(reply, dm.getStuff());
        Assert.Equal(1, assetEvents);
        Assert.Single(DataManager.GetLuaFunctionList());
        Wait(t, applied);
        Assert.Empty(DataManager.GetLuaFunctionList());
        Assert.Equal(1, dm.DSUpdatedCnt);
        net.Replies?.Invoke(0);
        Assert.Equal(1, Wait(t, patch));
        Assert.True(dm.DataPatched);

        // The patch completes before the cache is written, so the file shows up only after more
        // frames.
        Assert.False(File.Exists(CacheFile()));
        t.StepUntil(() => File.Exists(CacheFile()), Limit);
        SaveDataManager.instance!.StuffLoad(out DSStuff? back);
        Assert.NotNull(back);
        Assert.Equal(100, back!.server_cur_time);
        Assert.Equal([1, 2], back.characterDSList!.Select(c => c.ID));
        Assert.True(back.luaFunctionList is null or { Count: 0 });
    }

    [Fact]
    public void PatchOfThreeTables_ReplacesExactlyThose_AndAShorterTableLosesRows()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        Reply(t, dm, net, dm.PatchStuffData(), Bundle());
        var stuff = dm.getStuff()!;
        var times = stuff.dsUpdateTimeList;
        var missions = stuff.missionDSList;
        var oldArmyMap = dm.ArmyDSMap;

        // The request sends 100, the time of the bundle now held.
        var patch = dm.PatchStuffData();
        Assert.Equal(100, net.Sent[^1]);
        // This reply leaves server_cur_time at 0, and the stored time stays at 100. Tables missing
        // from the reply keep their list objects, while a table that is present replaces the old
        // rows, so items 11 and 12 are gone.
        var result = Reply(t, dm, net, patch, new DSStuff
        {
            characterDSList = [new CharacterDS { ID = 3 }],
            stackItemDSList = [new StackItemDS { ID = 10 }],
            armyList = [new ArmyDS { ID = 8 }],
        });

        // The result is 1, although three tables changed.
        Assert.Equal(1, result);
        Assert.Same(stuff, dm.getStuff());
        Assert.Same(times, stuff.dsUpdateTimeList);
        Assert.Same(missions, stuff.missionDSList);
        Assert.Equal(100, stuff.server_cur_time);
        Assert.Equal([3], dm.CharacterDSMap.Keys);
        Assert.Equal([10], dm.StackItemDSMap.Keys);
        Assert.Equal([8], dm.ArmyDSMap.Keys);
        // The map is a new object after a patch, so a reference kept from before still shows the
        // old rows.
        Assert.NotSame(oldArmyMap, dm.ArmyDSMap);
        Assert.Same(missions![0], Assert.Single(dm.MissionDS_ChapterID_ManyMap[3]));
    }

    [Fact]
    public void EmptyPatchWithTimeZero_ChangesNothingButSetsDataPatched()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        Reply(t, dm, net, dm.PatchStuffData(), Bundle());
        t.StepUntil(() => File.Exists(CacheFile()), Limit);
        // Removing the file and clearing the flag makes any new write or flag the work of the
        // empty patch that follows.
        File.Delete(CacheFile());
        dm.setOffDataPatched();

        var result = Reply(t, dm, net, dm.PatchStuffData(), new DSStuff());
        // Extra frames give a delayed write time to show up before its absence is checked.
        t.StepFrames(30);

        Assert.Equal(0, result);
        Assert.Equal(0, dm.DSUpdatedCnt);
        Assert.True(dm.DataPatched);
        Assert.False(File.Exists(CacheFile()));
    }

    [Fact]
    public void LoadWithoutCache_OverAPreLoginBundle_LeavesNoBundle_AndFiresReady()
    {
        using var t = new TestHost();
        var (dm, _) = Make();
        dm.UpdatePreLoginDSStuff([new CharacterDS { ID = 4 }], null);
        Assert.Equal([4], dm.CharacterDSMap.Keys);
        Assert.Empty(dm.BuffItemDSMap);
        // A second pre-login bundle is ignored while one is held, so character 4 stays.
        dm.UpdatePreLoginDSStuff([new CharacterDS { ID = 9 }], null);
        Assert.Equal([4], dm.CharacterDSMap.Keys);

        // Without a cache file the load drops the pre-login rows as well, yet it still signals
        // ready so that waiting code can go on.
        Wait(t, dm.LoadStuffData());

        Assert.Null(dm.getStuff());
        Assert.Empty(dm.CharacterDSMap);
        Assert.True(dm.onDsReadyLCB.isTriggered());
    }

    [Fact]
    public void LoadFeedsTheSavedScripts_AndAnotherServerGroupUsesAnotherFile()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        var lua = new FakeLuaSave([new("m1", [1]), new("m2", [2])]);
        GameDataLinks.Current.LuaSave = lua;
        using var log = new LogCapture();
        Reply(t, dm, net, dm.PatchStuffData(), Bundle());
        t.StepUntil(() => File.Exists(CacheFile()), Limit);
        // The group is static and outlives the test, so it is remembered here and put back in the
        // finally block.
        int group = Common.serverGroupID;
        try
        {
            Common.serverGroupID = 7;
            // Group 7 has no file yet, so no bundle is loaded, but the saved scripts are still fed
            // in.
            Wait(t, dm.LoadStuffData());
            Assert.Null(dm.getStuff());
            Assert.Equal(["m1", "m2"], lua.Cached);
            Assert.Contains("ULSL2", log.Texts(LogKind.Log));

            Reply(t, dm, net, dm.PatchStuffData(), Bundle(200));
            t.StepUntil(() => File.Exists(CacheFile(7)), Limit);
            // Going back to group 1 finds time 100, not 200: the write for group 7 left the first
            // file alone.
            Common.serverGroupID = 1;
            Wait(t, dm.LoadStuffData());
            Assert.Equal(100, dm.getStuff()!.server_cur_time);
        }
        finally
        {
            Common.serverGroupID = group;
        }
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    public void DamagedCache_ReadsAsNoCache_AndTheNextPatchAsksFromZero(string damage)
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        Reply(t, dm, net, dm.PatchStuffData(), Bundle());
        t.StepUntil(() => File.Exists(CacheFile()), Limit);
        var bytes = File.ReadAllBytes(CacheFile());
        if (damage == "flip")
        {
            // Changes one bit in the middle and keeps the length, so the damage has to be found
            // from the content. The other case cuts off the last seven bytes.
            bytes[bytes.Length / 2] ^= 0x01;
        }
        else
        {
            Array.Resize(ref bytes, bytes.Length - 7);
        }

        File.WriteAllBytes(CacheFile(), bytes);
        Wait(t, dm.LoadStuffData());
        Assert.Null(dm.getStuff());
        dm.PatchStuffData();
        // The damaged file left no bundle, so the request falls back to 0 and asks for everything
        // again.
        Assert.Equal(0, net.Sent[^1]);
    }

    [Fact]
    public void AccessByName_AnswersCopiesOfExactFieldsOnly()
    {
        using var t = new TestHost();
        var (dm, _) = Make();
        Assert.Empty(DataManager.GetDSListReflectivlyObj("characterDSList"));
        dm.UpdateStuffData(Bundle());
        using var log = new LogCapture();

        var rows = DataManager.GetDSListReflectivlyObj("characterDSList");
        // The rows are the same objects, but in a new list, so a caller can change that list
        // without touching the bundle.
        Assert.Equal(dm.getStuff()!.characterDSList!.Cast<object>(), rows);
        Assert.NotSame(dm.getStuff()!.characterDSList, rows);
        // Names are matched with case. An unknown name gives an empty list and no log line,
        // whereas a field that exists but is not a list also writes an error.
        Assert.Empty(DataManager.GetDSListReflectivlyObj("CharacterDSList"));
        Assert.Empty(log.Lines);
        Assert.Empty(DataManager.GetDSListReflectivlyObj("server_cur_time"));
        Assert.Contains("GetDSListReflectivlyObj:server_cur_time", log.Texts(LogKind.Error));
        Assert.Empty(DataManager.GetDSListReflectivlyObj("_"));

        // The typed form hands out the live list, not a copy. A wrong row type gives null and an
        // unknown name an empty list, so callers must allow for both.
        Assert.Same(dm.getStuff()!.characterDSList, DataManager.GetDSListReflectivly<CharacterDS>("characterDSList"));
        Assert.Null(DataManager.GetDSListReflectivly<ArmyDS>("characterDSList"));
        Assert.Empty(DataManager.GetDSListReflectivly<ArmyDS>("nothing")!);
        Assert.Same(dm.getStuff()!.armyList, DataManager.GetArmyDataList());
        Assert.Empty(DataManager.GetGachaDSList());
    }

    [Fact]
    public void WorldSettingMap_IsEmptiedByARebuild_UntilLoaded_AndABadAssetKeepsIt()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        var assets = new FakeTextAssets();
        GameDataLinks.Current.Assets = assets;
        var world = new WorldDSMap();
        world.idMaps[701] = new WorldSettingDS { ID = 701 };
        assets.Add("textbundle/WorldMapDS", "WorldDSMap", new TextContent(RecordCodec.Encode(world), "WorldDSMap"));

        Wait(t, dm.loadWorldSettingDSMap());
        Assert.Equal([701], dm.WorldSettingDSMap.Keys);
        Assert.Equal(1, assets.Released);
        // Applying a bundle rebuilds the maps and empties the world ones, whose rows come from an
        // asset and not from the bundle. They have to be loaded again afterwards.
        Reply(t, dm, net, dm.PatchStuffData(), Bundle());
        Assert.Empty(dm.WorldSettingDSMap);
        Assert.Empty(dm.WorldSettingDSXYMap);
        Wait(t, dm.loadWorldSettingDSMap());
        var loaded = dm.WorldSettingDSMap;

        using var log = new LogCapture();
        // These bytes cannot be decoded as the map. The load still ends, logs one exception and
        // keeps the earlier map.
        assets.Add("textbundle/WorldMapDS", "WorldDSMap", new TextContent([0xFF, 0xFF, 0xFF], "WorldDSMap"));
        Wait(t, dm.loadWorldSettingDSMap());
        Assert.Same(loaded, dm.WorldSettingDSMap);
        Assert.Single(log.Texts(LogKind.Exception));
        // Three loads and three releases: the asset is given back after a failed decode too.
        Assert.Equal(3, assets.Released);
    }

    [Fact]
    public void PatchSignal_IsRenewedPerRequest_AndOneReplyCompletesTwoRequests()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        int completed = 0;
        DataManager.dsDataCompletedEvent += _ => completed++;
        var first = dm.PatchStuffData();
        var second = dm.PatchStuffData();
        // One reply event completes both waiting requests with the same result, and the completed
        // event is raised once per request.
        Assert.Equal(1, Reply(t, dm, net, first, Bundle()));
        Assert.Equal(1, Wait(t, second));
        Assert.Equal(2, completed);

        var lasting = new LinkCallBack<object?>(false);
        int heard = 0;
        lasting.SetCB_End(_ => heard++);
        // The signal has already fired, so a callback added now runs at once.
        dm.onDsPatchedReadyLCB.AddCB(lasting);
        Assert.Equal(1, heard);
        // A new request renews the signal. The old callback stays with the earlier one and is not
        // called a second time.
        var third = dm.PatchStuffData();
        Reply(t, dm, net, third, new DSStuff { server_cur_time = 300 });
        Assert.Equal(1, heard);
    }

    [Fact]
    public void FailedOrLatePatch_AnswersMinusOne_AndKeepsTheFlags()
    {
        using var t = new TestHost();
        var (dm, _) = Make();
        var failed = dm.PatchStuffData();
        // Ends the waiting request with -1 and leaves DataPatched unset, so a failure does not
        // look like a finished patch.
        dm.FailPendingPatches();
        Assert.Equal(-1, Wait(t, failed));
        Assert.False(dm.DataPatched);

        var late = dm.PatchStuffData();
        bool done = false;
        late.SetCB_End(_ => done = true);
        // At 60 frames a second this is 119 seconds, and the patch is still waiting. The longer
        // steps that follow then carry it to its timeout.
        t.StepFrames(60 * 119);
        Assert.False(done);
        t.StepUntil(() => done, Limit, 1f);
        Assert.False(dm.DataPatched);
        Assert.Equal(0, dm.DSUpdatedCnt);
    }

    [Fact]
    public void AssetSync_RaisesInstanceAndPrepareEvents_OnCodeZeroOnly()
    {
        using var t = new TestHost();
        var (dm, net) = Make();
        var seen = new List<string>();
        DataManager.intanceCompletedEvent += c => seen.Add("instance " + c);
        DataManager.prepareCompletedEvent += () => seen.Add("prepare");
        // Three codes arrive for two requests, and two instance events result: an answer with no
        // request waiting adds nothing. Code 3 raises no prepare event, while code 0 raises it
        // after the instance event.
        dm.RequestMyAssets();
        net.Syncs?.Invoke(3);
        net.Syncs?.Invoke(0);
        dm.RequestMyAssets();
        net.Syncs?.Invoke(0);
        Assert.Equal(["instance 3", "instance 0", "prepare"], seen);
    }

    [Fact]
    public void ListHelpers_KeepOrFoldRows()
    {
        using var t = new TestHost();
        var (dm, _) = Make();
        List<int> kept = [1, 2];
        Assert.Same(kept, dm.removeDualIDData(kept, v => (v, 0)));
        Assert.Equal([3, 2], dm.removeDualIDData([1, 2, 3], v => (v % 2, 0L)));
        // Null means no new rows, and the existing list is returned as it is.
        Assert.Same(kept, dm.UpdateDataList(null, kept, v => (long)v));
        Assert.False(dm.ForceReplace(new DSStuff()));
    }
}
