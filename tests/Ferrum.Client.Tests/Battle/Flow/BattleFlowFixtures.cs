using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// Tests that watch the battle engine's logger run alone: it is process-wide, and a battle facade's dispose clears
/// it under another battle's lines. The battle's other statics (the live manager, the launch flags, the login
/// overrides, the chains' platform) are per host, so a test that only reads its own host's state runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoggerCollection
{
    public const string Name = "battle engine logger";
}

/// <summary>A plain component that declares itself a routine host, as the battle scene manager does.</summary>
internal sealed class FlowRoutineHost : Component, ICoroute;

/// <summary>Small hand-made states and events.</summary>
internal static class Fixtures
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public static BattleState State(long time = 0, int result = 0, params B_UState[] units)
    {
        var state = new BattleState { Time = time, battleResultNumber = result };
        foreach (var u in units)
            state.AddUnitState(u);
        return state;
    }

    public static B_UState Unit(int uid, float hp, int utype = 0) => new() { UID = uid, hp = hp, utype = utype };

    public static B_EvtBase At(long time, long tIdx = 1, int tar = 0, string tag = "") => new(time, tIdx, tar, tag);

    public static BattleEventResult Result(BattleState? final = null) => new() { finalState = final };

    public static string CasePath(string name) =>
        Path.Combine(RepoPaths.Root, "tests", "Ferrum.BattleEngine.Tests", "Cases", name + ".json");

    public static BattleCase LoadCase(string name) => BattleCaseFile.Load(CasePath(name));
}
