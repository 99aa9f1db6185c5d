using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene that shows the two sample characters of the package's "resources/Story/" as skeleton
/// views: "aki" playing "idle" on the left and "ren" playing "talk" on the right, each named below.
/// </summary>
internal static class SkeletonDemo
{
    public const string Name = "SkeletonDemo";

    /// <summary>The characters shown, by skeleton file, and the animation each plays.</summary>
    public static readonly (string Skeleton, string Animation)[] Characters = [("aki", "idle"), ("ren", "talk")];

    /// <summary>Skeleton units to screen pixels.</summary>
    public const float Scale = 2f;

    public static void Build(Scene scene)
    {
        var root = DemoCanvas.Make(Name, new Rgba(0.16f, 0.2f, 0.26f));
        for (int i = 0; i < Characters.Length; i++)
        {
            var (file, animation) = Characters[i];
            float x = (i + 1f) / (Characters.Length + 1f);
            var rect = DesktopCheck.Child(root, file);
            rect.AnchorLo = rect.AnchorHi = new Vector2(x, 0.5f);
            // The root bone stands at the pivot, near the bottom of the character's box.
            rect.Pivot = new Vector2(0.5f, 0.1f);
            rect.SizeBeyondAnchors = new Vector2(360f, 480f);
            rect.OffsetFromAnchors = new Vector2(0f, -200f);
            var view = rect.Owner.Add<SkeletonView>();
            view.Hittable = false;
            view.Scale = Scale;
            view.Skeleton = BuiltIn.Load<Skeleton>("Story/" + file);
            if (view.Skeleton is null)
            {
                Log.Error("the skeleton demo has no Story/" + file + "; was the sample content built?");
            }

            view.Play(animation, loop: true);

            var caption = DesktopCheck.Child(root, file + "Caption");
            caption.AnchorLo = caption.AnchorHi = new Vector2(x, 0f);
            caption.SizeBeyondAnchors = new Vector2(360f, 40f);
            caption.OffsetFromAnchors = new Vector2(0f, 60f);
            DemoCanvas.Label(caption, file + " · " + animation, 26);
        }
    }
}
