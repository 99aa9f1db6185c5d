/*
 * Drives one archer through a move and then an attack on a headless model rig, and checks that
 * turning off one debug switch hides one kind of presentation and leaves the other three. Each
 * case calls Shown twice, first with nothing off as the baseline and then with the named switch
 * off, and compares four flags. Shown puts the debug component and a proxy battle flow on the
 * manager before it builds the unit.
 */
using System.Reflection;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Tests.Battle.View.Models;
using Ferrum.Client.Tests.Battle.View.Units;
using Ferrum.Client.Verification;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The battle manager's debug switches as the unit views read them: each one off, its presentation is not shown.</summary>
public sealed class BattleDebugSwitchTests
{
    public static TheoryData<string> Switches() =>
        [nameof(BattleDebugMono.PlayRun), nameof(BattleDebugMono.PlayAttack), nameof(BattleDebugMono.PlayProjectile), nameof(BattleDebugMono.PlayDam)];

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_off_hides_its_presentation_and_only_that(string name)
    {
        Assert.Equal((true, true, true, true), Shown(null));
        // A flag is expected to be false only where the name matches: PlayDam gives (true, true,
        // true, false).
        Assert.Equal(
            (name != nameof(BattleDebugMono.PlayRun), name != nameof(BattleDebugMono.PlayAttack), name != nameof(BattleDebugMono.PlayProjectile), name != nameof(BattleDebugMono.PlayDam)),
            Shown(name));
    }

    // Runs, attack animations, projectiles and hurt numbers shown by an archer that moves once, then attacks once while it is hit.
    private static (bool Runs, bool Attacks, bool Shots, bool Numbers) Shown(string? off)
    {
        using var rig = new ModelRig();
        var debug = new SceneObject("Debug").Add<BattleDebugMono>();
        // With a name, that field becomes false. With null, PlayEffect becomes true and the four
        // tested switches keep the values they start with, so the baseline also shows that they
        // start on.
        typeof(BattleDebugMono).GetField(off ?? nameof(BattleDebugMono.PlayEffect))!.SetValue(debug, off is null);
        rig.Manager.debugPart = debug;
        rig.Manager.mainlogicController = CoreOnly.Make();
        var unit = new TestUnit(TestUnit.ArcherGroup, manager: rig.Manager);

        var state = TestUnit.State();
        state.moveActionState = TestUnit.Move(1);
        unit.Act(state);
        // The same state object is reused, so the move is cleared to leave only the attack in the
        // second act.
        state.moveActionState = null;
        var attack = TestUnit.Attack(1, 0, 2000);
        attack.target = new BattleTarget { hitType = 2, hitPoint = [] };
        state.atkActionState[1] = attack;
        var hit = new BattleEventResult();
        hit.add_B_UDHEvt(new B_UDHEvt { hp = 900, b_data = new B_EvtBase(500, 0, 7, string.Empty) });
        unit.ActLikeState(TestUnit.Whole(state), state, 500, hit, true);
        unit.EveryFrameAct(TestUnit.Whole(state), 500);

        return (unit.Record.Runs.Count + unit.Record.FormRuns.Count > 0, unit.Record.Named("StartDelayAnimation").Any(), unit.Record.Named("ShotProjectile").Any(), unit.Numbers.Count > 0);
    }

    /// <summary>A flow that only has the engine facade; every other member answers its default.</summary>
    private class CoreOnly : DispatchProxy
    {
        private readonly CSLocalBattleCore core = new();

        public static IBattleLogicController Make() => Create<IBattleLogicController, CoreOnly>();

        /// <summary>
        /// A value type gets a boxed default because the proxy has to unbox a result. void counts
        /// as a value type in reflection but cannot be instantiated, so it is excluded and gets
        /// null.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == "get_m_battleCore" ? core
            : targetMethod?.ReturnType is { IsValueType: true } type && type != typeof(void) ? Activator.CreateInstance(type)
            : null;
    }
}
