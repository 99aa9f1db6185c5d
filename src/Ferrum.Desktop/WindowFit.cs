using System.Numerics;

namespace Ferrum.Desktop;

/// <summary>
/// Where the game's frame (its fixed size in pixels) lies in a window of another size: scaled by one factor to fit
/// and centred, with bars on the sides it does not fill, so its shape is kept.
/// </summary>
internal readonly record struct WindowFit(int FrameWidth, int FrameHeight, float Scale, float X, float Y)
{
    /// <summary>The fit of a <paramref name="frameWidth"/> × <paramref name="frameHeight"/> frame in the window; a window of no size (minimised) keeps the frame as it is.</summary>
    public static WindowFit Of(int frameWidth, int frameHeight, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || (windowWidth == frameWidth && windowHeight == frameHeight))
        {
            return new WindowFit(frameWidth, frameHeight, 1f, 0f, 0f);
        }

        float scale = MathF.Min((float)windowWidth / frameWidth, (float)windowHeight / frameHeight);
        // Whole pixels for the frame's corner, so a scale of one draws pixel for pixel.
        float x = MathF.Floor((windowWidth - (frameWidth * scale)) / 2f);
        float y = MathF.Floor((windowHeight - (frameHeight * scale)) / 2f);
        return new WindowFit(frameWidth, frameHeight, scale, x, y);
    }

    /// <summary>The frame fills the window pixel for pixel: it is drawn straight into the window.</summary>
    public bool IsWhole => Scale == 1f && X == 0f && Y == 0f;

    /// <summary>A window point (pixels from its top-left) as a frame point (pixels from the frame's top-left).</summary>
    public Vector2 ToFrame(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>A frame rect (top-left and size in frame pixels) in window pixels.</summary>
    public (float X, float Y, float W, float H) ToWindow(float x, float y, float w, float h) => (X + (x * Scale), Y + (y * Scale), w * Scale, h * Scale);
}
