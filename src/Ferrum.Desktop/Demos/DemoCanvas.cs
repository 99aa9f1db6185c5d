using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>What the small development scenes share: a window-sized canvas over a plain background, and centred labels.</summary>
internal static class DemoCanvas
{
    /// <summary>A canvas object named <paramref name="name"/> of 1280×720 reference pixels, filled with <paramref name="background"/>; answers its rect.</summary>
    public static UiRect Make(string name, Rgba background)
    {
        var canvas = new SceneObject(name, owner => new UiRect(owner)).Add<UiCanvas>();
        canvas.ReferenceSize = new Vector2(1280f, 720f);
        DesktopCheck.Stretch(DesktopCheck.Child(canvas.Rect, "Background")).Owner.Add<UiImage>().Colour = background;
        return canvas.Rect;
    }

    /// <summary>A one-line label centred in <paramref name="rect"/>, which lets hits through.</summary>
    public static UiLabel Label(UiRect rect, string text, int size)
    {
        var label = rect.Owner.Add<UiLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = UiTextAlign.MiddleCentre;
        label.Wrap = false;
        label.Hittable = false;
        return label;
    }
}
