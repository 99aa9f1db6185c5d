using System.Collections.ObjectModel;
using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Skeletons;

/// <summary>A bone's setup pose: its parent (an index before its own, or -1), position, rotation in degrees and scale.</summary>
public sealed record SkeletonBone(string Name, int Parent, float X = 0f, float Y = 0f, float Rotation = 0f, float ScaleX = 1f, float ScaleY = 1f);

/// <summary>A slot: a sprite on a bone, centred on the bone's origin, <see cref="Width"/> by <see cref="Height"/> skeleton units (the sprite's pixels when 0).</summary>
public sealed record SkeletonSlot(string Name, int Bone, SpriteFrame? Sprite, int Order, Rgba Colour)
{
    /// <summary>The quad's width in skeleton units; 0 takes the sprite's.</summary>
    public float Width { get; init; }

    /// <summary>The quad's height in skeleton units; 0 takes the sprite's.</summary>
    public float Height { get; init; }
}

/// <summary>A key with a time.</summary>
internal interface ITimedKey
{
    float Time { get; }
}

/// <summary>A key of one number.</summary>
public readonly record struct ScalarKey(float Time, float Value) : ITimedKey;

/// <summary>A key of two numbers.</summary>
public readonly record struct PairKey(float Time, Vector2 Value) : ITimedKey;

/// <summary>A stepped sprite key; null hides the slot.</summary>
public readonly record struct SpriteKey(float Time, SpriteFrame? Sprite) : ITimedKey;

/// <summary>A colour key.</summary>
public readonly record struct ColourKey(float Time, Rgba Value) : ITimedKey;

/// <summary>A bone's keys: rotation in degrees and translation added to the setup pose, scale multiplied with it.</summary>
public sealed record BoneTimeline(int Bone, ScalarKey[]? Rotate = null, PairKey[]? Translate = null, PairKey[]? Scale = null);

/// <summary>A slot's keys: stepped sprites and linear colours.</summary>
public sealed record SlotTimeline(int Slot, SpriteKey[]? Sprite = null, ColourKey[]? Colour = null);

/// <summary>A named animation of a skeleton.</summary>
public sealed record SkeletonAnimation(string Name, float Length, IReadOnlyList<BoneTimeline> Bones, IReadOnlyList<SlotTimeline> Slots);

/// <summary>A 2D skeleton: bones (each after its parent), slots drawn in order, and animations.</summary>
/// <remarks>Immutable; views share it.</remarks>
public sealed class Skeleton : IAsset
{
    /// <summary>Makes a skeleton.</summary>
    /// <exception cref="ArgumentException">A bone's parent does not come before it, or a slot names no bone.</exception>
    public Skeleton(string name, IEnumerable<SkeletonBone> bones, IEnumerable<SkeletonSlot> slots, IEnumerable<SkeletonAnimation>? animations = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        var b = bones.ToArray();
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i].Parent >= i || b[i].Parent < -1)
            {
                throw new ArgumentException($"bone '{b[i].Name}': its parent must come before it", nameof(bones));
            }
        }

        var s = slots.ToArray();
        foreach (var slot in s)
        {
            if (slot.Bone < 0 || slot.Bone >= b.Length)
            {
                throw new ArgumentException($"slot '{slot.Name}' names no bone", nameof(slots));
            }
        }

        Bones = Array.AsReadOnly(b);
        Slots = Array.AsReadOnly(s);
        // Draw order: by order, equal orders as listed.
        DrawOrder = Array.AsReadOnly(Enumerable.Range(0, s.Length).OrderBy(i => s[i].Order).ToArray());
        Animations = Array.AsReadOnly((animations ?? []).ToArray());
    }

    /// <summary>The skeleton's name.</summary>
    public string Name { get; }

    /// <summary>The bones, each after its parent.</summary>
    public ReadOnlyCollection<SkeletonBone> Bones { get; }

    /// <summary>The slots.</summary>
    public ReadOnlyCollection<SkeletonSlot> Slots { get; }

    /// <summary>Slot indices in draw order (later on top).</summary>
    public ReadOnlyCollection<int> DrawOrder { get; }

    /// <summary>The animations.</summary>
    public ReadOnlyCollection<SkeletonAnimation> Animations { get; }

    /// <summary>The animation named <paramref name="name"/>, or null.</summary>
    public SkeletonAnimation? Animation(string? name)
    {
        foreach (var a in Animations)
        {
            if (a.Name == name)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>The index of the bone named <paramref name="name"/>, or -1.</summary>
    public int BoneIndex(string name)
    {
        for (int i = 0; i < Bones.Count; i++)
        {
            if (Bones[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name and counts.</summary>
    public override string ToString() => $"Skeleton {Name} ({Bones.Count} bones, {Slots.Count} slots, {Animations.Count} animations)";
}
