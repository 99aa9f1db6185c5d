/*
 * Checks the battle profiler, which collects text reports and unit snapshots during a battle and
 * prints both as JSON. Reports arrive through reportEvt and are kept in bpevt per unit and label;
 * snapshots arrive through CapAllUnit and are kept in bpInfos per time. WithUnits gives a manager
 * that knows some unit uids without a running battle, while BattleFixture supplies real
 * controllers where attributes or hits are needed. The last test steps the same small fight with
 * and without a profiler and compares the hashes, since profiling must not influence the outcome.
 */
using System.Globalization;
using System.Text.Json;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Profiling;

public sealed class BattlePofileManagerTests
{
    /// <summary>
    /// The order matters: it is the print order, and a test below picks a label by its position.
    /// </summary>
    private static readonly string[] Labels =
        ["攻擊", "技能攻擊", "技能回復", "技能回MP", "技能發動前", "狀態增減", "狀態時間更新", "狀態疊加", "檢查條件", "持續傷害", "持續回復", "陣營技能", "技能發動目標"];

    /// <summary>
    /// The uids given here decide which units are printed later, whether or not they have reports.
    /// </summary>
    private static BattlePofileManager WithUnits(params int[] uids)
    {
        var units = new OrderedMap<int, BattleUnit>();
        foreach (var uid in uids)
            units.Add(uid, new BattleUnit { UID = uid });
        var p = new BattlePofileManager();
        p.InitFromInitFineBattleCore(new BattleCore { metaData = new BattleMetaData { Units = units }, postMeta = new BattlePostMetaData() });
        return p;
    }

    [Fact]
    public void Reports_AreNumberedAcrossLabelsAndKeptInOrderPerUnitAndLabel()
    {
        var p = WithUnits(3, 9);
        var notified = 0;
        p.onEvtUpdateCB = () => notified++;

        p.reportEvt("攻擊", "a", 3, 100, 1);
        p.reportEvt("狀態增減", "b", 9, 100, 2);
        p.reportEvt("攻擊", "c", 3, 200, 1);

        var attacks = p.bpevt[new JCSPair<int, string>(3, "攻擊")];
        // One counter numbers reports across units and labels, so "c" gets 3 because "b" of unit 9
        // took 2.
        Assert.Equal([(1L, "a", 100L), (3L, "c", 200L)], attacks.Select(e => (e.evtUID, e.msg, e.time)));
        Assert.Equal(2, p.bpevt[new JCSPair<int, string>(9, "狀態增減")][0].evtUID);
        Assert.Null(attacks[0].tag);
        Assert.Equal((3, 3L), (notified, p.evtUID));
    }

    /// <summary>
    /// A used manager must start over: reports, snapshots, events and the number counter are reset,
    /// while both input records are taken as the same objects.
    /// </summary>
    [Fact]
    public void InitFromEngine_TakesItsInputAndStartsEmpty()
    {
        var p = WithUnits(1);
        p.reportEvt("攻擊", "x", 1, 1, 1);
        p.events.add_B_LogEvt(new B_LogEvt());
        var core = new BattleCore { metaData = new BattleMetaData(), postMeta = new BattlePostMetaData() };

        p.InitFromInitFineBattleCore(core);

        Assert.Same(core.metaData, p.meta);
        Assert.Same(core.postMeta, p.postMeta);
        Assert.Empty(p.bpevt);
        Assert.Empty(p.bpInfos);
        Assert.Null(p.events.logEvents);
        Assert.Equal(0, p.evtUID);
    }

    [Fact]
    public void Printbpevt_WithoutUnits_PrintsEveryLabelWithEmptyBraces()
    {
        var text = CLS_BattlePofileManager.BattlePofileManager_Printbpevt(WithUnits());

        Assert.Equal("{" + string.Join(",", Labels.Select(l => "\"" + l + "\":{}")) + "}", text);
        Assert.Equal(Labels, CLS_BattlePofileManager.PrintedLabels);
    }

    /// <summary>
    /// Units were added as 9, 3 but print as 3, 9. A unit without reports under a label prints null
    /// and not an empty array.
    /// </summary>
    [Fact]
    public void Printbpevt_IsJsonOfEveryLabelAndUnitInAscendingUid()
    {
        var p = WithUnits(9, 3);
        p.reportEvt("攻擊", "目標.9|傷害.12.5", 3, 100, 4);
        p.reportEvt("攻擊", "second", 3, 101, 1);
        // Unit 1 is not among the manager's units, so its report is kept out of the text and label
        // 11 shows null for both known units.
        p.reportEvt("陣營技能", "1201", 1, 1, 0);
        p.reportEvt("未列出", "never printed", 3, 1, 0);

        var text = CLS_BattlePofileManager.BattlePofileManager_Printbpevt(p);
        using var doc = JsonDocument.Parse(text);

        var labels = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(Labels, labels.Select(l => l.Name));
        Assert.Equal(["3", "9"], labels[0].Value.EnumerateObject().Select(u => u.Name));
        var reports = labels[0].Value.GetProperty("3");
        Assert.Equal(["目標.9|傷害.12.5", "second"], reports.EnumerateArray().Select(r => r.GetProperty("msg").GetString()));
        Assert.Equal(JsonValueKind.Null, labels[0].Value.GetProperty("9").ValueKind);
        Assert.All(labels[11].Value.EnumerateObject(), u => Assert.Equal(JsonValueKind.Null, u.Value.ValueKind));
        Assert.DoesNotContain("never printed", text, StringComparison.Ordinal);
    }

    [Fact]
    public void PrintbpInfos_IsJsonOfTheSnapshotsByAscendingTime()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1);
        f.AddUnit(2, 2);
        var p = new BattlePofileManager();
        Assert.Equal("{}", CLS_BattlePofileManager.BattlePofileManager_PrintbpInfos(p));
        var con = f.Controller();

        // The later time is captured first, so the ascending order in the text can't come from the
        // order of the calls.
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(p, con, 500, 2, "攻擊命中前", "");
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(p, con, 100, 7, "增減狀態前.900", "src/900");
        using var doc = JsonDocument.Parse(CLS_BattlePofileManager.BattlePofileManager_PrintbpInfos(p));

        var times = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(["100", "500"], times.Select(t => t.Name));
        var first = times[0].Value.EnumerateArray().ToList();
        Assert.Equal([1, 2], first.Select(s => s.GetProperty("UnitID").GetInt32()));
        Assert.Equal(("增減狀態前.900", "src/900", 7), (first[0].GetProperty("STIdxTag").GetString(), first[0].GetProperty("tTagLong").GetString(), first[0].GetProperty("TIdx").GetInt32()));
    }

    [Fact]
    public void Snapshot_CopiesBonusesAttributesAndStatusesOfEveryUnit()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1, hp: 640f);
        f.AddUnit(2, 2);
        f.Core.metaData!.Units![1].attriBonus!.Atk = [12f, 5f];
        var status = new B_StatusState { ID = 900 };
        status.stackInfo["Duel/win"] = new() { [1] = new B_StatusStack { endTime = 5000 } };
        f.State.UnitStates[1].statusState.Add(900, status);
        var con = f.Controller();
        var p = new BattlePofileManager();
        var notified = 0;
        p.onBSUpdateCB = () => notified++;

        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(p, con, 300, 4, "t", "");
        // Changed after the capture on purpose: the snapshot must still show 5000, so the stacks
        // inside a status have to be copied as well.
        status.stackInfo["Duel/win"][1].endTime = 9999;

        var shots = p.bpInfos[300];
        Assert.Equal([1, 2], shots.Select(s => s.UnitID));
        var one = shots[0];
        Assert.Equal([12f, 5f], one.Bonus.Atk!);
        Assert.Equal([0f, 0f], one.Bonus.AdditionHp!);
        Assert.Equal(con.allUnitCons[1].attrCache.FinalAtk.Value(), one.Attr.FinalAtk);
        Assert.Equal(640f, one.Attr.hp);
        Assert.Equal(5000, one.status[900].stackInfo["Duel/win"][1].endTime);
        Assert.Equal((300L, 4), (one.time, one.TIdx));
        // One capture notifies once, even though it stores a snapshot for each of the two units.
        Assert.Equal(1, notified);
    }

    [Fact]
    public void AttackHit_WithAProfiler_SnapsEveryUnitAndReportsTheHitInInvariantNumbers()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1).target = 2;
        f.AddUnit(2, 2).target = 1;
        f.State.randomizer.SetSeed(5);
        f.Core.BP = new BattlePofileManager();
        var con = f.Controller();
        var counter = new AutoIncreaser { val = 3 };
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With a decimal comma as the current culture, a report number formatted without the
        // invariant culture would miss the pattern below, which allows only a dot.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            CLS_B_UStateController.B_UStateController_SingleAttackHit(con.allUnitCons[1], con.allUnitCons[2], 700, counter, 0);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        var shots = f.Core.BP.bpInfos[700];
        Assert.Equal([1, 2], shots.Select(s => s.UnitID));
        Assert.All(shots, s => Assert.Equal(("攻擊命中前", "", 3), (s.STIdxTag, s.tTagLong, s.TIdx)));
        // The report is filed under the attacker, unit 1, and names the target, unit 2, in its
        // text. Snapshots and report both carry index 3, the value the counter had before the hit.
        var report = Assert.Single(f.Core.BP.bpevt[new JCSPair<int, string>(1, "攻擊")]);
        Assert.Matches(@"^目標\.2\|傷害\.[0-9.E+-]+\|暴擊\.(True|False)\|閃避\.(True|False)\|相克:100$", report.msg);
        Assert.Equal((700L, 3L), (report.time, report.TIdx));
    }

    // A few instants of a small fight stepped by hand: automatic actions, then decisions, then the random update.
    private static BattleEventResult Fight(bool profiled)
    {
        var f = new BattleFixture().WithAttackRange(40);
        f.AddUnit(1, 1, hp: 300f);
        f.AddUnit(2, 2, hp: 260f).position = new Vector2(10f, 0f);
        // The fixed seed gives both runs the same random numbers, so a difference between them can
        // only come from the profiler.
        f.State.randomizer.SetSeed(77);
        if (profiled)
            f.Core.BP = new BattlePofileManager();
        // The fight runs on a clone, and the controller below is built from that clone, so the
        // fixture's state is not what gets stepped.
        var state = CLS_BattleState.BattleState_Clone(f.State);
        var result = new BattleEventResult();
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(f.Core, state);
        foreach (var t in new long[] { 1, 501, 1501, 2001, 3001, 3501 })
        {
            // A new counter for each instant restarts the in-time indexes, which only need to
            // order events of the same time.
            var counter = new AutoIncreaser();
            foreach (var (_, unit) in con.allUnitCons)
            {
                // A due time of zero or less means that nothing is waiting. An overdue action
                // still runs at the next instant: one due at 600 would run at 1501.
                var due = unit.GetNextAutoTime(t);
                if (due > 0 && t >= due)
                    result.Merge(CLS_B_UStateController.B_UStateController_GetNowAutoEvents(unit, t, counter), false);
            }
            foreach (var (_, unit) in con.allUnitCons)
            {
                if (unit.model.state != 1 || t < unit.model.nxt_ActDTime)
                    continue;
                // The target is settled and merged before the attack phase, so the attack works on
                // the current target and its events follow the target change.
                result.Merge(unit.ResetTargetIfNeed(t, counter), false);
                result.Merge(unit.ATKSkillPhase(null, null, t, counter, false).retresult, false);
            }
            // Raised after the units have acted, so the recorded random words include the draws of
            // this instant.
            result.Merge(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, t, counter), false);
            state.Time = t;
        }
        // Set after the last merge, because merging a result without a final state would clear it.
        result.finalState = state;
        // Makes sure that the profiler was really in use, or the comparison of the two runs would
        // prove nothing.
        if (profiled)
            Assert.NotEmpty(f.Core.BP!.bpevt);
        return result;
    }

    [Fact]
    public void AProfiler_NeverChangesTheBattle()
    {
        var plain = Fight(profiled: false);

        // A fight without a single hit would pass the comparison too easily, so at least one hit
        // point event is required.
        Assert.NotEmpty(plain.UDHvents!);
        // The hash covers the events and the final state with its random words, so even one extra
        // random draw by the profiler would show.
        Assert.Equal(BattleEventStreamJson.Sha256(plain), BattleEventStreamJson.Sha256(Fight(profiled: true)));
    }
}
