using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The battle configuration a debug scene gives, with and without the battle scripts.</summary>
public sealed class DebugBattleConfigTests
{
    [Fact]
    public void WithTheScriptsHost_TheScriptsConfigurationStands_ScalesIncluded()
    {
        using var scope = BattleSampleScriptTests.SampleScope();
        Assert.NotNull(scope.Vm);
        new SceneObject("BattleEffectTest").Add<DebugBattleConfig>();

        var c = BattleCommon.LBattleConfig.Value;

        // The sample script's values: a stand-in without scales put every unit at the origin, at size zero.
        Assert.Equal((1f, 1.2f, 0.1f, 32f), (c.UnitScale, c.MainCharScale, c.LogicWorld2DorvaWorldScale, c.MainCamMinDist));
        Assert.NotEmpty(c.EffectDef!);
    }

    [Fact]
    public void WithoutTheScripts_TheSceneGetsTheCameraPacesAndScalesThatShowTheUnits()
    {
        using var host = new TestHost();
        new SceneObject("BattleCamTest").Add<DebugBattleConfig>();

        var c = BattleCommon.LBattleConfig.Value;

        Assert.Equal((1.6f, 1f, 2f, 32f), (c.startZoomPara, c.normalZoomPara, c.StartZoomDuration, c.MainCamMinDist));
        Assert.Equal((1f, 1f, 1f, 0.1f), (c.UnitScale, c.MainCharScale, c.MainCharHorseScale, c.LogicWorld2DorvaWorldScale));
    }
}
