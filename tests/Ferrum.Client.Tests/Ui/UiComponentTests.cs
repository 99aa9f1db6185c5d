/*
 * Checks components that follow a target seen by another camera, fix sorting layers, or show a
 * switch or tab state. The followers take a target through setTarget and then move a little on
 * each stepped frame, or at once through jumpToTarget; both ways end by setting reachTarger. Which
 * camera serves an object depends on its layer and the cameras' masks, so the tests set both. The
 * switch, tab and loading tests need few frames or none, since those components act as soon as
 * they are called.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.CommonLib.UGUI;
using Script.CommonLib.UGUI.Loading;

namespace Ferrum.Client.Tests.Ui;

public sealed class UiComponentTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The layer is a parameter because it decides which camera's mask matches the target, and so
    /// which camera the follower picks.
    /// </summary>
    private static Placement Target(Vector3 at, int layer = 0)
    {
        var target = new SceneObject("target") { Layer = layer };
        target.Placement.Position = at;
        return target.Placement;
    }

    /// <summary>
    /// Allows an error of a thousandth, since the camera conversions and repeated tenths do not
    /// give exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldFollower_WithoutTargetStays_AndANewTargetFindsItsCameraAgain()
    {
        var seeA = GeometryHelperTests.Camera("seeA");
        // The masks do not overlap: this camera sees layers 0 and 3, the other only layer 4, so
        // each target layer leads to one camera.
        seeA.LayerMask = 1 << 0 | 1 << 3;
        var seeB = GeometryHelperTests.Camera("seeB");
        seeB.LayerMask = 1 << 4;
        var follower = new SceneObject("follower").Add<AutoMoveToPositionCrossCamera>();
        host.StepFrames(3);
        Assert.Equal(Vector3.Zero, follower.Placement.Position);
        Assert.Null(follower.myParentCamera);

        follower.setTarget(Target(new Vector3(1f, 0f, 0f), layer: 3));
        host.Step();
        Assert.Same(seeA, follower.targetCamera);

        // The second target lies at the same point and differs only in its layer, so a follower
        // that kept its first camera would fail here.
        follower.setTarget(Target(new Vector3(1f, 0f, 0f), layer: 4));
        host.Step();
        Assert.Same(seeB, follower.targetCamera);
    }

    [Fact]
    public void WorldFollower_CoversATenthOfTheWayPerFrame_NeverOvershoots_AndReportsArrival()
    {
        GeometryHelperTests.Camera();
        var follower = new SceneObject("follower").Add<AutoMoveToPositionCrossCamera>();
        follower.setTarget(Target(new Vector3(10f, 0f, 0f)));
        host.Step();
        // A tenth of the 10 units gives 1; the next frame takes a tenth of the remaining 9 and
        // ends at 1.9.
        Near(new Vector3(1f, 0f, 0f), follower.Placement.Position);
        host.Step();
        Near(new Vector3(1.9f, 0f, 0f), follower.Placement.Position);

        bool fired = false;
        follower.whileMovedToTarget().SetCB_End(_ => fired = true);
        // Reaching the target now disables the follower, which is what ends the loop; the limit of
        // 200 frames keeps a follower that does not arrive from hanging the test.
        follower.autoOffWhenReach = true;
        for (int i = 0; i < 200 && follower.Enabled; i++)
        {
            host.Step();
            Assert.True(follower.Placement.Position.X <= 10f);
        }

        Assert.True(follower.reachTarger);
        Assert.False(follower.Enabled);
        // One more frame is given before the check, so the end callback may come after the
        // follower has switched itself off.
        host.Step();
        Assert.True(fired);
    }

    [Fact]
    public void WhileMovedToTarget_FiresAtOnceWhenReached_AndNeverOnceDestroyed()
    {
        var reached = new SceneObject("reached").Add<AutoMoveToPositionCrossCamera>();
        reached.reachTarger = true;
        var gone = new SceneObject("gone").Add<AutoMoveToPositionCrossCamera>();
        host.Step();
        bool first = false, second = false;

        // This follower has already arrived, so the callback runs inside SetCB_End, with no frame
        // in between.
        reached.whileMovedToTarget().SetCB_End(_ => first = true);
        gone.whileMovedToTarget().SetCB_End(_ => second = true);
        Assert.True(first);
        SceneObject.DiscardNow(gone.Owner);
        // The flag is raised only after the object is destroyed, so a wait that looked at the flag
        // alone would still fire.
        gone.reachTarger = true;
        host.StepFrames(3);

        Assert.False(second);
    }

    [Fact]
    public void WorldFollower_JumpsOntoTheConvertedPoint()
    {
        var mine = GeometryHelperTests.Camera("mine");
        mine.LayerMask = 1 << 0;
        var theirs = GeometryHelperTests.Camera("theirs", -30f);
        theirs.LayerMask = 1 << 6;
        var follower = new SceneObject("follower").Add<AutoMoveToPositionCrossCamera>();
        var target = Target(new Vector3(2f, 1f, 0f), layer: 6);
        follower.setTarget(target);
        // The expected point below leaves this offset out, so a jump that applied it would miss by
        // far more than the tolerance.
        follower.localSpaceOffset = new Vector3(5f, 5f, 5f);

        follower.jumpToTarget();

        Near(UIHelperFunction.ConvertPositionFromCameraToCamera(target.Position, theirs, mine, false), follower.Placement.Position);
        Assert.True(follower.reachTarger);
    }

    [Fact]
    public void UiFollower_MovesItsAnchoredPositionATenthOfTheWay_AndJumps()
    {
        GeometryHelperTests.Camera();
        var canvas = GeometryHelperTests.Rect("canvas").Owner.Add<UiCanvas>();
        var element = GeometryHelperTests.Rect("element", canvas.Rect);
        var follower = element.Owner.Add<UGUIAutoMoveToPositionCrossCamera>();
        host.Step();
        var target = Target(new Vector3(2f, 1f, 0f));
        // The goal is worked out separately in two steps, from world to screen through the camera
        // and from screen to an anchored position on the canvas.
        var screen = ViewCamera.All[0].WorldToScreen(target.Position);
        var goal = UGUIHelper.ScreenPosition2AnchoredPosition(new Vector2(screen.X, screen.Y), canvas);
        var start = element.OffsetFromAnchors;

        follower.setTarget(target);
        host.Step();
        var first = element.OffsetFromAnchors;
        Assert.True(Vector2.Distance(start + ((goal - start) / 10f), first) < 1e-3f);
        host.Step();
        // The second tenth is measured from where the first frame ended, not from the start.
        Assert.True(Vector2.Distance(first + ((goal - first) / 10f), element.OffsetFromAnchors) < 1e-3f);

        follower.jumpToTarget();
        Assert.True(Vector2.Distance(goal, element.OffsetFromAnchors) < 1e-3f);
        Assert.True(follower.reachTarger);
    }

    [Fact]
    public void SortingFixes_SortOnlyWhatThereIs_AndAddOnlyWhatIsMissing()
    {
        // This object has no canvas, and the fix must not add one: it stays the only component
        // there.
        var plain = new SceneObject("plain").Add<CanvasSortingLayerFix>();
        var sorted = GeometryHelperTests.Rect("sorted").Owner.Add<UiCanvas>();
        var fix = sorted.Owner.Add<CanvasSortingLayerFix>();
        (fix.layer, fix.sortOrder) = ("Top", 7);

        var dropDown = GeometryHelperTests.Rect("drop").Owner.Add<UiDropDown>();
        var hitter = dropDown.Owner.Add<UiHitTester>();
        dropDown.ListTemplate = GeometryHelperTests.Rect("list").Owner;
        // The fix sits on an object of its own and reaches the dropdown through its field. It adds
        // a canvas where there is none and keeps the hit tester already present, as two would be a
        // duplicate.
        var dropFix = new SceneObject("dropFix").Add<DropDownSortingLayerFix>();
        (dropFix.dropdown, dropFix.layer, dropFix.sortOrder) = (dropDown, "Top", 9);
        host.Step();

        Assert.Same(plain, Assert.Single(plain.Owner.Components));
        Assert.Equal((true, "Top", 7), (sorted.OwnSorting, sorted.SortLayer, sorted.SortOrder));
        Assert.Single(dropDown.Owner.GetAll<UiCanvas>());
        Assert.Same(hitter, Assert.Single(dropDown.Owner.GetAll<UiHitTester>()));
        var listCanvas = Assert.Single(dropDown.ListTemplate.GetAll<UiCanvas>());
        Assert.Equal((true, "Top", 9), (listCanvas.OwnSorting, listCanvas.SortLayer, listCanvas.SortOrder));
    }

    [Fact]
    public void NSwitch_ShowsCodeSetStatesQuietly_AndRaisesClicksAfterShowing()
    {
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        var button = GeometryHelperTests.Rect("button").Owner.Add<UiButton>();
        var toggle = new SceneObject("switch").Add<NSwitch>();
        (toggle.OnPart, toggle.OffPart, toggle.triggerButton) = (on, off, button);
        var seen = new List<string>();
        // Reads both parts at the moment the event is raised, so the text shows that the display
        // had changed before listeners were told.
        toggle.onChange.Add(() => seen.Add($"change {toggle.isOn} {on.IsSelfActive} {off.IsSelfActive}"));
        host.Step();
        Assert.Equal((true, false), (on.IsSelfActive, off.IsSelfActive));

        // Setting the state from code switches the parts at once but raises no event; only the
        // click below does, turning the switch from off to on.
        toggle.isOn = false;
        Assert.Equal((false, true), (on.IsSelfActive, off.IsSelfActive));
        Assert.Empty(seen);

        button.OnPointerClick(new UiPointerData());
        Assert.Equal(["change True True False"], seen);
    }

    [Fact]
    public void TabUnit_ShowsBothWays_AndLoadingEmptyOnlyLogsErrors()
    {
        var tab = new SceneObject("tab").Add<TabUnit>();
        tab.blocker = new SceneObject("blocker");
        tab.enableGOs = [new SceneObject("e")];
        tab.disableGOs = [new SceneObject("d")];
        // The order is blocker, enabled, disabled. The blocker goes with the disabled objects, so
        // showing the tab as active hides both.
        bool[] Shown() => [tab.blocker.IsSelfActive, tab.enableGOs[0].IsSelfActive, tab.disableGOs[0].IsSelfActive];

        tab.showAs(true);
        Assert.Equal([false, true, false], Shown());
        tab.showAs(false);
        Assert.Equal([true, false, true], Shown());

        using var log = new LogCapture();
        ILoading loading = new Loading_Empty();
        loading.hideLoading();
        loading.HideLoadingProgress();
        loading.showConnecting();
        loading.ShowError("title", "text");
        Assert.Equal(["title|text"], log.Texts(LogKind.Error));
        // One captured line in total means that the three calls before ShowError wrote nothing at
        // any log level.
        Assert.Single(log.Lines);
    }
}
