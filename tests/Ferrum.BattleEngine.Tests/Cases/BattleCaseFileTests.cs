/*
 * Checks that battle cases survive being written and read as JSON, and that bad input is refused
 * with a message that leads to the fault. A case is a main file with the input data, plus optional
 * companion files for the start state and the actions. Some tests work on text alone through the
 * Read and Write methods; the others go through Save and Load in a temporary directory. Where a
 * read is meant to fail, an EngineLogCapture is open, because the reader logs an error as well as
 * throwing.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Tests.Cases;

public sealed class BattleCaseFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so none shares a directory
    /// with another. Only the name is made here; the directory appears when Save or the test itself
    /// creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ferrum-cases-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work on text alone never create the directory, and deleting a missing one
        // would throw.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void MetaData_RoundTripsWithMapsInTheirOwnOrder()
    {
        var text = BattleCaseFile.WriteMetaData(SampleRecords.Meta());
        var back = BattleCaseFile.ReadMetaData(text);

        // Equal text after a second write covers every member the writer emits; the checks below
        // pin values that are easily lost on the way.
        Assert.Equal(text, BattleCaseFile.WriteMetaData(back));
        // The keys run downwards, so a reader or writer that sorted them would fail here.
        Assert.Equal([5, 2], back.Units!.Keys);
        Assert.Equal([11, 10], back.CharDSs!.Keys);
        // Larger than an int can hold (2147483647), so this id needs 64 bits all the way through.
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
        // The states are also compared through the event stream writer, which takes only a whole
        // result, hence the wrapping. A member missed by the case writer could still show up
        // there.
        var final = new BattleEventResult { finalState = back };
        Assert.Equal(BattleEventStreamJson.Write(new BattleEventResult { finalState = state }), BattleEventStreamJson.Write(final));
        Assert.Equal([(3000L, 1, 5L, 501), (9000L, 1, 2L, 0)], actionsBack.Select(a => (a.Time, a.mType, a.id, a.skillID)));
    }

    [Fact]
    public void Read_TakesHandWrittenFilesAndSkipsMembersTheRecordsLack()
    {
        // Comments, trailing commas and unknown members are accepted. The unknown ones sit at the
        // root, in a unit and in its character, and some hold nested values that must be skipped
        // whole.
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
        // A map missing from the file stays null and is not turned into an empty one.
        Assert.Null(meta.CharDSs);
        Assert.Single(meta.teams!);
    }

    /// <summary>
    /// Each row pairs a fault with a fragment the message must hold: a wrong type, a key that is no
    /// number, a repeated key, a list in place of a map, text that stops early, and a bare null.
    /// </summary>
    [Theory]
    [InlineData("{\"timeLimit\": \"soon\"}", "$.timeLimit")]
    [InlineData("{\"Units\": {\"one\": {}}}", "\"one\"")]
    [InlineData("{\"Units\": {\"1\": {\"UID\": 1}, \"1\": {\"UID\": 1}}}", "twice")]
    [InlineData("{\"Units\": [1, 2]}", "$.Units")]
    [InlineData("{\"randomSeed\": 1", "line 1")]
    [InlineData("null", "at line 1 ($): the file holds null")]
    public void Read_BadInput_FailsWithTheSourceAndThePlace(string json, string expected)
    {
        using var log = new EngineLogCapture();

        // The second argument only labels the text; no such file is opened, yet the message must
        // start with it.
        var e = Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.ReadMetaData(json, "cases/bad.json"));

        Assert.StartsWith("cases/bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    // Each malformed file is refused with its name, the one-based line and the JSON path, however
    // deep the fault sits; the reader's own path would stop at the first map.
    [Theory]
    [InlineData("", "{\n  \"randomSeed\": 1,\n  \"Units\": {\"1\": {\"UID\": 1,", 3, "$.Units.1.UID")]
    [InlineData("", "{\n  \"Units\": {\n    \"1\": {\"UID\": 1, \"side\": \"one\"}\n  }\n}", 3, "$.Units.1.side")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 4294967296}}}", 1, "$.Units.1.UID")]
    [InlineData("", "{\"timeLimit\": 1e30}", 1, "$.timeLimit")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 1, \"attriBonus\": {\"Cri\": [0.5, \"NaN\"]}}}}", 1, "$.Units.1.attriBonus.Cri[1]")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 1, \"attriBonus\": {\"Hit\": [\"Infinity\"]}}}}", 1, "$.Units.1.attriBonus.Hit[0]")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 1, \"attriBonus\": {\"Miss\": [\"-Infinity\"]}}}}", 1, "$.Units.1.attriBonus.Miss[0]")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 1, \"attriBonus\": {\"Cri\": [1e39]}}}}", 1, "$.Units.1.attriBonus.Cri[0]")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 1}, \"2\": null}}", 1, "$.Units.2")]
    [InlineData("", "{\"CharDSs\": {\n  \"10\": null}}", 2, "$.CharDSs.10")]
    [InlineData("", "{\"Units\": {\"1\": {\"UID\": 1}, \"5\": {\"UID\": 6, \"side\": 2}}}", 1, "$.Units.5")]
    [InlineData("", "{\"teams\": [{\"side\": 1}, {\"side\": 1, \"name\": 7}]}", 1, "$.teams[1].name")]
    [InlineData("_ic", "{\"UnitStates\": {\"1\": {\"UID\": 1,\n \"hp\": \"NaN\"}}}", 2, "$.UnitStates.1.hp")]
    [InlineData("_ic", "{\"UnitStates\": {\"1\": {\"UID\": 1, \"mp\": 1e309}}}", 1, "$.UnitStates.1.mp")]
    [InlineData("_baction", "[{\"Time\": 1}, {\"Time\": \"x\"}]", 1, "$[1].Time")]
    [InlineData("_baction", "{\"Time\": 1}", 1, "$")]
    public void Load_AMalformedFile_IsRefusedWithTheFileThePathAndTheLine(string suffix, string text, int line, string path)
    {
        var casePath = Path.Combine(_dir, "bad.json");
        // Saving a good case first creates the directory and a sound main file. For a row with a
        // suffix, the fault can then only come from the companion file written next.
        BattleCaseFile.Save(casePath, new BattleCase { Meta = SampleRecords.Meta() });
        var file = suffix.Length == 0 ? casePath : Path.Combine(_dir, "bad" + suffix + ".json");
        File.WriteAllText(file, text);
        using var log = new EngineLogCapture();

        // Load is given the main path in every row, even when the bad text is in a companion, so
        // it has to work out by itself which file to name.
        var e = Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.Load(casePath));

        // The byte offset is required but its value is left open; line and path are pinned
        // exactly. For example, a unit stored under key 5 with UID 6 is refused at $.Units.5,
        // since key and UID must agree.
        Assert.StartsWith($"{file} at line {line}, byte ", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains($"({path}): ", StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void Load_NestingBeyondTheReadersDepth_IsRefusedWithThePlace()
    {
        var path = Path.Combine(_dir, "deep.json");
        // This test writes its file without Save, so it must create the directory itself.
        Directory.CreateDirectory(_dir);
        // The deep value sits in a member no record has, which shows that skipped content counts
        // towards the depth limit too.
        File.WriteAllText(path, "{\"skipped\": " + new string('[', 200) + new string(']', 200) + "}");
        using var log = new EngineLogCapture();

        var e = Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.Load(path));

        Assert.StartsWith(path + " at line 1, byte ", e.Message, StringComparison.Ordinal);
        // Only the start of the path is checked, so the test does not depend on the exact limit.
        Assert.Contains("($.skipped[0][0]", e.Message, StringComparison.Ordinal);
        Assert.Contains("depth", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_OddButReadableFiles_ReadAndRunCleanly()
    {
        var small = SmallBattle.Meta(waves: 1);
        small.SkillStatusDSs![1] = new SkillStatusDS { ID = 1, Type = 1, TimeType = 3, EffectType = 5, EffectNum = 15 };
        small.SkillStatusDSs[2] = new SkillStatusDS { ID = 2, Form = 2, Type = 3, TimeType = 2, TimeValue = 3000, EffectType = 6, EffectValue = 1 };
        var meta = BattleCaseFile.WriteMetaData(small);
        var bytes = System.Text.Encoding.UTF8.GetBytes(meta);
        // Finds the f of the name "foe1": first its opening quote, then the f after it. IndexOf
        // counts characters while the array holds bytes, so the start is exact only while the text
        // before it is ASCII.
        var at = Array.IndexOf(bytes, (byte)'f', Array.IndexOf(bytes, (byte)'"', meta.IndexOf("\"foe1\"", StringComparison.Ordinal)));
        var odd = Path.Combine(_dir, "bytes.json");
        Directory.CreateDirectory(_dir);
        // A name holding bytes that are no UTF-8 reads with replacement characters.
        File.WriteAllBytes(odd, [.. bytes[..at], 0xFF, 0xFE, .. bytes[at..]]);
        // 50 MB of a member no record has is skipped.
        var big = Path.Combine(_dir, "big.json");
        // Puts the padding first: the opening brace of the real text is cut off with [1..] and
        // replaced by one followed by the 52428800-character member.
        File.WriteAllText(big, "{\"padding\": \"" + new string('x', 50 * 1024 * 1024) + "\"," + meta.TrimStart()[1..]);

        foreach (var path in new[] { odd, big })
        {
            // A capture for each file keeps errors from one from being counted against the other.
            using var log = new EngineLogCapture();
            var loaded = BattleCaseFile.Load(path);
            var core = SmallBattle.Core(loaded.Meta);
            var result = core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null);
            // Loading is not enough: the battle must also run to its end and log no error, so
            // damage to the data that only shows in play is caught.
            Assert.Equal((int)Ferrum.BattleEngine.Rules.BattleResultType.Finish, result.finalState!.battleResultNumber);
            Assert.True(log.Errors.Count == 0, string.Join("\n", log.Errors));
        }
    }

    [Fact]
    public void Read_BadJson_LogsTheReaderLine()
    {
        using var log = new EngineLogCapture();

        Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.ReadActions("[{\"Time\": []}]"));

        // Exactly one line is expected, so a failure reported twice, or not at all, breaks the
        // test.
        Assert.StartsWith("JSON DeserializeObject ERR:", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// The suffix goes before the extension, which is recognised in any letter case and comes back
    /// in lower case: wave.JSON gives wave_ic.json. A path without an extension gets the suffix and
    /// .json added.
    /// </summary>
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
        // The directory "sub" does not exist yet, so Save has to create it.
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
        // A missing companion file is normal and loads as null; only a missing main file is an
        // error, as the last assertion shows.
        Assert.Null(loadedBare.StartState);
        Assert.Null(loadedBare.Actions);
        // No temporary file may remain beside the saved ones, in subdirectories either.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Throws<FileNotFoundException>(() => BattleCaseFile.Load(Path.Combine(_dir, "missing.json")));
    }

    [Fact]
    public void Load_ABrokenCompanionFile_NamesThatFile()
    {
        var path = Path.Combine(_dir, "c.json");
        BattleCaseFile.Save(path, new BattleCase { Meta = SampleRecords.Meta() });
        // An object where the actions need an array. The main file is sound, so a message naming
        // it would send the reader to the wrong place.
        File.WriteAllText(BattleCaseFile.ActionsPath(path), "{\"Time\": 1}");
        using var log = new EngineLogCapture();

        var e = Assert.Throws<BattleCaseFileException>(() => BattleCaseFile.Load(path));

        Assert.StartsWith(BattleCaseFile.ActionsPath(path), e.Message, StringComparison.Ordinal);
    }
}
