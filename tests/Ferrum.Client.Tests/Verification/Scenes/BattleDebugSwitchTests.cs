using Ferrum.BattleEngine.State;
using Ferrum.Client.Tests.Battle.View.Models;
using Ferrum.Client.Tests.Battle.View.Units;
using Ferrum.Client.Verification;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The battle manager's debug switches as the unit views read them: each one off, its presentation is not shown.</summary>
public sealed class BattleDebugSwitchTests
{
    public static TheoryData<string> Switches() => [nameof(BattleDebugMono.PlayRun), nameof(BattleDebugMono.PlayAttack), nameof(BattleDebugMono.PlayProjectile)];

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_off_hides_its_presentation_and_only_that(string name)
    {
        Assert.Equal((true, true, true), Shown(null));
        Assert.Equal((name != nameof(BattleDebugMono.PlayRun), name != nameof(BattleDebugMono.PlayAttack), name != nameof(BattleDebugMono.PlayProjectile)), Shown(name));
    }

    // Runs, attack animations and projectiles shown by an archer that moves once and then attacks once.
    private static (bool Runs, bool Attacks, bool Shots) Shown(string? off)
    {
        using var rig = new ModelRig();
        var debug = new SceneObject("Debug").Add<BattleDebugMono>();
        typeof(BattleDebugMono).GetField(off ?? nameof(BattleDebugMono.PlayEffect))!.SetValue(debug, off is null);
        rig.Manager.debugPart = debug;
        rig.Manager.mainlogicController = null;
        var unit = new TestUnit(TestUnit.ArcherGroup, manager: rig.Manager);

        var state = TestUnit.State();
        state.moveActionState = TestUnit.Move(1);
        unit.Act(state);
        state.moveActionState = null;
        var attack = TestUnit.Attack(1, 0, 2000);
        attack.target = new BattleTarget { hitType = 2, hitPoint = [] };
        state.atkActionState[1] = attack;
        unit.Act(state, 500);
        unit.EveryFrameAct(TestUnit.Whole(state), 500);

        return (unit.Record.Runs.Count + unit.Record.FormRuns.Count > 0, unit.Record.Named("StartDelayAnimation").Any(), unit.Record.Named("ShotProjectile").Any());
    }
}
