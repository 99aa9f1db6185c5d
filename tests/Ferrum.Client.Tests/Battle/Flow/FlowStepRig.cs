/*
 * Provides controllers and a rig for testing single steps of the battle flow without real
 * resources or a full battle. QuietModeController ends the mode steps at once, and
 * FlowStepController adds table sources, a world scale and resource loads that the test controls.
 * FlowStepRig puts that controller into a fixture manager, and its Run method steps frames until a
 * given routine is over.
 */
using System.Collections;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Platform;
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>A controller whose mode steps (end, quit, restart) do nothing.</summary>
internal abstract class QuietModeController(BattleManager main) : BattleLogicController(main)
{
    /// <summary>
    /// The lone yield break makes this an iterator that ends on its first step, so a caller waiting
    /// for it carries on; returning null would not give it a routine to run.
    /// </summary>
    public override IEnumerator OnGameEndDo()
    {
        yield break;
    }

    public override IEnumerator OnGameQuitDo(bool isForce)
    {
        yield break;
    }

    public override IEnumerator OnGameRestartDo()
    {
        yield break;
    }
}

/// <summary>A controller whose gathering reads the fixture tables, whose loads the test answers, and whose scale the test sets.</summary>
internal sealed class FlowStepController(BattleManager main) : QuietModeController(main)
{
    /// <summary>
    /// Holds the requests in call order. A load stays pending until the test triggers the Answer of
    /// its entry, and Progress lets the test report progress in the meantime.
    /// </summary>
    public List<(IReadOnlyList<(string Cat, string Name)> Keys, IReadOnlyList<LoadMethod> Order, Action<float, float>? Progress, LinkCallBack<List<IResourcesResult?>> Answer)> Loads { get; } = [];

    /// <summary>
    /// Asked again on each gathering, so a test can swap the tables between two calls; while it is
    /// null the fixture's default tables are used.
    /// </summary>
    public Func<BattleDependencySources>? Sources { get; set; }

    public float Scale { get; set; } = 1f;

    protected override float WorldScale => Scale;

    /// <summary>
    /// The army animations and team definitions come from the caller and the other tables from the
    /// fixture, so a test sees what the controller itself passed in.
    /// </summary>
    protected override BattleDependencySources DependencySources(IReadOnlyDictionary<string, Dictionary<string, string>>? armyAnis,
        IReadOnlyDictionary<string, List<string>>? teamspDef)
    {
        var fixture = Sources?.Invoke() ?? DependencyFixture.Sources();
        return new()
        {
            ArmyAnis = armyAnis,
            TeamSpDefs = teamspDef,
            CharDetails = fixture.CharDetails,
            EffectActions = fixture.EffectActions,
            EffectDef = fixture.EffectDef,
            DuelWeaponSwitch = fixture.DuelWeaponSwitch,
            ArmyTypes = fixture.ArmyTypes,
            SoundName = fixture.SoundName,
            Boxes = MessageBoxManager.Boxes,
        };
    }

    protected override LinkCallBack<List<IResourcesResult?>> loadBattleResources(IReadOnlyList<(string Cat, string Name)> keys,
        Action<float, float>? progress, IReadOnlyList<LoadMethod> order)
    {
        var answer = new LinkCallBack<List<IResourcesResult?>>(true);
        Loads.Add((keys, order, progress, answer));
        return answer;
    }

}

/// <summary>A battle scene root with a <see cref="FlowStepController"/> and captured boxes; the manager's own set-up never gets past the login step.</summary>
internal sealed class FlowStepRig : IDisposable
{
    public FlowStepRig(BattleMetaData? meta)
    {
        Boxes = BoxCapture.Install();
        F.Startup.Login = new LinkCallBack<object?>(true);
        Manager = F.Manager();
        Controller = new FlowStepController(Manager);
        Manager.mainlogicController = Controller;
        Controller.m_meta = meta;
    }

    public BattleFixture F { get; } = new();

    public BattleManager Manager { get; }

    public FlowStepController Controller { get; }

    public BoxCapture Boxes { get; }

    /// <summary>Runs <paramref name="routine"/> on the manager, stepping frames until it ends.</summary>
    public void Run(IEnumerator routine, int maxFrames = 600)
    {
        var running = Manager.StartRoutine(routine) ?? throw new InvalidOperationException("the manager cannot run routines");
        // The frame limit keeps a routine that never ends from hanging the run; the assertion
        // after the loop then reports it.
        for (int i = 0; i < maxFrames && !running.Ended; i++)
        {
            F.Host.Step();
        }

        Assert.True(running.Ended, "the routine did not end");
    }

    public void Dispose() => F.Dispose();
}
