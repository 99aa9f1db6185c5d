/*
 * Runs the effect test scene's manager on the packaged battle case and checks the loaded units,
 * the parameters built for a projectile, the errors for missing units and the keys that raise
 * requests. EffectWorld wraps DebugBattleWorld, copies the case file into its package and adds the
 * request component tied to the manager. The scene tests wait until the controller has a current
 * state before they touch units or set a request. The key test needs no battle and uses a bare
 * host instead.
 */
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The effect test scene over the sample models: its set-up routine, its requests and its shots.</summary>
public sealed class BattleEffectSceneTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    private static readonly string CaseFile = Path.Combine(SampleBattlePackage.SampleData, "DebugScenes", "Package", "BattleTestCase", "beffect.json");

    // No catalogue of the sample content lists the generated models' clips, so the models' clip loads fail here; the
    // scene's own faults are the battle's errors and the shots' lines.
    private static List<string> Errors(LogCapture log) =>
        log.Texts(LogKind.Error).Where(t => t.StartsWith("Battle error:", StringComparison.Ordinal) || t is BattleEffectTest.NoShooterText or BattleEffectTest.NoTargetText).ToList();

    [Fact]
    public void TheScene_LoadsThePackagedCase_AndStartsEveryUnitAtHalfItsX()
    {
        using var world = new EffectWorld(samples);
        // The expected units come from the same file that EffectWorld copies into the package, so
        // the test follows any change to the case.
        var meta = Ferrum.BattleEngine.Cases.BattleCaseFile.ReadMetaData(File.ReadAllText(CaseFile));
        var atPostInit = -1;
        // Records how many units exist at the moment the post-init callback fires. It stays -1 if
        // the callback does not run or there is no controller, so the 4 expected below shows the
        // units were there by then.
        world.Manager.PostOnInitDo!.GetCB(false).SetCB_End(_ => atPostInit = world.Manager.mainlogicController?.allUnit.Count ?? -1);

        world.Until(() => world.Startup.Calls.Events.Contains("default loading False") && world.Controller?.currentState.Value is not null);
        // Thirty more frames let errors that come after loading reach the log before it is
        // checked.
        world.Step(30);

        var controller = world.Controller!;
        Assert.Equal(BattleEffectTestBattleManager.LoadOrder, ((BattleGOFactory)world.Manager.mainBattleGOFactory!).ABloadingMethod);
        Assert.IsType<BattleEffectController>(world.Manager.mainEffectController);
        Assert.Equal(4, atPostInit);
        Assert.Equal([1, 2, 3, 4], controller.allUnit.Keys.Order());
        foreach (var (uid, unit) in meta.Units!)
        {
            // Only x is halved: a unit with positionX 10 must stand at x 5, with its y unchanged.
            var at = controller.currentState.Value!.UnitStates[uid].position;
            Assert.Equal((unit.positionX * 0.5f, (float)unit.positionY), (at.x, at.y));
        }

        Assert.Empty(Errors(world.Log));
        Assert.Throws<NotImplementedException>(() => controller.OnGameEndDo());
        Assert.Throws<NotImplementedException>(() => controller.OnGameQuitDo(true));
        Assert.Throws<NotImplementedException>(() => controller.OnGameRestartDo());
    }

    [Theory]
    [InlineData("fx_shot_flash", true)]
    [InlineData("0", true)]
    [InlineData(" ", false)]
    public void ProjectileParameters_CarryTheComponentsEffects_OnItsClock(string attack, bool single)
    {
        using var world = new EffectWorld(samples);
        world.Until(() => world.Controller?.currentState.Value is not null);
        var test = world.Test(t =>
        {
            t.Aeffect = attack;
            t.Asound = "se_atk";
            t.Weffect = "proj_arrow";
            t.Deffect = "fx_hit_spark";
            t.Dsound = "se_hit";
            t.singleShoter = single;
        });
        var controller = world.Controller!;

        var para = test.ProjectileParameters(controller, [controller.allUnit[3], controller.allUnit[4]]);

        Assert.Equal(single, para.isSingleShoter);
        // The target type follows the single-shooter flag: 1 for a single shooter and 0 otherwise.
        Assert.Equal(single ? 1 : 0, para.battleTargetType);
        Assert.True(para.isDurationDeterminedByProjectileEffect);
        Assert.Equal(1f, para.DurationDeterminedMultiplier);
        Assert.True(para.rearrangeSmallAtkTarget);
        Assert.Empty(para.targetPoints);
        Assert.Equal([controller.allUnit[3].arrayCon, controller.allUnit[4].arrayCon], para.targetArrays.Cast<object>());
        // Of the three inputs only the first names an effect. Both "0" and a blank must give no
        // attack effect at all, even though an attack sound is set.
        if (attack == "fx_shot_flash")
        {
            Effect(para.atkEffect, "fx_shot_flash", "se_atk", test.gtime);
        }
        else
        {
            Assert.Null(para.atkEffect);
        }

        Effect(para.defEffect, "fx_hit_spark", "se_hit", test.gtime);
        // The projectile has no sound of its own, so null is expected there while the other two
        // effects carry theirs.
        Effect(para.projectileEffectName, "proj_arrow", null, test.gtime);
    }

    [Theory]
    [InlineData(9, new[] { 3 }, BattleEffectTest.NoShooterText)]
    [InlineData(1, new[] { 3, 9 }, BattleEffectTest.NoTargetText)]
    public void AShot_OverAMissingUnit_LogsWhichIsMissing_AndFiresNothing(int shooter, int[] targets, string expected)
    {
        using var world = new EffectWorld(samples);
        world.Until(() => world.Controller?.currentState.Value is not null);
        world.Step(5);
        // The case holds units 1 to 4, so 9 is missing in both rows. In the second row target 3
        // exists, which shows that one missing target is enough for the error.
        world.Test(t =>
        {
            t.shoter = shooter;
            t.target = targets;
            t.shot = true;
        });
        world.Step(10);

        // Exactly one line is expected after ten frames, so the request has to be handled once and
        // not repeated each frame. The cleared shot flag below shows that it was consumed.
        Assert.Equal([expected], Errors(world.Log));
        Assert.False(world.Request.shot);
    }

    [Theory]
    [InlineData(Key.Space, "shot")]
    [InlineData(Key.F, "showFollowEffect")]
    [InlineData(Key.A, "showFunctionEffect")]
    [InlineData(Key.R, "removeFunctionEffect")]
    [InlineData(Key.S, "")]
    public void AKeyPress_SetsItsOneRequest(Key key, string request)
    {
        using var host = new TestHost();
        // Switched off, so the requests stay set for the test to read.
        var test = new SceneObject("Requests").Add<BattleEffectTest>();
        test.Enabled = false;
        new SceneObject("Keys").Add<BattleEffectTestKeys>().test = test;
        // One frame passes with the key up, so the next frame sees it go down.
        host.Step();

        InputInjector.SetKey(key, true);
        host.Step();

        var set = new Dictionary<string, bool>
        {
            ["shot"] = test.shot,
            ["showFollowEffect"] = test.showFollowEffect,
            ["showFunctionEffect"] = test.showFunctionEffect,
            ["removeFunctionEffect"] = test.removeFunctionEffect,
        };
        // The whole set of flags is compared, so a key that raised a second request would fail
        // too. S has an empty request and must raise none.
        Assert.Equal(request.Length == 0 ? [] : [request], set.Where(p => p.Value).Select(p => p.Key));
    }

    private static void Effect(EffectParam? effect, string name, string? sound, ITimeGetter? clock)
    {
        Assert.NotNull(effect);
        Assert.Equal(name, effect.mainEffectName);
        Assert.Equal(sound, effect.soundEffectName);
        // The clock must be the very same object as the component's, since an equal but separate
        // clock could run apart from it.
        Assert.Same(clock, effect.overrideTimeGetter);
        Assert.True(effect.waitStartEffect);
        Assert.Equal(Layers.LayerOf("Model"), effect.layer);
    }

    /// <summary>The effect test scene's manager and request component on the sample content, its start step already done.</summary>
    private sealed class EffectWorld : IDisposable
    {
        private readonly DebugBattleWorld<BattleEffectTestBattleManager> world;

        public EffectWorld(SampleBattlePackage samples)
        {
            // The callback runs while the asset world's package is being laid out, before the
            // manager exists, so the case file is in place when the manager comes to read it.
            world = new DebugBattleWorld<BattleEffectTestBattleManager>(samples, "BattleEffectTest", w =>
            {
                Directory.CreateDirectory(Path.Combine(w.Package, "BattleTestCase"));
                File.Copy(CaseFile, Path.Combine(w.Package, "BattleTestCase", "beffect.json"), true);
            });
            // Replaced before any frame is stepped with the manager in the scene, so waiting for
            // the start step does not hold up the set-up.
            Manager.StartStep = static () => LinkCallBack<object?>.DirectExec(null);
            Request = new SceneObject("Requests").Add<BattleEffectTest>();
            Request.bm = Manager;
        }

        public LogCapture Log => world.Log;

        public RecordingStartup Startup => world.Startup;

        public BattleEffectTestBattleManager Manager => world.Manager;

        public BattleEffectTest Request { get; }

        /// <summary>
        /// Null until the manager has made its controller, so wait conditions have to read it with
        /// a null check.
        /// </summary>
        public BattleEffectTestLogicController? Controller => Manager.Controller;

        /// <summary>
        /// Changes the one shared request component and returns it. Settings stay in place for
        /// later calls in the same world.
        /// </summary>
        public BattleEffectTest Test(Action<BattleEffectTest> set)
        {
            set(Request);
            return Request;
        }

        public void Step(int frames = 1) => world.Step(frames);

        public void Until(Func<bool> condition) => world.Until(condition);

        public void Dispose() => world.Dispose();
    }
}
