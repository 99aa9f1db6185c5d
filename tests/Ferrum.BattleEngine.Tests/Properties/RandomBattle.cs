/*
 * Builds random battles from CsCheck generators and turns each one into engine input. Battles
 * draws a seed, a time limit, six army rows, both sides' units and the sides with event skills;
 * SideGen and Immobile then adjust draws that would leave a wave gap or a battle without an end.
 * The record keeps only these drawn numbers, and Meta expands them into a new BattleMetaData on
 * each call, which ToString writes as a case file. Ids tie the two halves together: an army,
 * character or skill id that a generator can draw needs its row in Meta. Changing the order or
 * bounds of the draws changes the battle a given seed yields.
 */
using CsCheck;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Tests.Properties;

/// <summary>One generated unit: its army, character, place, slot, soldiers, MP and skills.</summary>
public sealed record RandomUnit(int Side, int Wave, int Army, int Char, int X, int Y, int Slot, int Count, int StartMp, int Active, int Passive);

/// <summary>
/// A small random battle: 2 to 15 units a side spread over up to three waves, lancers, shields,
/// riders and archers of random range and speed, active skills that shake or ban, passive skills
/// on attack, hit and wave start, statuses of every timing and event skills on some teams.
/// </summary>
public sealed record RandomBattle(int Seed, long TimeLimit, IReadOnlyList<RandomArmy> Armies, IReadOnlyList<RandomUnit> Units, IReadOnlyList<int> EventSkillTeams)
{
    /// <summary>Each wave's span, as the client computes a battle: three minutes of battle time.</summary>
    public const long WaveSpan = 180000;

    /// <summary>Skill ids a unit may carry: none, then the rows of <see cref="Meta"/>.</summary>
    private static readonly int[] ActiveSkills = [0, 500, 550, 560];
    /// <summary>
    /// UnitGen draws an index into this array, so an id added here joins the draw at once and needs
    /// a row in SkillDetailDSs. Skills 501, 600 and 601 are not listed in either array: 501 is
    /// reached as the follow-up of 500, and the other two are handed to teams.
    /// </summary>
    private static readonly int[] PassiveSkills = [0, 510, 520, 530, 540];

    /// <summary>
    /// Bounds are inclusive. A drawn speed of 0 to 7 becomes 0, an army that cannot move, so the
    /// slowest moving army has speed 8: a draw of 5 gives 0, a draw of 8 stays 8. Battles passes
    /// the rows through Immobile, which raises a 0 to 8 when the battle has no time limit.
    /// </summary>
    private static Gen<RandomArmy> ArmyGen(int id) =>
        Gen.Select(Gen.Int[1, 4], Gen.Int[0, 120], Gen.Int[20, 260], Gen.Int[700, 1800], Gen.Int[0, 300])
            .Select((group, speed, range, attackSpeed, delay) => new RandomArmy(id, group, speed < 8 ? 0 : speed, range, attackSpeed, delay));

    /// <summary>
    /// Army ids 20 to 25 and character ids 10 to 14 must match the six ArmyGen calls and the
    /// CharDSs rows. Skills are drawn as indexes and stored as ids, so a = 2 stores 550. Place and
    /// slot are drawn independently for each unit, so two units of one wave may share a slot. The
    /// wave is provisional until SideGen renumbers it.
    /// </summary>
    private static Gen<RandomUnit> UnitGen(int side, int waves) =>
        Gen.Select(Gen.Int[1, waves], Gen.Int[20, 25], Gen.Int[10, 14], Gen.Int[-450, 450], Gen.Int[-50, 450], Gen.Int[0, 8], Gen.Int[60, 600])
            .SelectMany(t => Gen.Select(Gen.Int[0, 9000], Gen.Int[0, ActiveSkills.Length - 1], Gen.Int[0, PassiveSkills.Length - 1])
                .Select((mp, a, p) => new RandomUnit(side, t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6, t.Item7, mp, ActiveSkills[a], PassiveSkills[p])));

    /// <summary>
    /// Draws an upper bound of one to three waves, then 2 to 15 units; List[n, n] fixes the length
    /// at exactly n. Each unit picks its wave alone, so a wave within the bound can end up empty.
    /// The two sides are drawn separately and may differ in both waves and units.
    /// </summary>
    private static Gen<List<RandomUnit>> SideGen(int side) =>
        Gen.Int[1, 3].SelectMany(waves => Gen.Int[2, 15].SelectMany(n => UnitGen(side, waves).List[n, n]))
            .Select(units =>
            {
                // Every wave a unit names must have one before it, so waves run 1, 2, ... without gaps.
                var waves = units.Select(u => u.Wave).Distinct().Order().ToList();
                // The new wave is the rank of the old one among the waves in use, so their order
                // is kept. Units in waves 1, 3 and 3 give the list [1, 3], and 3 becomes 1 + 1 =
                // 2; a side with units only in wave 2 gets wave 1.
                return units.ConvertAll(u => u with { Wave = waves.IndexOf(u.Wave) + 1 });
            });

    /// <summary>The generator of battles.</summary>
    public static readonly Gen<RandomBattle> Battles =
        Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 2], ArmyGen(20), ArmyGen(21), ArmyGen(22), ArmyGen(23), ArmyGen(24), ArmyGen(25))
            .SelectMany(t => Gen.Select(SideGen(1), SideGen(2), Gen.Int[0, 3])
                .Select((a, b, ev) => new RandomBattle(t.Item1, t.Item2 == 0 ? 0 : t.Item2 * 60000L,
                    Immobile(t.Item2 != 0, [t.Item3, t.Item4, t.Item5, t.Item6, t.Item7, t.Item8]), [.. a, .. b], ev == 3 ? [1, 2] : ev == 0 ? [] : [ev])));

    // Units that cannot move may never meet: only a time limit ends such a battle.
    private static RandomArmy[] Immobile(bool timeLimited, RandomArmy[] armies) =>
        timeLimited ? armies : Array.ConvertAll(armies, a => a.MoveSpeed == 0 ? a with { MoveSpeed = 8 } : a);

    /// <summary>The battle as engine input.</summary>
    public BattleMetaData Meta()
    {
        // The character, skill, condition and status rows are the same for every battle and refer
        // to each other by id: Status01ID and Status02ID name SkillStatusDSs rows, Condition01ID a
        // SkillConditionDSs row and FollowUpSkillID another skill. Skill 500, for example, names
        // statuses 100 and 101 and follow-up 501, which names status 102. When renumbering a row,
        // change its references too. Units, ArmsDSs and teams start empty and are filled below.
        var meta = new BattleMetaData
        {
            randomSeed = Seed,
            Units = new(),
            CharDSs = new()
            {
                [10] = new CharacterDS { ID = 10, KeyID = 100, Sex = 1, Country = 3, Class1 = 2, STR = 80, intelligent = 40, COM = 60, STRUP = 100, INTUP = 50, COMUP = 80, Variable = 150, AttMPUP = 250, DefMPUP = 120 },
                [11] = new CharacterDS { ID = 11, KeyID = 101, Sex = 2, Country = 4, Class1 = 1, STR = 60, intelligent = 30, COM = 40, Variable = 120, AttMPUP = 200, DefMPUP = 100 },
                [12] = new CharacterDS { ID = 12, KeyID = 120, Sex = 1, Country = 1, Class1 = 4, Class2 = 3, STR = 90, intelligent = 50, COM = 70, Variable = 160, AttMPUP = 300, DefMPUP = 150 },
                [13] = new CharacterDS { ID = 13, KeyID = 130, Sex = 1, Country = 2, Class1 = 4, STR = 75, intelligent = 20, COM = 50, STRUP = 60, Variable = 130, AttMPUP = 220, DefMPUP = 110 },
                [14] = new CharacterDS { ID = 14, KeyID = 140, Sex = 2, Country = 1, Class1 = 5, STR = 55, intelligent = 90, COM = 65, INTUP = 120, Variable = 140, AttMPUP = 300, DefMPUP = 150 },
            },
            ArmsDSs = new(),
            SkillDetailDSs = new()
            {
                [500] = new SkillDetailDS { ID = 500, TimeType = 3, Status01TargetType = 2, Status01ID = 100, Status02Target = 1, Status02ID = 101, FollowUpSkillID = 501 },
                [501] = new SkillDetailDS { ID = 501, TimeType = 2, Status01TargetType = 4, Status01TargetValue = 12, Status01TargetNum = 2, Status01ID = 102 },
                [510] = new SkillDetailDS { ID = 510, TimeType = 2, Status01TargetType = 3, Status01TargetNum = 3, Status01ID = 103 },
                [520] = new SkillDetailDS { ID = 520, TimeType = 5, ActiveMoment = "1", ConditionRelation = 1, Condition01Target = 1, Condition01ID = 1, Status01TargetType = 2, Status01ID = 104 },
                [530] = new SkillDetailDS { ID = 530, TimeType = 5, ActiveMoment = "4", ConditionRelation = 1, Condition01Target = 1, Condition01ID = 2, Status01TargetType = 1, Status01ID = 105 },
                [540] = new SkillDetailDS { ID = 540, TimeType = 5, ActiveMoment = "10", Status01TargetType = 1, Status01ID = 106 },
                [550] = new SkillDetailDS { ID = 550, TimeType = 3, Status01TargetType = 4, Status01TargetValue = 12, Status01TargetNum = 3, Status01ID = 107, Status02Target = 2, Status02ID = 108 },
                [560] = new SkillDetailDS { ID = 560, TimeType = 3, Status01TargetType = 1, Status01ID = 109, Status02Target = 1, Status02ID = 110 },
                [600] = new SkillDetailDS { ID = 600, TimeType = 4, Status01TargetType = 3, Status01TargetNum = 3, Status01ID = 103 },
                [601] = new SkillDetailDS { ID = 601, TimeType = 4, ConditionRelation = 1, Condition01Target = 1, Condition01ID = 3, Status01TargetType = 4, Status01TargetValue = 12, Status01TargetNum = 2, Status01ID = 102 },
            },
            SkillConditionDSs = new()
            {
                [1] = new SkillConditionDS { ID = 1, ConditionType = 3, ConditionValue = 0, ConditionNum = 3000 },
                [2] = new SkillConditionDS { ID = 2, ConditionType = 15, ConditionValue = 530, ConditionNum = 3 },
                [3] = new SkillConditionDS { ID = 3, ConditionType = 14, ConditionValue = 0, ConditionNum = 5000 },
            },
            SkillStatusDSs = new()
            {
                [100] = new SkillStatusDS { ID = 100, Form = 0, Type = 0, TimeType = 0, EffectType = 1, EffectValue = 0, EffectNum = 600 },
                [101] = new SkillStatusDS { ID = 101, Form = 3, Type = 1, TimeType = 2, TimeValue = 6000, EffectType = 5, EffectValue = 0, EffectPer = 20 },
                [102] = new SkillStatusDS { ID = 102, Form = 2, Type = 3, TimeType = 2, TimeValue = 1500, EffectType = 6, EffectValue = 1 },
                [103] = new SkillStatusDS { ID = 103, Form = 0, Type = 1, TimeType = 1, EffectType = 5, EffectValue = 1, EffectNum = 8 },
                [104] = new SkillStatusDS { ID = 104, Form = 1, Type = 0, TimeType = 2, TimeValue = 3000, EffectType = 1, EffectValue = 1, EffectNum = 45 },
                [105] = new SkillStatusDS { ID = 105, Form = 0, Type = 0, TimeType = 0, EffectType = 2, EffectValue = 0, EffectNum = 250 },
                [106] = new SkillStatusDS { ID = 106, Form = 0, Type = 0, TimeType = 0, EffectType = 3, EffectValue = 0, EffectNum = 40 },
                [107] = new SkillStatusDS { ID = 107, Form = 0, Type = 2, TimeType = 3, EffectType = 5, EffectValue = 0, EffectPer = -15 },
                [108] = new SkillStatusDS { ID = 108, Form = 2, Type = 3, TimeType = 2, TimeValue = 2000, EffectType = 6, EffectValue = 2 },
                [109] = new SkillStatusDS { ID = 109, Form = 0, Type = 1, TimeType = 2, TimeValue = 5000, EffectType = 7, EffectValue = 1, EffectNum = 200, EffectPer = 1 },
                [110] = new SkillStatusDS { ID = 110, Form = 0, Type = 1, TimeType = 2, TimeValue = 5000, EffectType = 7, EffectValue = 0, EffectNum = 150 },
                [1] = new SkillStatusDS { ID = 1, Form = 0, Type = 1, TimeType = 3, EffectType = 5, EffectValue = 0, EffectNum = 15 },
                [2] = new SkillStatusDS { ID = 2, Form = 2, Type = 3, TimeType = 2, TimeValue = 3000, EffectType = 6, EffectValue = 1 },
            },
            autoTeams = [1, 2],
            timeLimit = TimeLimit,
            timeLimitWinTeam = [2],
            teams = [],
        };
        // Rows are set by key, so army ids must be distinct or a later row would replace an
        // earlier one. Group, speeds, range and delay vary; attack, defence, hit points and their
        // growth are equal for all armies.
        foreach (var a in Armies)
            meta.ArmsDSs[a.Id] = new ArmyDS { ID = a.Id, GroupID = a.Group, ATK = 30, DEF = 20, HP = 10, ATKUP = 100, DEFUP = 100, HPUP = 100, MoveSpeed = a.MoveSpeed, AttackSpeed = a.AttackSpeed, AttackRange = a.Range, AdditionAtkDelay = a.Delay };
        // Ids run on across both sides in list order, and Battles puts side 1 first: with 3 and 2
        // units, side 1 gets 1 to 3 and side 2 gets 4 and 5. The order of Units therefore decides
        // the ids in a replayed case.
        var uid = 1;
        foreach (var u in Units)
        {
            // Add throws on a repeated key, so uid must go up once per unit. The character
            // instance gets its own number, 1001 for the first unit. A drawn skill of 0 turns into
            // null here, so no skill with id 0 reaches the engine.
            meta.Units.Add(uid, new BattleUnit
            {
                UID = uid,
                side = u.Side,
                wave = u.Wave,
                charIns = new CharacterInstance { UID = 1000 + uid, CharID = u.Char, ArmyID = u.Army, LV = 5 },
                positionX = u.X,
                positionY = u.Y,
                armyCount = u.Count,
                armyLV = 3,
                startMp = u.StartMp,
                autoSkill = true,
                TSPosition = u.Slot,
                activeSkill = u.Active == 0 ? null : new BattleSkillDefine { id = u.Active, lv = 1 },
                passiveSkills = u.Passive == 0 ? null : [new BattleSkillDefine { id = u.Passive, lv = 1 }],
            });
            uid++;
        }
        foreach (var side in new[] { 1, 2 })
        {
            // Teams come from the waves that units name, so no team is without units. Waves are
            // added in ascending order, side 1 before side 2: two waves against one gives t1w1,
            // t1w2, t2w1.
            foreach (var wave in Units.Where(u => u.Side == side).Select(u => u.Wave).Distinct().Order())
            {
                // Only the first wave of a side listed in EventSkillTeams carries skills 600 and
                // 601; later waves get null. SideGen makes sure that wave 1 exists, so a listed
                // side does receive them.
                meta.teams.Add(new BattleTeamMeta
                {
                    side = side,
                    wave = wave,
                    autoPassing = true,
                    formationLV = 1,
                    name = "t" + side + "w" + wave,
                    eventSkills = wave == 1 && EventSkillTeams.Contains(side) ? [new BattleSkillDefine { id = 600, lv = 1 }, new BattleSkillDefine { id = 601, lv = 1 }] : null,
                });
            }
        }
        return meta;
    }

    /// <summary>The battle as a case file, for replaying a failure.</summary>
    public override string ToString() => BattleCaseFile.WriteMetaData(Meta());
}

/// <summary>One generated army row.</summary>
public sealed record RandomArmy(int Id, int Group, int MoveSpeed, int Range, int AttackSpeed, int Delay);
