using System.Collections.Concurrent;
using System.Globalization;
using CsCheck;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;

namespace Ferrum.BattleEngine.Tests.Properties;

// Random battles played to their end hold the three invariants of the authored cases; above all no
// attack starts while its target stands beyond the attacker's range. Battle i is generated from the
// CsCheck seed of PCG(1, i), so every run checks the same battles; a failure names the seed (set
// FERRUM_RANDOM_BATTLE_SEED to it to replay that battle alone) and prints the battle as a case file.
public sealed class AttackRangeProperty
{
    private const string CountVariable = "FERRUM_RANDOM_BATTLES";
    private const string SeedVariable = "FERRUM_RANDOM_BATTLE_SEED";

    private static int Count => int.Parse(Environment.GetEnvironmentVariable(CountVariable) ?? "5000", CultureInfo.InvariantCulture);

    [Fact]
    public void RandomBattles_StartEveryAttackWithinRange_AndKeepTheInvariants()
    {
        if (Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } replay)
        {
            RandomBattle.Battles.Sample(b => Assert.True(Failure(b) is null, Failure(b)), seed: replay, iter: 1, threads: 1, print: b => b.ToString());
            return;
        }
        var failures = new ConcurrentDictionary<int, string>();
        Parallel.For(0, Count, i =>
        {
            var seed = new PCG(1u, (ulong)i);
            var battle = RandomBattle.Battles.Generate(seed, null, out _);
            if (Failure(battle) is { } failure)
                failures[i] = "seed " + new PCG(1u, (ulong)i) + ": " + failure + "\n" + battle;
        });
        if (!failures.IsEmpty)
            Assert.Fail(failures.Count + " of " + Count + " battles fail; the first:\n" + failures.MinBy(p => p.Key).Value);
    }

    // The first invariant the battle breaks, or null.
    private static string? Failure(RandomBattle battle)
    {
        var meta = battle.Meta();
        var core = new BattleCore();
        core.setup(meta);
        var result = core.GetEvents_AutoContinue_Wave(core.GetInitState(), RandomBattle.WaveSpan, null, null);
        return BattleCaseChecks.StepByStep(meta, core, core.GetInitState(), result).Failure
            ?? BattleCaseChecks.FinalState(meta, result.finalState!)
            ?? BattleCaseChecks.EventCover(core, core.GetInitState(), result);
    }
}
