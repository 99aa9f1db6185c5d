using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Models;

/// <summary>The sample soldiers, loaded by the battle over the game asset manager, animated by their own graphs.</summary>
public sealed class SampleSoldierGraphTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    [Fact]
    public void ALoadedArmy_RunsAndAttacks_OnEachSoldiersOwnClips()
    {
        using var world = new UnitsWorld(samples);
        world.Run(world.Controller.LoadUnits(1, null));
        world.Step(2);
        Assert.Empty(world.Log.Texts(LogKind.Error));

        foreach (var uid in new[] { 1, 2 })
        {
            var army = world.Army(uid);
            // Full strength, as the battle's first head count makes it.
            army.letArmyCountMeet_Normalized(1f);
            var soldiers = army.subControllers.Values.Cast<BattleModelConBase>().ToList();
            Assert.NotEmpty(soldiers);
            // The riders sit their horses: their graph's states and clips are the mounted ones.
            string mounted = uid == 2 ? "_h" : string.Empty;
            Assert.All(soldiers, s => Assert.True(s.allAnimationLengthInfos.ContainsKey("attack" + mounted), $"unit {uid}: no attack length"));

            float now = 0f;
            var clock = new GeneralITimeGetter(() => now, static () => 1f);
            soldiers.ForEach(s => s.timeGetter = clock);

            // The army's place moves on, and its soldiers run to their new slots; there they attack, as a delayed attack ends.
            army.model.Owner.Placement.Position += new Vector3(6f, 0f, 0f);
            army.formFormation_run(new RunOption(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(0.002f)), false, null);
            Frames(world, army, 20, () => now += 16f);
            Reaches(world, army, soldiers, "run" + mounted);

            army.StopRun();
            army.PlayAnimation("attack", 1f, false);
            Frames(world, army, 20, () => now += 16f);
            Reaches(world, army, soldiers, "attack" + mounted);

            army.StopAnimation("attack");
            army.StopAnimation("run");
        }
    }

    [Theory]
    [InlineData("mech_ranger_idle")]
    [InlineData("soldier_lancer_attack")]
    [InlineData("horse_mech_run")]
    public void TheModelClips_LoadThroughTheGameAssetManager(string clip)
    {
        using var world = new UnitsWorld(samples);
        AnimClip? found = null;
        ResourcesResult<AnimClip>? result = null;
        GameBattleAssetSource.Instance.loadResource<AnimClip>("animation", clip, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, null).SetCB_End(r => result = r);
        world.Until(() => result is not null);
        found = result!.Res;
        Assert.True(result.isSuccess, string.Join("\n", world.Log.Texts(LogKind.Error)));

        Assert.Equal(clip, found!.Name);
        Assert.True(found.Length > 0f);
        Assert.Empty(world.Log.Texts(LogKind.Error));
    }

    // The battle's mode steps and clock drive the armies each frame; this controller's do nothing, so the test does.
    private static void Frames(UnitsWorld world, ICharBattleArrayModelController army, int count, Action tick)
    {
        for (int i = 0; i < count; i++)
        {
            tick();
            army.onFrameDo();
            foreach (var soldier in army.subControllers.Values)
            {
                soldier.onFrameDo();
            }

            world.Step();
        }
    }

    // In the state, on the soldier's own clip of it ("<state>_a") rather than the base graph's.
    private static void Reaches(UnitsWorld world, ICharBattleArrayModelController army, List<BattleModelConBase> soldiers, string state)
    {
        Assert.True(army.isAnimationPlaying(new HashSet<string> { state }), $"unit {army.UID} is not in its {state} state");
        Assert.All(soldiers, s => Assert.Contains(Player(s).CurrentClips(0), c => c.Clip.Name == state + "_a"));
        Assert.Empty(world.Log.Texts(LogKind.Error));
    }

    // A rider's instances are listed as their loads end, so the horse may come first: take the soldier's own.
    private static AnimGraphPlayer Player(BattleModelConBase soldier) =>
        soldier.modelGos.First(g => !g.Key).Value.FindInChildren<AnimGraphPlayer>(includeInactive: true)!;
}
