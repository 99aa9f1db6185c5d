/*
 * Sets up battles for the duel tests on top of BattleFixture. The constructor lists the sides of
 * wave 1 and defines both duel statuses; Add then creates units together with the character rows
 * from which their duel chance is read. Tests may still change the sides, rows or random words
 * before they run a duel. StatusAdds reads the statuses given back out of a result.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Duels;

/// <summary>A wave-1 battle of sides 1 and 2 whose units carry character classes, with the two duel statuses defined.</summary>
internal sealed class DuelFixture
{
    public BattleFixture F { get; } = new();

    public DuelFixture()
    {
        F.Core.postMeta!.SideByWave[1] = new OrderedMap<int, int> { { 1, 1 }, { 2, 1 } };
        DefineStatus(BattleCommon.DuelWinnerStatus, B_StatusType.Buff);
        DefineStatus(BattleCommon.DuelLoserStatus, B_StatusType.Debuff);
    }

    public BattleState State => F.State;

    /// <summary>Adds a unit whose character has the two classes.</summary>
    public B_UState Add(int uid, int side, float str, B_Character_Class class1 = B_Character_Class.KILLER, B_Character_Class class2 = B_Character_Class.None)
    {
        // Each pair of classes gets its own id as long as the second class number is below 100;
        // units with the same classes share a row. Classes numbered 1 and 2 would give 1102.
        var charID = 1000 + ((int)class1 * 100) + (int)class2;
        F.Core.metaData!.CharDSs![charID] = new CharacterDS { ID = charID, Class1 = (int)class1, Class2 = (int)class2 };
        var unit = F.AddUnit(uid, side, str: str);
        // Comes after AddUnit because the unit's metadata must exist before its character can be
        // replaced.
        F.Core.metaData.Units![uid].charIns!.CharID = charID;
        return unit;
    }

    /// <summary>Every later draw answers its range's lower bound: 0 for the duel test, 90 for both powers.</summary>
    public void LowestDraws() => (State.randomizer.m_w, State.randomizer.m_z) = (0, 0);

    public B_StateController Controller() => F.Controller();

    /// <summary>
    /// Gives an empty list when the result holds no status changes. Single throws unless an added
    /// status has exactly one source, whose key is returned as Source.
    /// </summary>
    public static List<(int Tar, int StatusID, string Source)> StatusAdds(BattleEventResult result) =>
        result.statusChangeChangeEvents?
            .Where(e => e.type == (int)BattleStausChangeType.add)
            .Select(e => (e.b_data.tar, e.statusID, e.detailStatus!.stackInfo.Single().Key))
            .ToList() ?? [];

    /// <summary>
    /// Assigning by id replaces an existing row, and tests can look the row up again to alter its
    /// effect.
    /// </summary>
    private void DefineStatus(int id, B_StatusType type) =>
        F.Core.metaData!.SkillStatusDSs![id] = new SkillStatusDS
        {
            ID = id,
            EffectType = (int)B_StatusEffectType.Base2,
            EffectValue = (int)B_Status_Type_Base2_EffectValue.Atk,
            Type = (int)type,
            TimeType = (int)B_StatusTimeType.Permanence,
            EffectNum = 10,
        };
}
