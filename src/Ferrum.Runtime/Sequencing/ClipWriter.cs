using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Sequencing;

/// <summary>Writes one clip onto the objects below a root, bound once, with buffers kept so a frame allocates nothing.</summary>
internal sealed class ClipWriter
{
    private readonly AnimClip clip;
    private readonly ClipBinding binding;
    private readonly Vector4[] values;
    private readonly bool[] touched;

    public ClipWriter(AnimClip clip, SceneObject root)
    {
        this.clip = clip;
        binding = ClipBinding.Bind(clip, root, null);
        values = new Vector4[binding.Slots.Count];
        touched = new bool[binding.Slots.Count];
    }

    /// <summary>Writes the clip at <paramref name="time"/> seconds of play (wrapped or held by the clip).</summary>
    public void Write(float time)
    {
        Array.Clear(touched);
        binding.Slots.Rest(values);
        binding.Evaluate(clip.LocalTime(time), values, touched);
        for (int i = 0; i < values.Length; i++)
        {
            if (touched[i])
            {
                binding.Slots.Slots[i].Write(values[i]);
            }
        }
    }
}
