using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Newtonsoft.Json.Linq;

namespace Ferrum.BattleEngine.Tests.Profiling;

public sealed class BattlePofileManagerTests
{
    [Fact]
    public void AnEngine_HasNoProfiler_UntilOneIsAsked()
    {
        var core = SmallBattle.Core(SmallBattle.Meta());
        Assert.Null(core.BP);
        Assert.False(DebugConfig.skillDebugPrint);
    }

    [Fact]
    public void AProfilerAttachedBeforeSetUp_TakesTheInput_AndHearsThePreBattleSkills()
    {
        var meta = SmallBattle.Meta();
        meta.SkillDetailDSs![40] = new SkillDetailDS { ID = 40, TimeType = (int)B_SkillTimeType.Passive_OutBattle };
        meta.Units![2].passiveSkills = [new BattleSkillDefine { id = 40, lv = 1 }];
        var core = new BattleCore();
        var bp = core.UseBattlePofiler();
        core.setup(meta);
        Assert.Same(meta, bp.meta);
        Assert.Same(core.postMeta, bp.postMeta);
        var report = Assert.Single(bp.bpevt[new JCSPair<int, string>(2, "技能發動前")]);
        Assert.Equal(("技ID.40", 2L, 1L), (report.msg, report.UnitID, report.evtUID));
    }

    [Fact]
    public void Reports_AreNumberedAcrossLabels_AndKeepTheirOrderPerUnitAndLabel()
    {
        var bp = new BattlePofileManager();
        var calls = 0;
        bp.onEvtUpdateCB = () => calls++;
        bp.reportEvt("攻擊", "a", 3, 10, 1);
        bp.reportEvt("檢查條件", "b", 3, 10, 2);
        bp.reportEvt("攻擊", "c", 3, 11, 1);
        Assert.Equal([(1L, "a"), (3L, "c")], bp.bpevt[new JCSPair<int, string>(3, "攻擊")].Select(e => (e.evtUID, e.msg!)));
        Assert.Equal(3, calls);
    }

    [Fact]
    public void EmptyPrints_AreValidJson_WithEveryLabelOnce()
    {
        var bp = new BattlePofileManager();
        Assert.Equal("{}", CLS_BattlePofileManager.BattlePofileManager_PrintbpInfos(bp));
        var text = CLS_BattlePofileManager.BattlePofileManager_Printbpevt(bp);
        var parsed = JObject.Parse(text);
        Assert.Equal(CLS_BattlePofileManager.PrintLabels, parsed.Properties().Select(p => p.Name));
        Assert.All(parsed.Properties(), p => Assert.Empty((JObject)p.Value));
    }

    [Fact]
    public void Prints_OfABattle_AreValidJson_KeyedByTimeAndByUnit()
    {
        var meta = SmallBattle.Meta(attackers: 1, perWave: 1, waves: 1);
        var core = new BattleCore();
        var bp = core.UseBattlePofiler();
        core.setup(meta);
        var state = core.GetInitState();
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(core, state);
        var snapshots = 0;
        bp.onBSUpdateCB = () => snapshots++;
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, con, 20, 3, "攻擊命中前", "");
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, con, 5, 1, "攻擊命中前", "");
        bp.reportEvt("攻擊", "hit", 2, 20, 3);
        bp.reportEvt("陣營技能", "team", 7, 1, 1);

        var infos = JObject.Parse(CLS_BattlePofileManager.BattlePofileManager_PrintbpInfos(bp));
        Assert.Equal(["5", "20"], infos.Properties().Select(p => p.Name));
        var first = (JArray)infos["5"]!;
        Assert.Equal(con.allUnitCons.Count, first.Count);
        Assert.Equal(1, (int)first[0]["UnitID"]!);
        Assert.Equal(2, ((JArray)first[0]["Bonus"]!["Str"]!).Count);
        Assert.Equal(2, snapshots);

        var evts = JObject.Parse(CLS_BattlePofileManager.BattlePofileManager_Printbpevt(bp));
        Assert.Equal(["1", "2"], ((JObject)evts["攻擊"]!).Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Null, evts["攻擊"]!["1"]!.Type);
        Assert.Equal("hit", (string)evts["攻擊"]!["2"]![0]!["msg"]!);
        // A report filed under a number that is no unit is not printed.
        Assert.All(((JObject)evts["陣營技能"]!).Properties(), p => Assert.Equal(JTokenType.Null, p.Value.Type));
    }

    [Fact]
    public void ReplayingWithAProfiler_KeepsTheReplayedEvents()
    {
        using var _ = new EngineLogCapture();
        var core = new BattleCore();
        var bp = core.UseBattlePofiler();
        core.setup(SmallBattle.Meta());
        var init = core.GetInitState();
        var result = CLS_BattleCore.BattleCore_GetEvents(core, init, 2000, null, null);
        CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, CLS_BattleState.BattleState_Clone(init), 2001, result, bp);
        Assert.Equal(result.actionEvents!.Count, bp.events.actionEvents!.Count);
    }

    [Fact]
    public void StatusDebugText_ListsEachSourceOnItsOwnLine()
    {
        var status = new B_StatusState { ID = 1 };
        Assert.Equal("", status.printDebugInfo());
        status.stackInfo["Duel/win"] = new();
        status.stackInfo["Duel/lose"] = new();
        Assert.Equal("Duel/win\nDuel/lose\n", status.printDebugInfo());
    }
}
