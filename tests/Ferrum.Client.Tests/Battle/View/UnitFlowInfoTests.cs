/*
 * Runs the head info script in a real script VM and checks what it writes into its scene objects.
 * Each test builds a sample UI world, starts the asynchronous AsynCreate, and steps the world with
 * Until before touching the result, because the head exists only once the answer list has an
 * entry. UIManager.Instance is static state, so the class sits in the script VM collection, whose
 * tests xUnit does not run in parallel. The first test covers texts, bars and following, the
 * second the placement on an overlay canvas.
 */
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using UnitFlowInfo = LuaInterface.UnitFlowInfo;

namespace Ferrum.Client.Tests.Battle.View;

/// <summary>The sample head info on a real VM with its template.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class UnitFlowInfoTests
{
    [Fact]
    public void TheHeadInfo_ShowsNameAndBars_HidesItsParts_AndFollowsItsPositionGetter()
    {
        using var world = SampleUiWorld.Make([("Online", "UnitFlowInfo")], "SYS_Battle_");
        using var log = new LogCapture();
        var ui = UIManager.Instance!;
        var answer = AssetWorld.Answer(new UnitFlowInfo().AsynCreate(ui.normalLayer, false));
        world.Until(() => answer.Count > 0);
        // A null answer means creation failed, so the script errors captured so far go into the
        // exception; otherwise only a null reference would show.
        var head = answer[0] ?? throw new InvalidOperationException("no head info: " + string.Join(" | ", log.Texts(LogKind.Error)));
        var root = head.GetSceneItem()!;
        SceneObject Find(string path) => path.Split('/').Aggregate(root.Placement, (at, n) => at.FindChild(n)!).Owner;

        head.SetupEx(3, new CharacterInstance(), null, new CharacterDS { NameID = "SYS_Battle_Skill" }, null);
        head.SetHp(0.5f, 0.8f, true, true);
        head.SetMp(0.25f, true);
        Assert.Equal("技能", Find("Name").Get<UiLabel>()!.Text);
        Assert.Equal((0.5f, 0.8f, 0.25f), (Find("Full/Hp/Fill").Get<UiImage>()!.FillAmount, Find("Full/Hp/Recover").Get<UiImage>()!.FillAmount, Find("Full/Mp/Fill").Get<UiImage>()!.FillAmount));

        head.ShowName(false, true);
        head.ShowFullPart(false, true);
        Assert.False(Find("Name").IsSelfActive);
        Assert.False(Find("Full").IsSelfActive);

        var at = new Vector3(1f, 2f, 3f);
        head.FollowHead(() => at, ui.normalLayer!.FindInParents<UiCanvas>(), ui.uiCamera!.Get<ViewCamera>());
        // The captured variable changes after FollowHead was called, so the equality below holds
        // only if the getter is read again during the step.
        at = new Vector3(4f, 5f, 6f);
        world.Test.Step();
        Assert.Equal(at, root.Placement.Position);
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Fact]
    public void OnAnOverlayCanvas_TheHeadInfo_StandsAboveTheScreenPointOfItsArmy()
    {
        using var world = SampleUiWorld.Make([("Online", "UnitFlowInfo")], "SYS_Battle_");
        var camera = new SceneObject("BattleCamera").Add<ViewCamera>();
        camera.Placement.Position = new Vector3(0f, 0f, -40f);
        var canvas = new SceneObject("BattleCanvas", owner => new UiRect(owner)).Add<UiCanvas>();
        var heads = new SceneObject("Heads", owner => new UiRect(owner) { AnchorLo = Vector2.Zero, AnchorHi = Vector2.One, SizeBeyondAnchors = Vector2.Zero });
        heads.Placement.Reparent(canvas.Rect, false);
        var answer = AssetWorld.Answer(new UnitFlowInfo().AsynCreate(heads, false));
        world.Until(() => answer.Count > 0);
        var head = answer[0]!;
        var root = (UiRect)head.GetSceneItem()!.Placement;

        // Two armies apart: each head info goes over its own, never to the canvas corner.
        foreach (var at in new[] { new Vector3(-12f, 1f, 0f), new Vector3(9f, -3f, 5f) })
        {
            head.FollowHead(() => at, canvas, camera);
            canvas.Refresh();
            var corners = root.WorldCorners();
            // Opposite corners average to the centre whatever the pivot is. The centre must lie 56
            // above the army's screen point, within 1 on each axis.
            var centre = (corners[0] + corners[2]) / 2f;
            var screen = camera.WorldToScreen(at);
            Assert.True(MathF.Abs(centre.X - screen.X) < 1f && MathF.Abs(centre.Y - (screen.Y + 56f)) < 1f, $"head at {centre}, army at {screen}");
        }
    }
}
