/*
 * Runs small visual components in a headless host and checks what they leave on placements,
 * lights, surfaces and the sky. Each test creates its own TestHost before any scene object, builds
 * the objects, advances time with Step or StepFrames, and then reads the state back. Frame lengths
 * are passed in wherever elapsed time matters, so the expected values can be worked out by hand.
 * Tests that need a surface register the standard shader before they call NewSurface.
 * ExposureWriter is a helper component that competes for the same sky value as the component under
 * test.
 */
using System.Numerics;
using Ferrum.Client.Media.Effects;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using UI;

namespace Ferrum.Client.Tests.Media.Effects;

public sealed class SmallEffectTests
{
    /// <summary>
    /// Folds an angle read as 0 to 360 into a signed one, so a small negative tilt can be range
    /// checked: 359 becomes -1, while 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// The shader lookup can give null and the result is not checked here, so Shaders.Standard must
    /// be registered first.
    /// </summary>
    private static Surface NewSurface() => new(Shaders.Find(Shaders.Standard)!);

    [Fact]
    public void AnimeDashShake_WithTheDefaults_StaysWithinOne_InXAndY_NeverTouchesZ_AndKeepsTheScale()
    {
        using var host = new TestHost();
        var obj = new SceneObject("dash");
        obj.Add<AnimeDashShake>();
        float most = 0f;
        // 600 steps of 0.05 cover 30 seconds of shaking, with the limits checked after every step
        // rather than only at the end.
        for (int i = 0; i < 600; i++)
        {
            host.Step(0.05f);
            var p = obj.Placement;
            var r = p.LocalEulerDegrees;
            Assert.InRange(p.LocalPosition.X, -1f, 1f);
            Assert.InRange(p.LocalPosition.Y, -1f, 1f);
            Assert.Equal(0f, p.LocalPosition.Z);
            // The extra 0.001 leaves room for rounding in angles read back from the rotation.
            Assert.InRange(Signed(r.X), -1.001f, 1.001f);
            Assert.InRange(Signed(r.Y), -1.001f, 1.001f);
            Assert.Equal(0f, Signed(r.Z), 3);
            Assert.Equal(Vector3.One, p.LocalScale);
            most = MathF.Max(most, MathF.Abs(p.LocalPosition.X));
        }

        // A component that never moved anything would pass all the range checks above, so the
        // largest x offset must also exceed 0.1.
        Assert.True(most > 0.1f, $"the shake barely moved ({most})");
    }

    [Fact]
    public void CsLight_WithTheDefaults_ShowsOneFromTheFirstFrame_HoldsUntilHalfASecond_AndFadesToZeroOverTheNextSecond()
    {
        using var host = new TestHost();
        var obj = new SceneObject("light");
        var light = obj.Add<LightSource>();
        // Starts away from 1, so a first reading of 1 must have been written by the component.
        light.Intensity = 0.2f;
        obj.Add<csLight>();
        var seen = new List<(float Time, float Intensity)>();
        float t = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step(1f / 60f);
            t += 1f / 60f;
            seen.Add((t, light.Intensity));
        }

        Assert.All(seen.Where(s => s.Time < 0.5f), s => Assert.Equal(1f, s.Intensity));
        // At 1 second the fade is half a second in, giving 1 - 0.5 = 0.5. One decimal of precision
        // absorbs the part of a frame by which the sample may overshoot.
        Assert.Equal(0.5f, seen.First(s => s.Time >= 1f).Intensity, 1);
        // The fade ends at 0.5 + 1 = 1.5 seconds; sampling from 1.52 lets at least one more frame
        // pass after that.
        Assert.InRange(seen.First(s => s.Time >= 1.52f).Intensity, -0.02f, 0.02f);
    }

    [Fact]
    public void CsDestroiyEffect_DestroysItsObjectAfterItsTimeOfRealSeconds_EvenAtTimeScaleZero()
    {
        using var host = new TestHost();
        // With the rate at zero scaled time stands still, so only real seconds can bring the
        // object to its end.
        Clock.Rate = 0f;
        var obj = new SceneObject("effect");
        obj.Add<csDestroiyEffect>().DestroyTime = 2f;
        var never = new SceneObject("forever");
        // Keeps the default DestroyTime, which must not lead to destruction during the run.
        never.Add<csDestroiyEffect>();

        // 19 frames of 0.1 reach 1.9 seconds, just short of the limit of 2; the next three reach
        // 2.2. Neither check depends on which frame lands exactly on 2.
        host.StepFrames(19, 0.1f);
        Assert.True(SceneObject.IsAlive(obj));
        host.StepFrames(3, 0.1f);

        Assert.False(SceneObject.IsAlive(obj));
        Assert.True(SceneObject.IsAlive(never));
    }

    [Fact]
    public void ScrollUV_MovesTheOwnSurfacesMainImageOffsetByDirectionSpeedAndDelta_WithoutWrapping()
    {
        using var host = new TestHost();
        Shaders.Register(Shaders.Standard);
        var shared = NewSurface();
        var obj = new SceneObject("scroll");
        obj.Add<MeshDraw>().Surface = shared;
        var scroll = obj.Add<ScrollUV>();
        scroll.direction = new Vector2(1f, -2f);
        scroll.scrollSpeed = 3f;

        // Ten frames of 0.1 make one second, so the offset is direction times speed: (1 * 3, -2 *
        // 3) = (3, -6). Both values lie outside 0 to 1, which shows that nothing wraps.
        host.StepFrames(10, 0.1f);

        var offset = obj.Get<MeshDraw>()!.Surface!.GetImageOffset(Surface.MainImageName);
        Assert.Equal(3f, offset.X, 4);
        Assert.Equal(-6f, offset.Y, 4);
        // The surface that was assigned keeps a zero offset, so the scroll moved one belonging to
        // this renderer alone and other users of the shared surface are unaffected.
        Assert.Equal(Vector2.Zero, shared.GetImageOffset(Surface.MainImageName));
    }

    [Fact]
    public void Exposure_WritesTheSkysExposureAfterTheOtherComponentsFrameCalls()
    {
        using var host = new TestHost();
        Shaders.Register(Shaders.Standard);
        Sky.Surface = NewSurface();
        var obj = new SceneObject("sky");
        obj.Add<exposure>();
        obj.Add<ExposureWriter>();

        host.Step();

        // The writer saw its own 7 during its frame call, yet 1.3 remains after the step, so the
        // exposure write came later in the same frame.
        Assert.Equal(1.3f, Sky.Surface.GetNumber("_Exposure"));
        Assert.Equal(7f, obj.Get<ExposureWriter>()!.SeenBeforeLate);
    }

    [Fact]
    public void LightFlicker_StaysBetweenBaseLessFlickerAndBase()
    {
        using var host = new TestHost();
        var obj = new SceneObject("torch");
        var light = obj.Add<LightSource>();
        light.Intensity = 2f;
        obj.Add<LightFlicker>();
        var seen = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            host.Step(0.05f);
            seen.Add(light.Intensity);
        }

        // The base is the 2 set above and the default flicker takes off at most 0.5, hence 1.5 to
        // 2. The spread check below rules out a light that stays constant.
        Assert.All(seen, v => Assert.InRange(v, 1.5f, 2f));
        Assert.True(seen.Max() - seen.Min() > 0.05f);
    }

    [Fact]
    public void CPUBillboard_CopiesTheTargetsFacing_AndLookAt_FacesTheTarget()
    {
        using var host = new TestHost();
        var target = new SceneObject("camera");
        target.Placement.Position = new Vector3(5f, 3f, -4f);
        // Turned about all three axes. The roll of 10 degrees does not show in Forward, which is
        // why Up is compared too.
        target.Placement.Rotation = Rotations.FromEuler(20f, 130f, 10f);
        var board = new SceneObject("board");
        board.Add<CPUBillboard>().targetToFace = target.Placement;
        var looker = new SceneObject("looker");
        looker.Placement.Position = new Vector3(1f, 1f, 1f);
        looker.Add<LookAt>().target = target.Placement;

        host.Step();

        Assert.True(Vector3.Distance(target.Placement.Forward, board.Placement.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(target.Placement.Up, board.Placement.Up) < 1e-4f);
        // The looker must aim along the line between the two positions, (5, 3, -4) - (1, 1, 1) =
        // (4, 2, -5) before normalising, whatever way the target itself faces.
        var towards = Vector3.Normalize(target.Placement.Position - looker.Placement.Position);
        Assert.True(Vector3.Distance(towards, looker.Placement.Forward) < 1e-4f);
    }

    [Fact]
    public void EffectClip_UnderARectangleClip_SetsTheClipsWorldArea_OnEveryCollectedSurface()
    {
        using var host = new TestHost();
        Shaders.Register(Shaders.Standard);
        // The factory gives the object a UiRect as its placement; the cast of clip.Placement below
        // relies on the same.
        var canvas = new SceneObject("canvas", o => new UiRect(o));
        canvas.Add<UiCanvas>().Mode = CanvasMode.World;
        canvas.Placement.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var clip = new SceneObject("viewport", o => new UiRect(o));
        clip.Placement.Reparent(canvas.Placement, keepWorld: false);
        var rect = (UiRect)clip.Placement;
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        rect.SizeBeyondAnchors = new Vector2(200f, 100f);
        rect.OffsetFromAnchors = new Vector2(40f, 20f);
        clip.Add<UiRectClip>();
        var fx = new SceneObject("fx");
        fx.Placement.Reparent(clip.Placement, keepWorld: false);
        // Inactive while it is put together, so the clip component becomes active only when both
        // renderers have their surfaces.
        fx.SetSelfActive(false);
        var sharedParticles = NewSurface();
        fx.Add<ParticleSource>().Surface = sharedParticles;
        fx.Add<MeshDraw>().Surface = NewSurface();
        var effectClip = fx.Add<EffectClip>();
        fx.SetSelfActive(true);

        host.Step();

        var c = rect.WorldCorners();
        var area = new Vector4(c[1].X, c[1].Y, c[3].X, c[3].Y);
        Assert.Equal(2, effectClip.m_materialList.Count);
        Assert.All(effectClip.m_materialList, s => Assert.Equal(area, s.GetVec("_Area")));
        // The list holds the surface the particle source draws with now. The one first assigned
        // has no _Area, so the clip area does not leak to others sharing it.
        Assert.Same(fx.Get<ParticleSource>()!.Surface, effectClip.m_materialList[0]);
        Assert.False(sharedParticles.HasValue("_Area"));
        // The canvas scale of 0.5 halves the 200 by 100 rectangle to 100 by 50 in world units, so
        // its half sizes are 50 and 25.
        Assert.Equal((0.5f, 50f, 25f), (effectClip.m_canvasScale, effectClip.m_halfWidth, effectClip.m_halfHeight));
        // The area is the centre less and plus the half sizes: 10 - 50 = -40, 10 - 25 = -15, 10 +
        // 50 = 60 and 10 + 25 = 35.
        Assert.Equal(new Vector4(-40f, -15f, 60f, 35f), effectClip.CalculateArea(new Vector3(10f, 10f, 0f)));
    }

    [Fact]
    public void EffectClip_WithNoClipAbove_SetsNoArea_AndWarnsOnceNamingTheObject()
    {
        using var host = new TestHost();
        Shaders.Register(Shaders.Standard);
        using var log = new LogCapture();
        var fx = new SceneObject("lonely fx");
        fx.Add<MeshDraw>().Surface = NewSurface();
        var effectClip = fx.Add<EffectClip>();

        // Three frames, so a warning repeated on each frame would fail the single match below.
        host.StepFrames(3);

        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("lonely fx", StringComparison.Ordinal));
        Assert.False(effectClip.m_materialList[0].HasValue("_Area"));
    }

    // Writes the exposure in its own frame call, which the exposure component must override later.
    private sealed class ExposureWriter : Component
    {
        /// <summary>
        /// Stays 0 if OnFrame never ran, so the test's check for 7 also proves that the competing
        /// write took place.
        /// </summary>
        public float SeenBeforeLate;

        protected override void OnFrame()
        {
            Sky.Surface!.SetNumber("_Exposure", 7f);
            SeenBeforeLate = Sky.Surface.GetNumber("_Exposure");
        }
    }
}
