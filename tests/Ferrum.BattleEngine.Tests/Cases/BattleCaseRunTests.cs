/*
 * Checks the authored cases through one shared set of runs: the first test that needs a result
 * makes Runs play every case, and the other tests read the same results. CaseNames supplies both
 * the theory rows and the keys of Runs, so each row finds its run by name. CurrentHashes reduces
 * the runs to hashes, which are compared with the pinned file and with the output of a second
 * process. The last test looks across all runs together, so that the set of cases keeps covering
 * the engine's features.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests.Cases;

// The authored cases of this folder run whole battles; each run's event stream is pinned by its
// SHA-256 in pinned-hashes.json. A change of the engine's rules that changes a stream on purpose
// re-pins them: run these tests once with FERRUM_UPDATE_CASE_HASHES=1, which rewrites the pinned
// file of the source tree instead of comparing, and commit the file with the change.
public sealed class BattleCaseRunTests
{
    /// <summary>
    /// The lazy value also keeps an exception: one case that throws while running fails every test
    /// that reads Runs, not just its own row.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, (CaseRun Run, IReadOnlyList<string> Errors)>> Runs = new(() =>
    {
        var runs = new Dictionary<string, (CaseRun, IReadOnlyList<string>)>(StringComparer.Ordinal);
        foreach (var name in BattleCaseRun.CaseNames(BattleCaseRun.CaseDirectory))
        {
            // A new capture for each case keeps one case's errors from counting against the next.
            // The tuple is evaluated left to right, so Errors is read after the battle has run.
            using var log = new EngineLogCapture();
            runs.Add(name, (BattleCaseRun.Run(BattleCaseRun.CaseDirectory, name), log.Errors));
        }
        return runs;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static TheoryData<string> CaseNames() => [.. BattleCaseRun.CaseNames(BattleCaseRun.CaseDirectory)];

    private static bool Updating => Environment.GetEnvironmentVariable(BattleCaseRun.UpdateVariable) == "1";

    /// <summary>
    /// Ordinal order matches BattleCaseRun.Hashes, which the second process uses, so the two JSON
    /// texts can be compared character by character.
    /// </summary>
    private static SortedDictionary<string, string> CurrentHashes() =>
        new(Runs.Value.ToDictionary(p => p.Key, p => p.Value.Run.Hash), StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EveryCase_RunsToItsEnd_AndKeepsTheThreeInvariants(string name)
    {
        var (run, errors) = Runs.Value[name];
        var meta = run.Case.Meta;

        Assert.Empty(errors);
        BattleCaseRun.FinalStateTest(meta, run.Result.finalState!);
        BattleCaseRun.EventCoverTest(run.Core, run.Start, run.Result);
        // The range check passes trivially when no attack starts, so the count must be above zero.
        Assert.True(BattleCaseRun.EventStepByStepTest(meta, run.Core, run.Start, run.Result) > 0, "no attack started");
        Assert.Contains(run.Result.finalState!.battleResultNumber, new[] { (int)BattleResultType.Finish, (int)BattleResultType.Timeout });
    }

    [Fact]
    public void EveryCase_GivesItsPinnedHash()
    {
        var current = CurrentHashes();
        // This comes before the update branch, so a nearly empty case folder cannot overwrite the
        // pinned file.
        Assert.True(current.Count >= 5, "fewer than five cases in " + BattleCaseRun.CaseDirectory);
        if (Updating)
        {
            // The path is recorded at compile time, so it may be absent where the tests run.
            var source = BattleCaseRun.SourceCaseDirectory();
            Assert.True(Directory.Exists(source), "the source folder of the cases is not on this machine: " + source);
            File.WriteAllText(Path.Combine(source, BattleCaseRun.PinnedFileName), BattleCaseRun.WriteHashes(current));
            return;
        }
        // Differences takes the union of both name sets, so a new case without a pin fails, and so
        // does a pin without a case.
        Assert.Empty(BattleCaseRun.Differences("pinned", BattleCaseRun.PinnedHashes(), "now", current));
    }

    [Fact]
    public async Task ASecondProcess_GivesTheSameHashes()
    {
        var run = await CaseHashProcess.OnThisMachine();

        // Checked before the output, so that a failed process reports its error text instead of a
        // hash mismatch.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Error}");
        Assert.Equal(BattleCaseRun.WriteHashes(CurrentHashes()), run.Output);
    }

    [Fact]
    public void TheCases_TogetherExerciseEveryFeature()
    {
        var results = Runs.Value.Values.Select(v => v.Run.Result).ToList();

        Assert.Contains(results, r => r.finalState!.waveFinishTime.Count >= 3);
        Assert.Contains(results, r => r.finalState!.battleWinSides.SequenceEqual([1]));
        // Both conditions must hold in one run: a win of side 2 by timeout does not count.
        Assert.Contains(results, r => r.finalState!.battleWinSides.SequenceEqual([2]) && r.finalState.battleResultNumber == (int)BattleResultType.Finish);
        Assert.Contains(results, r => r.finalState!.battleResultNumber == (int)BattleResultType.Timeout);
        Assert.Contains(results, r => r.skillEvents is { Count: > 0 });
        Assert.Contains(results, r => r.statusChangeChangeEvents?.Any(e => e.type == (int)BattleStausChangeType.add && e.statusID == BattleCommon.DuelLoserStatus) == true);
        Assert.Contains(results, r => r.statusChangeChangeEvents?.Any(e => e.type == (int)BattleStausChangeType.remove) == true);
        Assert.Contains(results, r => r.duelEvents is { Count: > 0 });
        Assert.Contains(results, r => r.unitStateChangeEvents?.Any(e => e.chgKeyType == (int)B_UStateChgEvt_Key.rushingPhase) == true);
        // Exactly one case may bring its own start state; adding a second fails here.
        var resumed = Assert.Single(Runs.Value.Values, v => v.Run.Case.StartState is not null).Run;
        Assert.True(resumed.Start.Time > 0);
        Assert.All(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(resumed.Result), e => Assert.True(e.b_data.time > resumed.Start.Time));
        var withActions = Assert.Single(Runs.Value.Values, v => v.Run.Case.Actions is { Count: > 0 }).Run;
        // Side 1 of that case is not automatic: its skills launch only by the player's orders.
        Assert.DoesNotContain(1, withActions.Case.Meta.autoTeams!);
        Assert.Contains(withActions.Result.skillEvents!, e => e.isSt && withActions.Case.Meta.Units![e.b_data.tar].side == 1);
    }
}
