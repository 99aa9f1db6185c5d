using System.Globalization;
using System.Numerics;
using Ferrum.Client.Media.Effects;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scenes of the image effects. "ScreenEffects": a row of lit cubes before striped pillars, the
/// middle cube on the layer "Outline" (outlined), the whole image through a radial-blur volume;
/// "ScreenEffectsOutline" the same without the blur, "ScreenEffectsPlain" with neither. "ScreenEffectsBurn": the
/// UI root with a blue screen whose yellow bar moves, swapped for a red screen with a green square as soon as the
/// top UI camera's dissolve has frozen the picture (game time then runs at a third); the control channel's "burn"
/// starts the transition, and the label "UI/TopLayer/Progress" tells the burn's progress.
/// </summary>
internal static class ScreenEffectsScene
{
    public const string Name = "ScreenEffects";
    public const string OutlineName = "ScreenEffectsOutline";
    public const string PlainName = "ScreenEffectsPlain";
    public const string BurnName = "ScreenEffectsBurn";

    /// <summary>The time scale of the burn scene once its picture is frozen.</summary>
    public const float SlowRate = 1f / 3f;

    /// <summary>Registers the four scenes.</summary>
    public static void Register()
    {
        Scenes.Register(Name, _ => BuildWorld(blur: true, outline: true));
        Scenes.Register(OutlineName, _ => BuildWorld(blur: false, outline: true));
        Scenes.Register(PlainName, _ => BuildWorld(blur: false, outline: false));
        Scenes.Register(BurnName, _ => BuildBurn());
    }

    private static void BuildWorld(bool blur, bool outline)
    {
        RadialBlur.Register();
        var sun = new SceneObject("Sun").Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 0.9f;
        sun.Placement.EulerDegrees = new Vector3(35f, 25f, 0f);

        var camera = new SceneObject("EffectsCamera").Add<ViewCamera>();
        camera.Owner.Tag = ViewCamera.MainTag;
        camera.Placement.Position = new Vector3(0f, 1f, -7f);
        camera.VerticalFov = 45f;
        camera.ClearColour = new Rgba(0.12f, 0.14f, 0.2f);
        for (int i = 0; i < 7; i++)
        {
            float shade = i % 2 == 0 ? 0.85f : 0.3f;
            Box("Pillar" + i.ToString(CultureInfo.InvariantCulture), new Vector3(-4.5f + (i * 1.5f), 1f, 4f), new Vector3(0.75f, 6f, 0.5f), new Rgba(shade, shade, shade * 0.9f));
        }

        Box("Left", new Vector3(-2.2f, 0.6f, 0f), new Vector3(1.1f), new Rgba(0.9f, 0.15f, 0.15f));
        var middle = Box("Outlined", new Vector3(0f, 0.6f, 0f), new Vector3(1.1f), new Rgba(0.2f, 0.5f, 0.9f));
        middle.Layer = Layers.LayerOf("Outline");
        Box("Right", new Vector3(2.2f, 0.6f, 0f), new Vector3(1.1f), new Rgba(0.15f, 0.8f, 0.3f));

        if (outline)
        {
            camera.Owner.Add<PostEffect>();
        }

        if (blur)
        {
            var layer = camera.Owner.Add<PostLayer>();
            layer.VolumeLayer = Layers.MaskOf("Default");
            var settings = new SceneObject("BlurVolume").Add<PostVolume>().Add<RadialBlur>();
            settings.intensity.Overridden = true;
            settings.intensity.Value = 0.8f;
            settings.width.Overridden = true;
            settings.width.Value = 0.5f;
        }
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Rgba colour)
    {
        var obj = new SceneObject(name);
        obj.Placement.Position = position;
        var draw = obj.Add<MeshDraw>();
        draw.Mesh = CheckMeshes.Box(name, Vector3.Zero, size, 0);
        draw.Surface = new Surface(Shaders.Find(Shaders.Lit)!, name) { Colour = colour };
        return obj;
    }

    private static void BuildBurn()
    {
        var ui = UIManager.Instance!;
        var old = Panel(ui.normalLayer!, "OldScreen", new Rgba(0.15f, 0.3f, 0.8f));
        var bar = DesktopCheck.Child((UiRect)old.Placement, "Bar");
        bar.AnchorLo = new Vector2(0f, 0f);
        bar.AnchorHi = new Vector2(0f, 1f);
        bar.SizeBeyondAnchors = new Vector2(120f, 0f);
        bar.Owner.Add<UiImage>().Colour = new Rgba(0.95f, 0.85f, 0.2f);
        var fresh = Panel(ui.normalLayer!, "NewScreen", new Rgba(0.8f, 0.2f, 0.15f));
        var square = DesktopCheck.Child((UiRect)fresh.Placement, "Square");
        square.SizeBeyondAnchors = new Vector2(200f, 200f);
        square.Owner.Add<UiImage>().Colour = new Rgba(0.2f, 0.8f, 0.3f);
        fresh.SetSelfActive(false);

        var progress = DesktopCheck.Child((UiRect)ui.topLayer!.Placement, "Progress");
        progress.AnchorLo = progress.AnchorHi = new Vector2(0f, 1f);
        progress.SizeBeyondAnchors = new Vector2(200f, 40f);
        progress.OffsetFromAnchors = new Vector2(110f, -30f);
        var label = progress.Owner.Add<UiLabel>();
        label.FontSize = 24;
        label.Hittable = false;

        var stage = new SceneObject("BurnStage").Add<BurnStage>();
        stage.Old = old;
        stage.Fresh = fresh;
        stage.Bar = bar;
        stage.Label = label;
        stage.Effect = ui.topUICamera?.Get<DissolveBurningImageEffect>();
    }

    private static SceneObject Panel(SceneObject layer, string name, Rgba colour)
    {
        var rect = DesktopCheck.Stretch(DesktopCheck.Child((UiRect)layer.Placement, name));
        rect.Owner.Add<UiImage>().Colour = colour;
        return rect.Owner;
    }

    /// <summary>Moves the old screen's bar, swaps the screens once the picture is frozen, and shows the burn's progress.</summary>
    private sealed class BurnStage : Component
    {
        public SceneObject? Old;
        public SceneObject? Fresh;
        public UiRect? Bar;
        public UiLabel? Label;
        public DissolveBurningImageEffect? Effect;
        private RenderTarget? seen;

        protected override void OnFrame()
        {
            if (Bar is not null)
            {
                Bar.OffsetFromAnchors = new Vector2(60f + (Clock.GameTime * 400f % 1160f), 0f);
            }

            if (Effect is null)
            {
                return;
            }

            if (Effect.screenshotRT is { } shot && !ReferenceEquals(shot, seen))
            {
                seen = shot;
                Old?.SetSelfActive(false);
                Fresh?.SetSelfActive(true);
                // Game time runs at a third from here, so that a check on a busy machine still catches the burn half way.
                Clock.Rate = SlowRate;
            }

            if (Label is not null)
            {
                Label.Text = Effect.progress2.ToString("0.000", CultureInfo.InvariantCulture);
            }
        }
    }
}
