using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Timing;

namespace Ferrum.Desktop;

/// <summary>The small scene the window shows until the game's own scenes arrive: a hub with orbiting, spinning squares.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        var hub = new SceneObject("Hub");
        hub.Placement.Position = new Vector3(640f, 360f, 0f);
        hub.Add<Spinner>().DegreesPerSecond = 20f;
        hub.Add<Shape>().Set(new Rgba(0.85f, 0.55f, 0.2f), 90f);

        for (int i = 0; i < 6; i++)
        {
            var satellite = new SceneObject("Satellite " + i);
            satellite.Placement.Reparent(hub.Placement, keepWorld: false);
            float angle = i * 60f * MathF.PI / 180f;
            satellite.Placement.LocalPosition = new Vector3(MathF.Cos(angle) * 220f, MathF.Sin(angle) * 220f, 0f);
            satellite.Add<Spinner>().DegreesPerSecond = -90f - (i * 15f);
            satellite.Add<Shape>().Set(new Rgba(0.3f + (i * 0.1f), 0.7f, 0.9f - (i * 0.1f)), 40f);
        }
    }
}

/// <summary>Turns its object about the screen's axis at a steady rate of game time.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; }

    protected override void OnFrame() =>
        Placement.LocalRotation = Rotations.AroundAxis(Vector3.UnitZ, DegreesPerSecond * Clock.GameStep) * Placement.LocalRotation;
}

/// <summary>A square the desktop draws at its object's world position and turn.</summary>
internal sealed class Shape : Component
{
    public Rgba Colour { get; private set; } = Rgba.White;

    public float Size { get; private set; } = 32f;

    public void Set(Rgba colour, float size)
    {
        Colour = colour;
        Size = size;
    }
}
