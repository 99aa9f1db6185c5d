/*
 * Setup fills the data manager's tables and builds one server battle description, and the
 * benchmark converts that same object on each call. The ids used in the description are chosen to
 * lie within the tables' id ranges, so the two must be changed together.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client;
using Ferrum.Client.Battle.Flow;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Benchmarks;

/// <summary>
/// The server's battle description of 60 units, each with all 26 bonus lists, three passive skills and an
/// active skill, turned into the engine's input over tables of a few hundred rows.
/// </summary>
[MemoryDiagnoser]
public class MetaConversionBenchmarks
{
    private TestHost? host;
    private ServerBattleMetaData server = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new TestHost(o => o with { ThreadChecks = false });
        var data = DataManager.instance!;
        data.UpdateStuffData(new DSStuff
        {
            dsUpdateTimeList = [new DSUpdateTime()],
            battleDetailDSList = [.. Enumerable.Range(1, 50).Select(i => new BattleDetailDS { ID = i, BG3DID = "map" + i })],
        });
        // These ranges cover the ids used below: characters go up to 60, armies from 1 to 40 and
        // skills up to 360.
        data.CharacterDSMap = Enumerable.Range(1, 300).ToDictionary(i => i, i => new CharacterDS { ID = i });
        data.SkillDetailDSMap = Enumerable.Range(1, 600).ToDictionary(i => i, i => new SkillDetailDS { ID = i });
        data.SkillStatusDSMap = Enumerable.Range(1, 400).ToDictionary(i => i, i => new SkillStatusDS { ID = i });
        data.ArmyDSMap = Enumerable.Range(1, 40).ToDictionary(i => i, i => new ArmyDS { ID = i });

        // The six event skills spread over both sides and three waves: i = 0 gives side 1, wave 1
        // and i = 5 gives side 2, wave 3.
        server = new ServerBattleMetaData
        {
            battleID = 40,
            randomSeed = 7,
            timeLimit = 180_000,
            timeLimitWinTeam = [2],
            eventSkills = [.. Enumerable.Range(0, 6).Select(i => new BattleTeamMeta { side = 1 + i % 2, wave = 1 + i / 2, eventSkills = [new() { id = i, lv = 1 }] })],
            units = [.. Enumerable.Range(1, 60).Select(Unit)],
        };
    }

    private static BattleUnit Unit(int uid)
    {
        var bonus = new BattleStatusBonus();
        // Reflection fills each public field, so a newly added list is covered without a change
        // here; a field that can't hold a List<float> would make SetValue throw.
        foreach (var field in typeof(BattleStatusBonus).GetFields())
        {
            field.SetValue(bonus, new List<float> { 0.1f * uid, 2f, 3f, 4f });
        }

        // Unit 60, for example, gets side 1, wave 1, army 21 and the passive skills 160, 260 and
        // 360.
        return new BattleUnit
        {
            UID = uid,
            side = 1 + uid % 2,
            wave = 1 + uid % 3,
            charIns = new CharacterInstance { UID = uid, CharID = uid, ArmyID = 1 + uid % 40 },
            armyCount = 60,
            activeSkill = new BattleSkillDefine { id = uid, lv = 3 },
            passiveSkills = [new() { id = uid + 100, lv = 1 }, new() { id = uid + 200, lv = 2 }, new() { id = uid + 300, lv = 3 }],
            attriBonus = bonus,
        };
    }

    [Benchmark]
    public object convertServerMeta2ClientMeta() => BattleLauncher.convertServerMeta2ClientMeta(server);

    /// <summary>
    /// The host is still null if Setup failed before creating it, hence the conditional call.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
