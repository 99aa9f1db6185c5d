using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Ui;

namespace Ferrum.Runtime.Skeletons;

/// <summary>
/// Draws a <see cref="Skeletons.Skeleton"/> as a UI graphic: one textured quad per visible slot, in draw order,
/// its corners from the bone's world transform, skeleton units (pixels at scale 1) times <see cref="Scale"/>
/// placed around the rect's pivot. The animation runs on game time times <see cref="TimeScale"/>.
/// </summary>
/// <remarks>Draws through the canvas like any graphic, so clips, group alpha and order apply. Main thread only.</remarks>
public sealed class SkeletonView : UiGraphic, IPlaybackRate
{
    /// <summary>The part of an object's name by which a loader finds the child that gets the view.</summary>
    public const string ObjectNameMarker = "SkeletonView";

    private Skeleton? skeleton;
    private SkeletonPose? pose;
    private SkeletonAnimation? animation;
    private string? animationName;

    /// <summary>The skeleton drawn; setting it goes back to the setup pose and keeps the animation name.</summary>
    public Skeleton? Skeleton
    {
        get => skeleton;
        set
        {
            skeleton = value;
            pose = value is null ? null : new SkeletonPose(value);
            Bind();
        }
    }

    /// <summary>The animation played, by name; null plays none.</summary>
    public string? AnimationName
    {
        get => animationName;
        set
        {
            animationName = value;
            Time = 0f;
            Bind();
        }
    }

    /// <summary>Whether the animation loops; else it holds its last frame.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Multiplies the game step; 0 freezes the animation.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; set; }

    /// <summary>Skeleton units to rect units.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The current pose, or null without a skeleton.</summary>
    public SkeletonPose? Pose => pose;

    /// <inheritdoc/>
    public PlaybackKind PlaybackKind => PlaybackKind.SkeletonGraphic;

    /// <inheritdoc/>
    public float PlaybackRate
    {
        get => TimeScale;
        set => TimeScale = value;
    }

    /// <summary>Plays the animation <paramref name="name"/> from its start.</summary>
    public void Play(string name, bool loop)
    {
        Loop = loop;
        AnimationName = name;
    }

    /// <summary>Samples the animation at <see cref="Time"/> into <see cref="Pose"/>.</summary>
    public void Apply()
    {
        if (pose is null)
        {
            return;
        }

        float t = Time;
        if (animation is { Length: > 0f } a && Loop)
        {
            t %= a.Length;
        }

        pose.Apply(animation, t);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        Time += Owner.Host.Time.GameStep * TimeScale;
        Apply();
    }

    /// <inheritdoc/>
    protected internal override void AddQuads(UiQuadSink sink)
    {
        if (pose is null || skeleton is null)
        {
            return;
        }

        for (int n = 0; n < skeleton.DrawOrder.Count; n++)
        {
            int i = skeleton.DrawOrder[n];
            var slot = skeleton.Slots[i];
            var sprite = pose.Sprite(i);
            var colour = pose.Colour(i);
            if (sprite is null || colour.A <= 0f)
            {
                continue;
            }

            float w = slot.Width > 0f ? slot.Width : sprite.Rect.Width;
            float h = slot.Height > 0f ? slot.Height : sprite.Rect.Height;
            var m = pose.World(slot.Bone) * Matrix3x2.CreateScale(Scale);
            var texture = sprite.Texture;
            var uv = texture is null
                ? new Rect(0f, 0f, 1f, 1f)
                : new Rect(sprite.Rect.X / texture.Width, sprite.Rect.Y / texture.Height, sprite.Rect.Width / texture.Width, sprite.Rect.Height / texture.Height);
            sink.AddCorners(texture, uv, new Rgba(colour.R * Colour.R, colour.G * Colour.G, colour.B * Colour.B, colour.A * Colour.A),
                Vector2.Transform(new Vector2(-w / 2f, -h / 2f), m),
                Vector2.Transform(new Vector2(-w / 2f, h / 2f), m),
                Vector2.Transform(new Vector2(w / 2f, h / 2f), m),
                Vector2.Transform(new Vector2(w / 2f, -h / 2f), m));
        }
    }

    private void Bind()
    {
        animation = skeleton?.Animation(animationName);
        if (skeleton is not null && animationName is not null && animation is null)
        {
            Log.Warning($"skeleton '{skeleton.Name}' has no animation '{animationName}'");
        }

        Apply();
    }
}
