/*
 * Checks that protocol records work with the client's storage and JSON helpers. The storage tests
 * save a small table bundle through ProtoBuffStuffSaveWork, once with RecordModel.Model and once
 * without, and check that SaveDataManager passes the model on. The JSON tests read announcements
 * from good and from broken text. Where files may be written, TestHost points the persistent data
 * path at a temporary folder, which Dispose removes.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Protocol.Tests;

public sealed class StoreModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test a folder of
    /// its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-protocol-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never touch the folder, and deleting a missing one would throw. The host is a
        // local of the test method, so it is already disposed when this runs.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TableBundle_SavedWithTheRecordModel_ReadsBackEqual()
    {
        using var host = new TestHost(o => o with { PersistentDataPath = folder });
        // The store needs the model to know the records' tags. The next test shows the save
        // failing without it.
        var store = new ProtoBuffStuffSaveWork { Model = RecordModel.Model };
        var stuff = SampleStuff();

        Assert.True(store._Save(stuff, ProtoBuffStuffSaveWork.StuffPartition));
        var back = store._Load<DSStuff>(ProtoBuffStuffSaveWork.StuffPartition, typeof(DSStuff));

        Assert.NotNull(back);
        // Equal encodings stand for equal content, without a field-by-field comparison. The check
        // on STR below makes sure that the content is not just empty on both sides.
        Assert.Equal(RecordCodec.Encode(stuff), RecordCodec.Encode(back));
        Assert.Equal(42, back.characterDSList![0].STR);
    }

    [Fact]
    public void TableBundle_WithTheDefaultModel_FailsTheSaveWithALoggedError()
    {
        using var host = new TestHost(o => o with { PersistentDataPath = folder });
        // The capture must be open before the save, because the failure is reported as a return
        // value and a log line, not as an exception to the caller.
        using var log = new LogCapture();
        var store = new ProtoBuffStuffSaveWork();

        Assert.False(store._Save(SampleStuff(), ProtoBuffStuffSaveWork.StuffPartition));
        Assert.Contains(log.Lines, l => l.Kind is LogKind.Exception or LogKind.Error);
        // A failed save must not leave a file that a later load would take for a bundle.
        Assert.False(File.Exists(store.GetFilePath(ProtoBuffStuffSaveWork.StuffPartition)));
    }

    [Fact]
    public void SaveDataManager_HandsItsModelToTheStoresItMakes()
    {
        using var host = new TestHost(o => o with { PersistentDataPath = folder });
        // The options are static and are set before the manager is asked for its store, which
        // takes the model from them.
        SaveDataManager.Options = new SaveDataOptions { Model = RecordModel.Model };
        Assert.Same(RecordModel.Model, SaveDataManager.instance!.StuffSaveWork.Model);
    }

    [Fact]
    public void Announcements_ReadFromJson_KeepInitialValuesForMissingKeys()
    {
        // The second entry has only an id. Its Title stays null and its DisplayOrder 0, the values
        // of a new record.
        var list = CJSONConvet.DeserializeObject<List<AnnouncementDS>>("""[{"id":3,"Title":"維護","Status":1},{"id":4}]""");
        Assert.NotNull(list);
        Assert.Equal(2, list.Count);
        Assert.Equal("維護", list[0].Title);
        Assert.Equal((short)1, list[0].Status);
        Assert.Null(list[1].Title);
        Assert.Equal(0, list[1].DisplayOrder);
    }

    [Fact]
    public void Announcements_FromMalformedJson_AreNoneWithALogLine()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // The text breaks off inside the first object. The caller gets null and no exception, so
        // it has to check for null.
        Assert.Null(CJSONConvet.DeserializeObject<List<AnnouncementDS>>("""[{"id":3,"""));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error);
    }

    /// <summary>
    /// Mixes engine records (CharacterDS, QuestDSClientData, DropItem) with a protocol record
    /// (DescriptionDS), a nested list and non-ASCII text. The other tables stay null, so the bundle
    /// also covers absent lists.
    /// </summary>
    private static DSStuff SampleStuff() => new()
    {
        server_cur_time = 1_700_000_000,
        characterDSList = [new CharacterDS { ID = 1, STR = 42, NameID = "Char_1" }, new CharacterDS { ID = 2 }],
        questList = [new QuestDSClientData { ID = 7, questRewardDropList = [new DropItem { dropItemID = 5, dropCount = 2 }] }],
        descriptionDSList = [new DescriptionDS { ID = "SYS_OK", Lang_HK = "確定" }],
    };
}
