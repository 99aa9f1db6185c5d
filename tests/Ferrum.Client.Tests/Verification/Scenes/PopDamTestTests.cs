/*
 * Runs the floating-number stress scene on a real script VM and checks how many numbers appear,
 * what they show and how they move and fade. Sample builds the UI world and finds the canvas, and
 * Make adds the scene object that asks for a batch of numbers each second. The last test wraps the
 * shared template loader in HeldNumberLoads, so that creations complete only after the scene
 * object is gone. That wrapper has to go in after Sample and before Make.
 */
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Battle;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Templates;
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.Battle.LuaMonoInterface;

namespace Ferrum.Client.Tests.Verification.Scenes;

/// <summary>The floating-number stress scene on the sample number script and template, on a real VM.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class PopDamTestTests
{
    [Fact]
    public void ThreePerSecond_AsksForThreeAtOnceAndThreeMoreEachSecond_ShowingTheCountInTheOrderTheyComplete()
    {
        using var world = Sample(out var canvas);
        using var log = new LogCapture();
        var test = Make(canvas, 3);

        world.Until(() => Numbers(canvas).Count == 3, step: 1f / 60f);
        Assert.Equal(3, test.cnt);
        world.Test.StepFrames(30);
        // Still three after 30 more frames: the next batch has to wait for its second and must not
        // trickle in.
        Assert.Equal(3, Numbers(canvas).Count);
        world.Until(() => Numbers(canvas).Count == 6, step: 1f / 60f, seconds: 2);
        world.Test.StepFrames(50);
        // The wait above ends as soon as six are seen, so these frames check that the second batch
        // does not run past six.
        Assert.Equal(6, Numbers(canvas).Count);

        // A plain hit by side 0 shows the change negated.
        Assert.Equal(["0", "-1", "-2", "-3", "-4", "-5"], Numbers(canvas).Select(n => n.f_Quillan_Text_attack!.Text));
        Assert.All(Numbers(canvas), n => Assert.True(n.Owner.IsActiveInTree));
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Fact]
    public void EachNumber_ShowsItsAttackLabel_RisesAndFadesOut()
    {
        using var world = Sample(out var canvas);
        Make(canvas, 1);
        world.Until(() => Numbers(canvas).Count == 1, step: 1f / 60f);
        var number = Numbers(canvas)[0];
        // Read on the frame in which the number is first seen, so the times below count from its
        // appearance.
        float start = Clock.GameTime;
        var movable = number.f_Movable!;
        var attack = number.f_Quillan_Text_attack!.Owner.Get<UiGroup>()!;

        world.Until(() => Clock.GameTime - start >= 0.4f, step: 1f / 60f);
        // At 0.4 seconds the label is still fully opaque though already rising. By 1.05 seconds it
        // must be higher still and fully faded.
        Assert.Equal(1f, attack.Alpha, 0.01f);
        float risen = movable.OffsetFromAnchors.Y;
        Assert.True(risen > 5f, $"risen by {risen}");
        // The number holds several labels side by side, and all but the attack label must be
        // invisible. Each child needs a UiGroup of its own for this check.
        Assert.All(movable.Owner.Placement.Children.Select(c => c.Owner.Get<UiGroup>()!).Where(g => !ReferenceEquals(g, attack)), g => Assert.Equal(0f, g.Alpha));

        world.Until(() => Clock.GameTime - start >= 1.05f, step: 1f / 60f);
        Assert.True(movable.OffsetFromAnchors.Y > risen);
        Assert.Equal(0f, attack.Alpha);
    }

    [Fact]
    public void ANumberWhoseCreationCompletesAfterTheSceneObjectIsGone_IsNotShown()
    {
        using var world = Sample(out var canvas);
        // The numbers' templates are held until the object is gone: a fast load must not finish first.
        var held = new HeldNumberLoads(BaseUIEnvSetting.g_UIResGeter!);
        // Replaces the loader that Sample put in place, before the scene object exists, so its
        // first request is already held.
        BaseUIEnvSetting.g_UIResGeter = held;
        var test = Make(canvas, 2);
        world.Until(() => held.Asked == 2, step: 1f / 60f);
        // Two requests are out but none has completed, so the count follows completed creations
        // and not requests.
        Assert.Equal(0, test.cnt);
        SceneObject.Discard(test.Owner);
        // A frame passes after the discard and before the templates are released, so both answers
        // find the object already gone.
        world.Test.Step();
        held.Open();

        // Both creations still complete under the canvas, but neither number is set up.
        world.Until(() => canvas.Owner.FindAllInChildren<HurtNumber>(includeInactive: true).Count == 2, step: 1f / 60f);
        // Extra frames would bring out further numbers from a timer that outlived its object, or a
        // late set-up of the two that exist.
        world.Test.StepFrames(70);
        Assert.Equal(2, canvas.Owner.FindAllInChildren<HurtNumber>(includeInactive: true).Count);
        Assert.All(canvas.Owner.FindAllInChildren<HurtNumber>(includeInactive: true), n => Assert.Equal(string.Empty, n.f_Quillan_Text_attack!.Text));
        Assert.Equal(0, test.cnt);
    }

    private static AssetWorld Sample(out UiCanvas canvas)
    {
        // The timer's guard asks the runtime whether the object lives, as the program installs it at start.
        Ferrum.Foundation.Async.ChainPlatform.Current = new Ferrum.Foundation.Async.RuntimeChainPlatform();
        var world = SampleUiWorld.Make([("Package", "NUI_HurtNumber")], "SYS_Battle_Status_");
        GameMain.mainInited = true;
        var layer = UIManager.Instance!.normalLayer!;
        // The canvas may sit on the layer itself or on one of its parents.
        canvas = layer.Get<UiCanvas>() ?? layer.FindInParents<UiCanvas>()!;
        return world;
    }

    private static PopDamTest Make(UiCanvas canvas, int perSecond)
    {
        var obj = new SceneObject("PopDamTest");
        // Kept inactive until the canvas and rate are set, so the component does not start without
        // them.
        obj.SetSelfActive(false);
        var test = obj.Add<PopDamTest>();
        (test.canvas, test.countPerSecond) = (canvas, perSecond);
        obj.SetSelfActive(true);
        return test;
    }

    private static List<HurtNumber> Numbers(UiCanvas canvas) => canvas.Owner.FindAllInChildren<HurtNumber>();

    /// <summary>Holds the hurt number's template answers until <see cref="Open"/>; every other template passes.</summary>
    private sealed class HeldNumberLoads(IUIResGeter inner) : IUIResGeter
    {
        /// <summary>
        /// Answers whose templates have loaded but were not passed on yet, in the order the loads
        /// finished.
        /// </summary>
        private readonly List<(LinkCallBack<ObjectTemplate?> Answer, ObjectTemplate? Template)> done = [];
        private bool open;

        /// <summary>
        /// Counts requests for the hurt number, not answers, so a test can tell that the loads are
        /// under way while they are held.
        /// </summary>
        public int Asked { get; private set; }

        public LinkCallBack<ObjectTemplate?> UIloadResource(string path, IResourceReleaser releaser)
        {
            // The real load starts at once even for a held template, and only its answer is kept
            // back.
            var loaded = inner.UIloadResource(path, releaser);
            if (!path.Contains("HurtNumber", StringComparison.OrdinalIgnoreCase))
            {
                return loaded;
            }

            Asked++;
            // The caller gets this second callback in place of the loader's own, so the moment it
            // fires is decided here.
            var answer = new LinkCallBack<ObjectTemplate?>(true);
            loaded.SetCB_End(template =>
            {
                // A load that finishes after Open is answered directly. One that finishes earlier
                // waits in the list with its template.
                if (open)
                {
                    answer.Trigger(template);
                }
                else
                {
                    done.Add((answer, template));
                }
            });
            return answer;
        }

        public void Open()
        {
            // Set before the replay, so a load that finishes while answers are being triggered
            // goes straight through. Adding it to the list during the loop would make the
            // enumeration throw.
            open = true;
            foreach (var (answer, template) in done)
            {
                answer.Trigger(template);
            }

            done.Clear();
        }

        public CommonAssetBundleManger getCABM() => inner.getCABM();
    }
}
