using System.Runtime.CompilerServices;
using System.Text.Json;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Cases;

/// <summary>One whole battle run from a case file: the engine, the state it began from and its events.</summary>
internal sealed record CaseRun(string Name, BattleCase Case, BattleCore Core, BattleState Start, BattleEventResult Result)
{
    /// <summary>The SHA-256 of the run's canonical event stream (every event list and the final state).</summary>
    public string Hash { get; } = BattleEventStreamJson.Sha256(Result);
}

/// <summary>
/// Runs the authored battle cases of the Cases folder to their end and holds each run to the three
/// invariants every case must keep: the battle ended with the beaten side down, the event stream
/// alone replays the start state to the final state, and the events replay one at a time in time
/// order with every attack starting within range.
/// </summary>
internal static class BattleCaseRun
{
    /// <summary>Setting this variable to 1 makes the pinned-hash test rewrite the pinned file instead of comparing.</summary>
    public const string UpdateVariable = "FERRUM_UPDATE_CASE_HASHES";

    /// <summary>The pinned hashes beside the cases.</summary>
    public const string PinnedFileName = "pinned-hashes.json";

    // Each wave's span is bounded like the client's: three minutes of battle time.
    private const long WaveSpan = 180000;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, NewLine = "\n" };

    /// <summary>The case files as copied beside the test assembly.</summary>
    public static string CaseDirectory => Path.Combine(AppContext.BaseDirectory, "Cases");

    /// <summary>The Cases folder of the source tree, where the pinned file is rewritten on purpose.</summary>
    public static string SourceCaseDirectory([CallerFilePath] string thisFile = "") => Path.GetDirectoryName(thisFile) ?? "";

    /// <summary>The case names (file names without ".json") of a folder, ordinal order; companion files and the pinned file are not cases.</summary>
    public static List<string> CaseNames(string directory)
    {
        var names = new List<string>();
        foreach (var path in Directory.GetFiles(directory, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (path.EndsWith(PinnedFileName, StringComparison.Ordinal)
                || name.EndsWith(BattleCaseFile.StartStateSuffix, StringComparison.Ordinal)
                || name.EndsWith(BattleCaseFile.ActionsSuffix, StringComparison.Ordinal))
                continue;
            names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Loads a case, sets a new engine up with it and runs it wave after wave to its end.</summary>
    public static CaseRun Run(string directory, string name)
    {
        var battleCase = BattleCaseFile.Load(Path.Combine(directory, name + ".json"));
        var core = new BattleCore();
        core.setup(battleCase.Meta);
        var start = battleCase.StartState ?? core.GetInitState();
        var result = core.GetEvents_AutoContinue_Wave(start, WaveSpan, battleCase.Actions, null);
        return new CaseRun(name, battleCase, core, start, result);
    }

    /// <summary>Every case of the folder by name, each run once.</summary>
    public static SortedDictionary<string, string> Hashes(string directory)
    {
        var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in CaseNames(directory))
            hashes.Add(name, Run(directory, name).Hash);
        return hashes;
    }

    /// <summary>The pinned hashes as JSON text: one member per case, ordinal order.</summary>
    public static string WriteHashes(SortedDictionary<string, string> hashes) => JsonSerializer.Serialize(hashes, Indented) + "\n";

    /// <summary>Pinned hashes read from their JSON text.</summary>
    public static SortedDictionary<string, string> ReadHashes(string json) =>
        new(JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? [], StringComparer.Ordinal);

    /// <summary>The pinned hashes, from the pinned file beside the cases.</summary>
    public static SortedDictionary<string, string> PinnedHashes() => ReadHashes(File.ReadAllText(Path.Combine(CaseDirectory, PinnedFileName)));

    /// <summary>One line for each case whose hash differs between two sets of hashes, or that only one set has; ordinal order.</summary>
    public static List<string> Differences(string expectedName, IReadOnlyDictionary<string, string> expected, string actualName, IReadOnlyDictionary<string, string> actual) =>
        [.. expected.Keys.Union(actual.Keys).Order(StringComparer.Ordinal)
            .Where(n => expected.GetValueOrDefault(n) != actual.GetValueOrDefault(n))
            .Select(n => $"{n}: {expectedName} {expected.GetValueOrDefault(n) ?? "nothing"}, {actualName} {actual.GetValueOrDefault(n) ?? "nothing"}")];

    /// <summary>The battle ended with the beaten side down (see <see cref="BattleCaseChecks.FinalState"/>).</summary>
    public static void FinalStateTest(BattleMetaData meta, BattleState final) => Hold(BattleCaseChecks.FinalState(meta, final));

    /// <summary>Replaying the whole result on a copy of the start state reproduces the final state's compared fields.</summary>
    public static void EventCoverTest(BattleCore core, BattleState start, BattleEventResult result) => Hold(BattleCaseChecks.EventCover(core, start, result));

    /// <summary>The events replay one at a time with every attack starting within range; answers the number of attack starts checked.</summary>
    public static int EventStepByStepTest(BattleMetaData meta, BattleCore core, BattleState start, BattleEventResult result)
    {
        var (failure, attacks) = BattleCaseChecks.StepByStep(meta, core, start, result);
        Hold(failure);
        return attacks;
    }

    private static void Hold(string? failure) => Assert.True(failure is null, failure);
}
