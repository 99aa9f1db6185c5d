/*
 * Steps the unit-loading scene through its two stages: the first frame reads the case into the
 * controller's metadata, and units appear only after loadUnit is set. DebugBattleWorld supplies
 * the manager, the sample package and the captured log.
 */
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Logging;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The unit-loading scene over the sample models: the case it reads at start and its load request.</summary>
public sealed class BattleUnitSceneTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    [Fact]
    public void TheScene_ReadsItsCaseAtStart_AndLoadsWave1OnEachRequest()
    {
        using var world = new DebugBattleWorld<BattleTestUnit>(samples, "BattleUnitTest");
        world.Step();
        var controller = world.Manager.mainLogicCon!;
        Assert.Same(controller, world.Manager.mainlogicController);
        Assert.NotNull(world.Manager.battleMainABHolder);
        Assert.Equal([1, 2, 3, 4], controller.m_meta!.Units!.Keys.Order());
        world.Step(5);
        // Five idle frames must create no unit, which separates reading the case from loading it.
        Assert.Empty(controller.allUnit);

        world.Manager.loadUnit = true;
        // A unit can be listed before its arrayCon is set, so the wait covers both.
        world.Until(() => controller.allUnit.Count == 4 && controller.allUnit.Values.All(u => u.arrayCon is not null));
        // The scene clears the flag itself, so another load needs it set again.
        Assert.False(world.Manager.loadUnit);
        Assert.DoesNotContain(world.Log.Texts(LogKind.Error), t => t.StartsWith("Battle error:", StringComparison.Ordinal));
        Assert.Throws<NotImplementedException>(() => controller.OnGameEndDo());
        Assert.Throws<NotImplementedException>(() => controller.OnGameQuitDo(false));
        Assert.Throws<NotImplementedException>(() => controller.OnGameRestartDo());
    }
}
