using System.Numerics;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Media.Effects;

/// <summary>
/// The touch marker of the whole game: every press of the primary pointer (the mouse, or the first finger that is
/// not one of the desktop wheel's pinch fingers) shows a copy of the marker template at the press point, seen by the top UI camera, for <see cref="MarkerSeconds"/> seconds.
/// </summary>
/// <remarks>Main thread only. One per game, on the UI root, kept across scene loads with it; <see cref="instance"/> is kept per runtime host.</remarks>
public sealed class TouchEffect : Component
{
    /// <summary>How long a marker copy lives, in seconds of scaled time.</summary>
    public const float MarkerSeconds = 5f;

    private const int RingSize = 64;

    private static readonly HostScoped<Slot> Slots = new(static _ => new Slot());

    /// <summary>The marker template; it stays hidden, only its copies show.</summary>
    public SceneObject? go;

    /// <summary>The canvas whose plane distance places the marker.</summary>
    public UiCanvas? canvas;

    /// <summary>The screen position of the last press (pixels from the bottom-left).</summary>
    public Vector3 touchDownPos;

    /// <summary>The live touch effect of the current host, once it has started.</summary>
    public static TouchEffect? instance
    {
        get => Slots.Current?.Instance is { } live && IsAlive(live) ? live : null;
        private set
        {
            if (Slots.Current is { } slot)
            {
                slot.Instance = value;
            }
        }
    }

    /// <summary>Shows a marker copy at <paramref name="screenPos"/> (pixels; z is ignored).</summary>
    public void createPointer(Vector3 screenPos)
    {
        if (go is null)
        {
            return;
        }

        var camera = UIManager.Instance?.topUICamera?.Get<ViewCamera>();
        if (camera is null)
        {
            Log.Error("TouchEffect: the UI manager has no top UI camera");
            return;
        }

        var world = camera.ScreenToWorld(new Vector3(screenPos.X, screenPos.Y, canvas?.PlaneDistance ?? 0f));
        go.SetSelfActive(false);
        var marker = SceneObject.Spawn(go, go.Placement.Parent);
        marker.Placement.Position = world;
        marker.SetSelfActive(true);
        SceneObject.Discard(marker, MarkerSeconds);
    }

    /// <summary>Whether the pointer moved more than <paramref name="moveLimit"/> screen pixels from <see cref="touchDownPos"/> to <paramref name="upPos"/>.</summary>
    public bool IsTouchMove(Vector3 upPos, float moveLimit) => Vector3.Distance(upPos, touchDownPos) > moveLimit;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        instance = this;
        go?.SetSelfActive(false);
        if (go?.Get<UiImage>() is { Sprite: null } image)
        {
            image.Sprite = SpriteFrame.Whole(Ring(RingSize), "TouchRing");
        }
    }

    /// <summary>The marker's picture when its template names none: a soft white ring drawn here, so no file is needed.</summary>
    private static ImageTexture Ring(int size)
    {
        var pixels = new Rgba[size * size];
        float centre = (size - 1) / 2f, outer = size / 2f - 1f, inner = outer - (size / 8f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                // One pixel of smoothing on either edge of the band.
                float alpha = Math.Clamp(Math.Min(outer - d, d - inner) + 0.5f, 0f, 1f);
                pixels[(y * size) + x] = new Rgba(1f, 1f, 1f, alpha);
            }
        }

        var texture = new ImageTexture(size, size, "TouchRing");
        texture.WritePixels(pixels);
        return texture;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (PrimaryWentDown(out var position))
        {
            touchDownPos = new Vector3(position, 0f);
            createPointer(touchDownPos);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (Slots.Current is { } slot && ReferenceEquals(slot.Instance, this))
        {
            slot.Instance = null;
        }
    }

    private static bool IsAlive(TouchEffect effect) => SceneObject.IsAlive(effect);

    private static bool PrimaryWentDown(out Vector2 position)
    {
        if (Pointer.Pressed)
        {
            position = Pointer.Position;
            return true;
        }

        // The first finger down; the desktop wheel's two pinch fingers are no touch of the player's.
        for (int i = 0; i < Touches.Count; i++)
        {
            var touch = Touches.At(i);
            if (touch.Finger is DesktopInputMapping.WheelFingerA or DesktopInputMapping.WheelFingerB)
            {
                continue;
            }

            position = touch.Position;
            return touch.Stage == TouchStage.Start;
        }

        position = default;
        return false;
    }

    private sealed class Slot
    {
        public TouchEffect? Instance;
    }
}
