/*
 * Drives the city view through the static calls of CityMain and CityFacilitiesOutlineControl and
 * through injected taps. The City helper builds a scene of anchors, effects, facilities and a
 * camera, then steps one frame; the static calls act on that scene, so a test opens its TestHost
 * and calls City before anything else. Tap tests turn a Spot into a screen point with ScreenOf,
 * inject input and step the host to have it read. The injected input and the static calls are
 * shared state, and the xUnit collection keeps its classes from running in parallel.
 */
using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.City;

/// <summary>The city view's effects, outline and taps on a headless host, with physics shapes for the facilities.</summary>
[Collection(nameof(Common))]
public sealed class CityViewTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// The second call comes at 1.0 s. After 85 more frames (1.7 s) the effect still shows,
    /// although 1.8 s from the first call have long passed, so the second call must have restarted
    /// the time. Ten more frames reach 1.9 s and it is gone.
    /// </summary>
    [Fact]
    public void ShowCoinEffect_Twice1sApart_KeepsTheEffectUntil1Point8sAfterTheSecond()
    {
        using var host = new TestHost();
        var city = City(host);

        CityMain.ShowCoinEffect();
        host.StepFrames(50, Frame);
        CityMain.ShowCoinEffect();
        host.StepFrames(85, Frame);
        Assert.True(city.coinEffectObj!.IsSelfActive);
        host.StepFrames(10, Frame);
        Assert.False(city.coinEffectObj.IsSelfActive);
    }

    [Fact]
    public void SetConstruction_UsesTheOwnObjectsOf10And1_AndEffectsFromThePoolForTheRest()
    {
        using var host = new TestHost();
        var city = City(host);
        // Index 1 belongs to building 10 and index 2 to building 1; these two have objects of
        // their own and bypass the pool.
        var own10 = city.constructionTemplates[1]!;
        // Switched on first, so that the call with false has something to change.
        own10.SetSelfActive(true);

        Assert.Same(own10, CityMain.SetConstruction(10, false));
        Assert.False(own10.IsSelfActive);
        Assert.Same(city.constructionTemplates[2], CityMain.SetConstruction(1, true));
        Assert.True(city.constructionTemplates[2]!.IsSelfActive);

        // Two free entries: the first, left inactive, under anchor 2, whatever enable says.
        var first = CityMain.SetConstruction(3, false)!;
        Assert.Same(city.constructionEffectObjPool[0], first);
        Assert.False(first.IsSelfActive);
        // Building ids start at 1 and the anchor list at 0, so building 3 sits at index 2.
        Assert.Same(city.facilitiesAnchors[2], first.Placement.Parent);
        Assert.Equal(Vector3.Zero, first.Placement.LocalPosition);

        // A busy pool: a new active copy, which does not join the pool.
        foreach (var pooled in city.constructionEffectObjPool)
        {
            // An inactive entry counts as free, so activating both leaves the pool with nothing to
            // hand out.
            pooled.SetSelfActive(true);
        }

        var made = CityMain.SetConstruction(3, true)!;
        Assert.DoesNotContain(made, city.constructionEffectObjPool);
        Assert.True(made.IsSelfActive);
        Assert.Same(city.facilitiesAnchors[2], made.Placement.Parent);
        Assert.Equal(2, city.constructionEffectObjPool.Count);
        // With ten anchors this asks for building 11, which gives null and no exception.
        Assert.Null(CityMain.SetConstruction(city.facilitiesAnchors.Count + 1, true));
    }

    /// <summary>
    /// The first two operations count buildings from 1, so 0 is already outside; the outline
    /// indexes its array from 0, so its first bad low id is -1. Id 11 is one past the ten anchors.
    /// </summary>
    [Theory]
    [InlineData("SetConstruction", 0)]
    [InlineData("SetConstruction", -1)]
    [InlineData("SetUpgradeCompleteEffect", 0)]
    [InlineData("SetUpgradeCompleteEffect", -1)]
    [InlineData("SetUpgradeCompleteEffect", 11)]
    [InlineData("SetFacilityOutline", -1)]
    public void ABuildingIdOutsideTheLists_WritesOneErrorLine_AndChangesNothing(string operation, int id)
    {
        using var host = new TestHost();
        var city = City(host);
        int before = city.Placement.Children.Count;
        // Opened after the city is built, so the single error expected below comes from the call
        // under test.
        using var log = new LogCapture();

        // Stays null for the two operations that return nothing, so the null check below has
        // weight for SetConstruction alone.
        object? answer = null;
        switch (operation)
        {
            case "SetConstruction":
                answer = CityMain.SetConstruction(id, true);
                break;
            case "SetUpgradeCompleteEffect":
                CityMain.SetUpgradeCompleteEffect(id);
                break;
            default:
                CityFacilitiesOutlineControl.SetFacilityOutline(id, true);
                break;
        }

        Assert.Null(answer);
        // The log line begins with the method's name, so the strings in the test data must match
        // it exactly.
        Assert.Equal(operation + ": no building " + id, Assert.Single(log.Texts(LogKind.Error)));
        Assert.Equal(before, city.Placement.Children.Count);
        // Layer 0 is where the facilities start; together with the empty anchors this shows that
        // nothing was outlined or placed.
        Assert.All(city.Owner.Get<CityFacilitiesOutlineControl>()!.facilityObjs, f => Assert.Equal(0, f!.Layer));
        Assert.All(city.facilitiesAnchors, a => Assert.Empty(a.Children));
    }

    [Fact]
    public void SetUpgradeCompleteEffect_PlacesACopyAtTheFacilitysAnchor()
    {
        using var host = new TestHost();
        var city = City(host);

        CityMain.SetUpgradeCompleteEffect(4);

        // Building 4 maps to index 3. The anchors start without children, so the single child is
        // the new copy.
        var effect = Assert.Single(city.facilitiesAnchors[3].Children);
        Assert.Equal(Vector3.Zero, effect.LocalPosition);
    }

    [Fact]
    public void SetFacilityOutline_MovesOnlyTheFacilityOntoTheOutlineLayer_AndIgnoresAnIdPastTheEnd()
    {
        using var host = new TestHost();
        var city = City(host);
        var outline = city.Owner.Get<CityFacilitiesOutlineControl>()!;
        var facility = outline.facilityObjs[1]!;

        CityFacilitiesOutlineControl.SetFacilityOutline(1, true);
        // The id is a plain array index here. The roof child keeps layer 0, so the change does not
        // spread down the hierarchy.
        Assert.Equal(Layers.LayerOf("Outline"), facility.Layer);
        Assert.Equal(0, facility.Placement.Child(0).Owner.Layer);
        // The length, 3, is the first index past the end. Facility 1 is still outlined at this
        // point, which is why the check leaves it out.
        CityFacilitiesOutlineControl.SetFacilityOutline(outline.facilityObjs.Length, true);
        Assert.All(outline.facilityObjs.Where(f => f != facility), f => Assert.Equal(0, f!.Layer));
        CityFacilitiesOutlineControl.SetFacilityOutline(1, false);
        Assert.Equal(0, facility.Layer);
    }

    /// <summary>
    /// Places to press or release. UiOverGround is the same world point as Ground and differs by
    /// the UI cover that the test puts over it.
    /// </summary>
    public enum Spot
    {
        FacilityA,
        FacilityB,
        Ground,
        UiOverGround,
    }

    /// <summary>
    /// In the last column a name is the facility passed to the event, "none" is an event raised
    /// without a hit, and null means no event at all. Pressing A and releasing on B or on the
    /// ground therefore raises nothing, while a tap on the covered ground arrives as one without a
    /// hit.
    /// </summary>
    [Theory]
    [InlineData(Spot.FacilityA, Spot.FacilityA, "A")]
    [InlineData(Spot.FacilityA, Spot.FacilityB, null)]
    [InlineData(Spot.Ground, Spot.Ground, "none")]
    [InlineData(Spot.FacilityA, Spot.Ground, null)]
    [InlineData(Spot.UiOverGround, Spot.UiOverGround, "none")]
    public void ATap_RaisesTheClickForTheSameFacilityOrEmptyGroundOnly(Spot press, Spot release, string? raised)
    {
        using var host = new TestHost();
        var city = City(host);
        var clicks = city.Owner.Get<CityClickManager>()!;
        var seen = new List<string>();
        clicks.cityClickEvent += hit => seen.Add(hit?.Name ?? "none");
        if (press == Spot.UiOverGround)
        {
            Cover();
        }

        // Far larger than the distance between the spots, so a tap that raises nothing is refused
        // for where it ends and not for how far it moved.
        clicks.moveLimit = 2000f;
        InputInjector.Touch(0, ScreenOf(clicks, press));
        InputInjector.PressPointer(ScreenOf(clicks, press));
        host.Step(Frame);
        InputInjector.Lift(0);
        // The pointer moves before it is released, so the release lands on the second spot; the
        // touch itself is lifted where it began.
        InputInjector.MovePointer(ScreenOf(clicks, release));
        InputInjector.ReleasePointer();
        host.Step(Frame);

        Assert.Equal(raised is null ? [] : [raised], seen);
        // The remembered hit is cleared whether or not the event was raised, so it cannot leak
        // into the next tap.
        Assert.Null(clicks.hitTransform);
    }

    [Fact]
    public void APressOverTheUi_IsIgnored_SoItKeepsNoHit()
    {
        using var host = new TestHost();
        var city = City(host);
        var clicks = city.Owner.Get<CityClickManager>()!;
        Cover();
        using var log = new LogCapture();

        // Facility A lies under the cover, so this press would find a hit if the UI did not stop
        // it.
        InputInjector.Touch(0, ScreenOf(clicks, Spot.FacilityA));
        InputInjector.PressPointer(ScreenOf(clicks, Spot.FacilityA));
        host.Step(Frame);

        Assert.Null(clicks.hitTransform);
        Assert.False(log.Contains(LogKind.Log, "TouchBegan Raycast hit:"));
    }

    /// <summary>
    /// Lays an invisible-to-physics UI sheet over the whole screen. Hits on it need the event hub,
    /// the canvas with its hit tester, and an image to be hit; 4000 by 4000 exceeds the screen in
    /// both directions.
    /// </summary>
    private static void Cover()
    {
        new SceneObject("EventSystem").Add<UiEventHub>();
        var canvas = new SceneObject("Canvas", owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.Owner.Add<UiHitTester>();
        var cover = (UiRect)new SceneObject("cover", owner => new UiRect(owner)).Placement;
        cover.Reparent(canvas.Rect, keepWorld: false);
        cover.SizeBeyondAnchors = new Vector2(4000f, 4000f);
        cover.Owner.Add<UiImage>();
    }

    private static Vector2 ScreenOf(CityClickManager clicks, Spot spot)
    {
        // The facility boxes reach from y -1 to 1, so the default point at y 4 misses them and
        // stands for empty ground.
        var world = spot switch
        {
            Spot.FacilityA => new Vector3(-3f, 0f, 0f),
            Spot.FacilityB => new Vector3(3f, 0f, 0f),
            _ => new Vector3(0f, 4f, 0f),
        };
        var s = clicks.stageCamera!.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A city of ten anchors, two facilities with colliders (A at x −3, B at x 3) and a camera looking at them.</summary>
    private static CityMain City(TestHost host)
    {
        var root = new SceneObject("City");
        var city = root.Add<CityMain>();
        city.coinEffectObj = Child(root, "coins");
        city.coinEffectObj.SetSelfActive(false);
        city.facilitiesAnchors = Enumerable.Range(1, 10).Select(i => Child(root, "anchor" + i).Placement).ToList();
        var template = Child(root, "construction");
        template.SetSelfActive(false);
        // Order matters: index 0 is the inactive construction object, 1 belongs to building 10 and
        // 2 to building 1.
        city.constructionTemplates = [template, Child(root, "building10"), Child(root, "building1")];
        city.constructionEffectObjPool = [Child(root, "pooled1"), Child(root, "pooled2")];
        city.constructionEffectObjPool.ForEach(p => p.SetSelfActive(false));
        city.upgradeCompleteEffectTemplate = Child(root, "upgrade");

        var camera = new SceneObject("CityCam").Add<ViewCamera>();
        camera.Orthographic = true;
        camera.OrthoSize = 10f;
        camera.Placement.Position = new Vector3(0f, 0f, -20f);
        var outline = root.Add<CityFacilitiesOutlineControl>();
        // A spans x -4 to -2 and B 2 to 4, leaving a gap between them. C stands far off at x 30,
        // away from the tapped spots.
        outline.facilityObjs = [Facility("A", -3f), Facility("B", 3f), Facility("C", 30f)];
        var clicks = root.Add<CityClickManager>();
        clicks.stageCamera = camera;
        // The fields are set before this step, so the components run their first frame fully
        // wired.
        host.Step(Frame);
        return city;
    }

    /// <summary>
    /// The box is centred on the object and reaches one unit each way. The roof is there to show
    /// whether a layer change touches children.
    /// </summary>
    private static SceneObject Facility(string name, float x)
    {
        var facility = new SceneObject(name);
        facility.Placement.Position = new Vector3(x, 0f, 0f);
        facility.Add<BoxShape>().Size = new Vector3(2f, 2f, 2f);
        Child(facility, "roof");
        return facility;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Placement.Reparent(parent.Placement, keepWorld: false);
        return child;
    }
}
