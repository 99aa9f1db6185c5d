using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Tests.Cases;

public sealed class BattleCaseFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ferrum-cases-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void MetaData_RoundTripsWithMapsInTheirOwnOrder()
    {
        var text = BattleCaseFile.WriteMetaData(SampleRecords.Meta());
        var back = BattleCaseFile.ReadMetaData(text);

        Assert.Equal(text, BattleCaseFile.WriteMetaData(back));
        Assert.Equal([5, 2], back.Units!.Keys);
        Assert.Equal([11, 10], back.CharDSs!.Keys);
        Assert.Equal(9000000001, back.Units[5].charIns!.UID);
        Assert.Equal(7.038531E-26f, back.Units[5].attriBonus!.Cri![0]);
        Assert.Equal("形勢", back.FormationDSs![3].RestraintStrongCondition);
        Assert.Equal((byte)255, back.battleDetailDS!.TerrianID);
        Assert.Equal(7, back.teams![0].eventSkills![0].id);
        Assert.Contains("\"形勢\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\r", text, StringComparison.Ordinal);
    }

    [Fact]
    public void StartStateAndActions_RoundTrip()
    {
        var state = SampleRecords.State();
        var stateText = BattleCaseFile.WriteState(state);
        var back = BattleCaseFile.ReadState(stateText);
        List<BattleAction> actions = [new(3000, 1, 5, 501), new(9000, 1, 2, 0)];
        var actionsBack = BattleCaseFile.ReadActions(BattleCaseFile.WriteActions(actions));

        Assert.Equal(stateText, BattleCaseFile.WriteState(back));
        var final = new BattleEventResult { finalState = back };
        Assert.Equal(BattleEventStreamJson.Write(new BattleEventResult { finalState = state }), BattleEventStreamJson.Write(final));
        Assert.Equal([(3000L, 1, 5L, 501), (9000L, 1, 2L, 0)], actionsBack.Select(a => (a.Time, a.mType, a.id, a.skillID)));
    }

    [Fact]
    public void Read_TakesHandWrittenFilesAndSkipsMembersTheRecordsLack()
    {
        const string json = """
            {
              // written for the scripted twin: wider numbers and members of its own
              "randomSeed": 12,
              "scriptOnly": { "nested": [1, {"deep": true}] },
              "Units": {
                "1": { "UID": 1, "side": 1, "wave": 1, "charIns": { "CharID": 10, "ArmyID": 20, "traceTag": "x" }, "hpCurve": [1.5, 2] },
                "2": { "UID": 2, "side": 2, "wave": 1 },
              },
              "ArmsDSs": { "20": { "ID": 20, "AttackRange": 150 } },
              "timeLimit": 90000,
              "teams": [ { "side": 1, "wave": 1, "formationID": 0 } ],
            }
            """;

        var meta = BattleCaseFile.ReadMetaData(json);

        Assert.Equal(12, meta.randomSeed);
        Assert.Equal([1, 2], meta.Units!.Keys);
        Assert.Equal((10, 20), (meta.Units[1].charIns!.CharID, meta.Units[1].charIns!.ArmyID));
        Assert.Equal(150, meta.ArmsDSs![20].AttackRange);
        Assert.Equal(90000, meta.timeLimit);
        Assert.Null(meta.CharDSs);
        Assert.Single(meta.teams!);
    }

    [Theory]
    [InlineData("{\"timeLimit\": \"soon\"}", "$.timeLimit")]
    [InlineData("{\"Units\": {\"one\": {}}}", "\"one\"")]
    [InlineData("{\"Units\": {\"1\": {}, \"1\": {}}}", "twice")]
    [InlineData("{\"Units\": [1, 2]}", "$.Units")]
    [InlineData("{\"randomSeed\": 1", "line 1")]
    [InlineData("null", "null")]
    public void Read_BadInput_FailsWithTheSourceAndThePlace(string json, string expected)
    {
        using var log = new EngineLogCapture();

        var e = Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.ReadMetaData(json, "cases/bad.json"));

        Assert.StartsWith("cases/bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_BadJson_LogsTheReaderLine()
    {
        using var log = new EngineLogCapture();

        Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.ReadActions("[{\"Time\": []}]"));

        Assert.StartsWith("JSON DeserializeObject ERR:", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Assets/UTest/BTestCase/3v3.json", "Assets/UTest/BTestCase/3v3_ic.json", "Assets/UTest/BTestCase/3v3_baction.json")]
    [InlineData("cases/wave.JSON", "cases/wave_ic.json", "cases/wave_baction.json")]
    [InlineData("cases/duel", "cases/duel_ic.json", "cases/duel_baction.json")]
    public void CompanionFiles_SitBesideTheCase(string casePath, string ic, string actions)
    {
        Assert.Equal(ic, BattleCaseFile.StartStatePath(casePath));
        Assert.Equal(actions, BattleCaseFile.ActionsPath(casePath));
    }

    [Fact]
    public void SaveAndLoad_CarryEveryPartThatIsPresent()
    {
        var full = Path.Combine(_dir, "sub", "full.json");
        var bare = Path.Combine(_dir, "bare.json");
        BattleCaseFile.Save(full, new BattleCase { Meta = SampleRecords.Meta(), StartState = SampleRecords.State(), Actions = [new(3000, 1, 5, 501)] });
        BattleCaseFile.Save(bare, new BattleCase { Meta = SampleRecords.Meta() });

        var loaded = BattleCaseFile.Load(full);
        var loadedBare = BattleCaseFile.Load(bare);

        Assert.True(File.Exists(Path.Combine(_dir, "sub", "full_ic.json")));
        Assert.True(File.Exists(Path.Combine(_dir, "sub", "full_baction.json")));
        Assert.Equal(BattleCaseFile.WriteMetaData(SampleRecords.Meta()), File.ReadAllText(full));
        Assert.Equal(BattleCaseFile.WriteState(SampleRecords.State()), BattleCaseFile.WriteState(loaded.StartState!));
        Assert.Equal(501, Assert.Single(loaded.Actions!).skillID);
        Assert.Null(loadedBare.StartState);
        Assert.Null(loadedBare.Actions);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Throws<FileNotFoundException>(() => BattleCaseFile.Load(Path.Combine(_dir, "missing.json")));
    }

    [Fact]
    public void Load_ABrokenCompanionFile_NamesThatFile()
    {
        var path = Path.Combine(_dir, "c.json");
        BattleCaseFile.Save(path, new BattleCase { Meta = SampleRecords.Meta() });
        File.WriteAllText(BattleCaseFile.ActionsPath(path), "{\"Time\": 1}");
        using var log = new EngineLogCapture();

        var e = Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.Load(path));

        Assert.StartsWith(BattleCaseFile.ActionsPath(path), e.Message, StringComparison.Ordinal);
    }
}
