using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>
/// The control channel's "draws" answer for a frame list: "draws N", then N lines, one per kept item ("item
/// &lt;camera&gt; &lt;object path&gt; &lt;kind&gt; x y w h") and one per run of a label's glyphs ("text &lt;object path&gt; x y w h
/// &lt;text&gt;", also for a text mesh, after its item line), in pixels from the top-left of what the camera draws into (the window, or its target).
/// </summary>
internal static class DrawReport
{
    public static string For(RenderFrame? frame, int windowHeight)
    {
        var lines = new List<string>();
        if (frame is not null)
        {
            foreach (var cf in frame.Cameras)
            {
                int height = cf.Target?.Height ?? windowHeight;
                string camera = RenderFrame.PathOf(cf.Camera.Owner);
                foreach (var item in cf.Items)
                {
                    lines.Add($"item {camera} {RenderFrame.PathOf(item.Object)} {item.Kind.ToString().ToLowerInvariant()} {Box(item.Screen, height)}");
                    if (item.Draw is TextMeshDraw { Text.Length: > 0 } mesh)
                    {
                        lines.Add($"text {RenderFrame.PathOf(item.Object)} {Box(item.Screen, height)} {mesh.Text.Replace('\n', ' ').Replace('\r', ' ')}");
                    }

                    if (item.Canvas is { } list)
                    {
                        AddText(lines, list, height);
                    }
                }
            }

            foreach (var item in frame.Overlay)
            {
                if (item.Canvas is { } list)
                {
                    AddText(lines, list, windowHeight);
                }
            }
        }

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"draws {lines.Count}");
        foreach (string line in lines)
        {
            sb.Append('\n').Append(line);
        }

        return sb.ToString();
    }

    /// <summary>
    /// The control channel's "quads PATH" answer: "quads N", then one line per picture quad (no glyphs) that the
    /// object at PATH drew in the frame, "quad x y w h alpha", in pixels from the top-left as in <see cref="For"/>,
    /// followed by the sprite's name for an image that shows one.
    /// </summary>
    public static string Quads(RenderFrame? frame, string path, int windowHeight)
    {
        var lines = new List<string>();
        if (frame is not null)
        {
            foreach (var cf in frame.Cameras)
            {
                int height = cf.Target?.Height ?? windowHeight;
                foreach (var item in cf.Items)
                {
                    AddQuads(lines, item.Canvas, path, height);
                }
            }

            foreach (var item in frame.Overlay)
            {
                AddQuads(lines, item.Canvas, path, windowHeight);
            }
        }

        return lines.Count == 0 ? "quads 0" : $"quads {lines.Count}\n" + string.Join('\n', lines);
    }

    private static void AddQuads(List<string> lines, UiDrawList? list, string path, int height)
    {
        if (list is null)
        {
            return;
        }

        foreach (var quad in list.Quads)
        {
            if (quad.IsGlyph || RenderFrame.PathOf(quad.Source.Owner) != path)
            {
                continue;
            }

            var min = Vector2.Min(Vector2.Min(quad.LowerLeft, quad.UpperLeft), Vector2.Min(quad.UpperRight, quad.LowerRight));
            var max = Vector2.Max(Vector2.Max(quad.LowerLeft, quad.UpperLeft), Vector2.Max(quad.UpperRight, quad.LowerRight));
            string sprite = quad.Source is UiImage { Sprite.Name: { Length: > 0 } name } ? " " + name : string.Empty;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"quad {Box(Rect.FromMinMax(min, max), height)} {quad.Colour.A:0.###}{sprite}"));
        }
    }

    /// <summary>One line per run of consecutive glyph quads of one label.</summary>
    private static void AddText(List<string> lines, UiDrawList list, int height)
    {
        UiLabel? label = null;
        Vector2 min = default, max = default;
        foreach (var quad in list.Quads)
        {
            if (quad.Label is not { } owner)
            {
                Flush();
                continue;
            }

            if (!ReferenceEquals(owner, label))
            {
                Flush();
                label = owner;
                min = new Vector2(float.MaxValue);
                max = new Vector2(float.MinValue);
            }

            foreach (var p in (ReadOnlySpan<Vector2>)[quad.LowerLeft, quad.UpperLeft, quad.UpperRight, quad.LowerRight])
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        Flush();

        void Flush()
        {
            if (label is not null)
            {
                string text = label.Text.Replace('\n', ' ').Replace('\r', ' ');
                lines.Add($"text {RenderFrame.PathOf(label.Owner)} {Box(Rect.FromMinMax(min, max), height)} {text}");
                label = null;
            }
        }
    }

    private static string Box(Rect r, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.X:0.##} {height - r.Y - r.Height:0.##} {r.Width:0.##} {r.Height:0.##}");
}
