using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests;

/// <summary>A small hand-built battle: input rows, derived units and a state, for controller tests.</summary>
public sealed class BattleFixture
{
    public BattleCore Core { get; } = new();

    public BattleState State { get; } = new() { wave = 1, Time = 1 };

    public BattleFixture()
    {
        Core.metaData = new BattleMetaData
        {
            Units = new(),
            CharDSs = new() { [10] = new CharacterDS { ID = 10, Variable = 150, AttMPUP = 250, DefMPUP = 120 } },
            ArmsDSs = new() { [20] = new ArmyDS { ID = 20, GroupID = 1, AttackSpeed = 1500, MoveSpeed = 10 } },
            SkillStatusDSs = new(),
            autoTeams = [],
        };
        Core.postMeta = new BattlePostMetaData { meta = Core.metaData };
    }

    /// <summary>
    /// Gives the fixture's army the reach of an attack; 40 reaches 40 away while moves still plan
    /// to stand on the target (the planned range is the reach less 40, at least 0).
    /// </summary>
    public BattleFixture WithAttackRange(int attackRange)
    {
        Core.metaData!.ArmsDSs![20].AttackRange = attackRange;
        return this;
    }

    /// <summary>Adds a unit to the input, the derived input and the state.</summary>
    public B_UState AddUnit(int uid, int side, float hp = 1000f, float str = 50f, float com = 40f, float intel = 30f)
    {
        var unit = new BattleUnit
        {
            UID = uid,
            side = side,
            wave = 1,
            charIns = new CharacterInstance { CharID = 10, ArmyID = 20, LV = 1 },
            attriBonus = new BattleStatusBonus(),
        };
        Core.metaData!.Units!.Add(uid, unit);
        Core.postMeta!.Units.Add(uid, new BattlePostUnit
        {
            meta = Core.metaData,
            myMeta = unit,
            pmeta = Core.postMeta,
            P_CharStr = str,
            P_CharCom = com,
            P_CharInt = intel,
            P_ArmyHp = 10f,
            P_ArmyAtk = 7f,
            P_ArmyDef = 5f,
            P_hpMax = hp,
            side = side,
            PreBattleBonus = new BattleStatusBonus(),
        });
        var state = new B_UState { UID = uid, hp = hp, state = 1 };
        State.AddUnitState(state);
        return state;
    }

    /// <summary>A state controller over the fixture's state.</summary>
    public B_StateController Controller() => CLS_BattleCore.BattleCore_GetControllerFromState(Core, State);

    /// <summary>The controller of one unit.</summary>
    public B_UStateController Unit(int uid) => Controller().allUnitCons[uid];
}
