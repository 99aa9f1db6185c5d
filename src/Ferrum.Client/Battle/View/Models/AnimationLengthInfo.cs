using Ferrum.Foundation.Collections;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>The clip lengths recorded under one animation key of a model.</summary>
public sealed class AnimationLengthInfo
{
    /// <summary>Every length recorded, in order.</summary>
    public List<float> rawInfo = [];

    /// <summary>Marked whenever a length is added; the model's bridge depends on it.</summary>
    public DirtyBridge dirtyBridge = new();

    public DirtyCheckGetValue<float> minLength;
    public DirtyCheckGetValue<float> maxLength;

    public AnimationLengthInfo()
    {
        minLength = new DirtyCheckGetValue<float>(() => rawInfo.Count == 0 ? 0f : rawInfo.Min());
        maxLength = new DirtyCheckGetValue<float>(() => rawInfo.Count == 0 ? 0f : rawInfo.Max());
        minLength.addSubDirty(dirtyBridge);
        maxLength.addSubDirty(dirtyBridge);
    }

    /// <summary>Records <paramref name="length"/> and marks both bounds and their dependents dirty.</summary>
    public void addLength(float length)
    {
        rawInfo.Add(length);
        minLength.setDirty(true);
        maxLength.setDirty(true);
    }

    /// <summary>The recorded lengths.</summary>
    public List<float> getRaw() => rawInfo;
}
