/*
 * Builds a small battle input in code, sets up an engine with it and turns a battle state into
 * text for comparison. Meta fills the character and army tables and calls Add for each unit, Core
 * hands the finished input to a new BattleCore, and Snapshot is applied to a state to compare two
 * runs.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests;

/// <summary>
/// A hand-built battle input with ordinary attacks only: side 1 brings a few strong units in
/// wave 1, side 2 a weaker unit (or more) in each of its waves.
/// </summary>
public static class SmallBattle
{
    /// <summary>An input with <paramref name="attackers"/> side-1 units and <paramref name="perWave"/> side-2 units in each of <paramref name="waves"/> waves.</summary>
    public static BattleMetaData Meta(int attackers = 2, int perWave = 1, int waves = 3, long timeLimit = 0, long seed = 12345)
    {
        // The three skill tables are created empty, so units flagged autoSkill have no skill rows
        // to draw on. The character and army ids here, 10 and 11, 20 and 21, are the ones the Add
        // calls below refer to.
        var meta = new BattleMetaData
        {
            randomSeed = seed,
            Units = new(),
            CharDSs = new()
            {
                [10] = new CharacterDS { ID = 10, KeyID = 100, Sex = 1, Country = 3, Class1 = 2, STR = 80, intelligent = 40, COM = 60, STRUP = 100, INTUP = 50, COMUP = 80, Variable = 150, AttMPUP = 250, DefMPUP = 120 },
                [11] = new CharacterDS { ID = 11, KeyID = 101, Sex = 2, Country = 4, Class1 = 1, STR = 50, intelligent = 30, COM = 40, Variable = 120, AttMPUP = 200, DefMPUP = 100 },
            },
            ArmsDSs = new()
            {
                [20] = new ArmyDS { ID = 20, GroupID = 1, ATK = 30, DEF = 20, HP = 10, ATKUP = 100, DEFUP = 100, HPUP = 100, MoveSpeed = 40, AttackSpeed = 1200, AttackRange = 60 },
                [21] = new ArmyDS { ID = 21, GroupID = 2, ATK = 20, DEF = 15, HP = 8, MoveSpeed = 30, AttackSpeed = 1500, AttackRange = 60 },
            },
            SkillDetailDSs = new(),
            SkillConditionDSs = new(),
            SkillStatusDSs = new(),
            autoTeams = [1, 2],
            timeLimit = timeLimit,
            timeLimitWinTeam = [2],
            teams = [],
        };
        // Ids run on across sides and waves. With the defaults, side 1 gets 1 and 2, and waves 1
        // to 3 of side 2 get 3, 4 and 5.
        var uid = 1;
        for (var i = 0; i < attackers; i++)
            Add(meta, uid++, side: 1, wave: 1, charId: 10, armyId: 20, x: 100, y: 100 + (i * 80), count: 300, tsPosition: i);
        for (var w = 1; w <= waves; w++)
        {
            // Position restarts in each wave, so units of different waves share the same spots:
            // the first stands at y 100, the second at 180.
            for (var i = 0; i < perWave; i++)
                Add(meta, uid++, side: 2, wave: w, charId: 11, armyId: 21, x: 500, y: 100 + (i * 80), count: 250, tsPosition: i);
            meta.teams.Add(new BattleTeamMeta { side = 2, wave = w, formationLV = 1, name = "foe" + w });
        }
        // Inserted at the front so that side 1's team precedes the side 2 teams added in the loop.
        meta.teams.Insert(0, new BattleTeamMeta { side = 1, wave = 1, autoPassing = true, formationLV = 1, name = "mine" });
        return meta;
    }

    /// <summary>Adds one unit to the input.</summary>
    public static BattleUnit Add(BattleMetaData meta, int uid, int side, int wave, int charId, int armyId, int x, int y, int count, int tsPosition = 0)
    {
        // The character instance gets its own id, 1000 above the unit's, so unit 3 carries
        // instance 1003.
        var unit = new BattleUnit
        {
            UID = uid,
            side = side,
            wave = wave,
            charIns = new CharacterInstance { UID = 1000 + uid, CharID = charId, ArmyID = armyId, LV = 5 },
            positionX = x,
            positionY = y,
            armyCount = count,
            armyLV = 3,
            startMp = 2000,
            autoSkill = true,
            TSPosition = tsPosition,
        };
        meta.Units!.Add(uid, unit);
        return unit;
    }

    /// <summary>An engine set up with the input.</summary>
    public static BattleCore Core(BattleMetaData meta)
    {
        var core = new BattleCore();
        core.setup(meta);
        return core;
    }

    /// <summary>The fields that replaying must reproduce, as one comparable text.</summary>
    public static string Snapshot(BattleState s)
    {
        // The R format writes floats so that they can be read back exactly, which lets even a tiny
        // drift between two runs change the text. Units appear in the map's own order, so a
        // different order shows up too.
        var units = string.Join(";", s.UnitStates.Select(kv =>
            $"{kv.Key}:{kv.Value.UID},{kv.Value.hp:R},{kv.Value.mp:R},{kv.Value.state},{kv.Value.position.x:R},{kv.Value.position.y:R}"));
        // Including both randomizer words exposes runs that left the generator in a different
        // state even though their units ended up alike.
        return $"t={s.Time} r={s.battleResultNumber} st={s.battleStarted} w={s.wave} rnd={s.randomizer.m_w},{s.randomizer.m_z} wins=[{string.Join(",", s.battleWinSides)}] wft=[{string.Join(",", s.waveFinishTime)}] {units}";
    }
}
