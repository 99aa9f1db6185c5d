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

    /// <summary>
    /// The battle ended: not running, and unless the time limit ended it, no Normal unit of the
    /// beaten side stands (side 1 counts as the winner when both are listed).
    /// </summary>
    public static void FinalStateTest(BattleMetaData meta, BattleState final)
    {
        Assert.NotEqual((int)BattleResultType.None, final.battleResultNumber);
        if (meta.timeLimit > 0 && final.Time >= meta.timeLimit)
            return;
        int beaten;
        if (final.battleWinSides.Contains(1))
            beaten = 2;
        else if (final.battleWinSides.Contains(2))
            beaten = 1;
        else
            return;
        var standing = final.UnitStates
            .Where(p => p.Value.utype == (int)B_UState_UType.Normal && meta.Units![p.Value.UID].side == beaten && p.Value.hp > 0f)
            .Select(p => p.Key);
        Assert.Empty(standing);
    }

    /// <summary>Replaying the whole result on a copy of the start state reproduces the final state's compared fields.</summary>
    public static void EventCoverTest(BattleCore core, BattleState start, BattleEventResult result)
    {
        var final = result.finalState!;
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, CLS_BattleState.BattleState_Clone(start), final.Time - start.Time, result, null);
        Assert.Equal(final.Time, replayed.Time);
        Assert.Equal(final.battleResultNumber, replayed.battleResultNumber);
        Assert.Equal(final.battleStarted, replayed.battleStarted);
        Assert.Equal((final.randomizer.m_w, final.randomizer.m_z), (replayed.randomizer.m_w, replayed.randomizer.m_z));
        foreach (var (uid, unit) in final.UnitStates)
        {
            Assert.True(replayed.UnitStates.TryGetValue(uid, out var other), "the replayed state lacks unit " + uid);
            Assert.Equal((uid, unit.position.x, unit.position.y, unit.UID, unit.hp, unit.mp, unit.state), (uid, other!.position.x, other.position.y, other.UID, other.hp, other.mp, other.state));
        }
    }

    /// <summary>
    /// The events of every list, merged by time and then in-time index, replay one at a time on a
    /// copy of the start state, and every attack start finds its first target within the
    /// attacker's range at that instant. Answers the number of attack starts checked.
    /// </summary>
    public static int EventStepByStepTest(BattleMetaData meta, BattleCore core, BattleState start, BattleEventResult result)
    {
        var merged = new List<I_BEvt>();
        merged.AddRange(result.actionEvents ?? []);
        merged.AddRange(result.duelEvents ?? []);
        merged.AddRange(result.logEvents ?? []);
        merged.AddRange(result.randomEvent ?? []);
        merged.AddRange(result.skillEvents ?? []);
        merged.AddRange(result.addUEvents ?? []);
        merged.AddRange(result.stateChangeEvnets ?? []);
        merged.AddRange(result.statusChangeChangeEvents ?? []);
        merged.AddRange(result.UDHvents ?? []);
        merged.AddRange(result.unitStateChangeEvents ?? []);
        var running = CLS_BattleState.BattleState_Clone(start);
        var attacks = 0;
        foreach (var evt in merged.OrderBy(e => e.b_data.time).ThenBy(e => e.b_data.TIdx))
        {
            var single = new BattleEventResult();
            Alone(single, evt);
            running = CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, running, evt.b_data.time - running.Time, single, null);
            if (evt is B_ActionEvt { isSt: true, b_e_Atk: not null } action)
            {
                AttackInRange(meta, running, action);
                attacks++;
            }
        }
        return attacks;
    }

    /// <summary>An attack start's first target stands within the attacker's attack range.</summary>
    public static void AttackInRange(BattleMetaData meta, BattleState state, B_ActionEvt e)
    {
        if (!e.isSt || e.b_e_Atk is null)
            return;
        var range = (float)meta.ArmsDSs![meta.Units![e.b_data.tar].charIns!.ArmyID].AttackRange;
        var at = PositionAt(state.UnitStates[e.b_data.tar], e.b_data.time);
        var target = PositionAt(state.UnitStates[e.b_e_Atk.target!.tarUUIDs![0]], e.b_data.time);
        var distance = (target - at).magnitude;
        Assert.True(range >= distance, $"attack of unit {e.b_data.tar} at {e.b_data.time} from {at} to {target}: {distance} beyond range {range}");
    }

    /// <summary>The unit's position at a time, along the move under way.</summary>
    public static Vector2 PositionAt(B_UState unit, long time)
    {
        var p = unit.position;
        var move = unit.moveActionState;
        if (move?.baseAction is not { } timing || (float)(timing.startTime + timing.duration) < (float)time)
            return p;
        var target = move.tarPos!;
        if (timing.duration == 0f)
            return target;
        return p + ((target - p) * ((float)(time - timing.startTime) / timing.duration));
    }

    private static void Alone(BattleEventResult r, I_BEvt evt)
    {
        switch (evt)
        {
            case B_StateChgEvt e: r.add_B_StateChgEvt(e); break;
            case B_ActionEvt e: r.add_actionEvents(e); break;
            case B_DuelEvt e: r.add_B_DuelEvt(e); break;
            case B_LogEvt e: r.add_B_LogEvt(e); break;
            case B_RndUpdEvt e: r.add_B_RndUpdEvt(e); break;
            case B_SkillEvt e: r.add_B_SkillEvt(e); break;
            case B_AddUEvt e: r.add_B_AddUEvt(e); break;
            case B_StatusChgEvt e: r.add_B_StatusChgEvt(e); break;
            case B_UDHEvt e: r.add_B_UDHEvt(e); break;
            case B_UStateChgEvt e: r.add_UnitChangeEvent(e); break;
            default: throw new ArgumentException("an event of no known kind: " + evt.GetType().Name, nameof(evt));
        }
    }
}
