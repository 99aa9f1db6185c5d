using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Async;

/// <summary>Progress as (sum of the parts' done, sum of the parts' totals).</summary>
public sealed class ActionCombinerProgress : ActionCombiner<float, float>
{
    /// <summary>Makes the combiner; every part starts at (0, 0).</summary>
    public ActionCombinerProgress(Action<float, float>? finalCB)
        : base(finalCB, Group, true)
    {
    }

    private static Pair<float, float> Group(IReadOnlyList<(float, float, long)> parts, long count)
    {
        float done = 0f, total = 0f;
        foreach (var (first, second, _) in parts)
        {
            done += first;
            total += second;
        }

        return new Pair<float, float>(done, total);
    }
}

/// <summary>Progress as (sum of each part's done / total, number of parts handed out): every part weighs 1.</summary>
/// <remarks>A part whose total is 0 adds nothing.</remarks>
public sealed class ActionCombinerProgressNormalize : ActionCombiner<float, float>
{
    /// <summary>Makes the combiner; every part starts at (0, 0).</summary>
    public ActionCombinerProgressNormalize(Action<float, float>? finalCB)
        : base(finalCB, Group, true)
    {
    }

    private static Pair<float, float> Group(IReadOnlyList<(float, float, long)> parts, long count)
    {
        float done = 0f;
        foreach (var (first, second, _) in parts)
        {
            if (second != 0f)
            {
                done += first / second;
            }
        }

        return new Pair<float, float>(done, count);
    }
}

/// <summary>Progress as (sum of weight × done / total, sum of the weights): each part weighs what it was handed out with.</summary>
/// <remarks>A part handed out with the plain <see cref="ActionCombiner{T1, T2}.getCB()"/> weighs 0; a part whose total is 0 adds 0.</remarks>
public sealed class ActionCombinerProgressNormalizeWithWeight : ActionCombiner<float, float>
{
    /// <summary>The weight of each part by part id.</summary>
    public readonly Dictionary<long, float> weightMap = [];

    /// <summary>Makes the combiner; every part starts at (0, 0).</summary>
    public ActionCombinerProgressNormalizeWithWeight(Action<float, float>? finalCB)
        : base(finalCB, null, true)
    {
        m_groupfn = Group;
    }

    /// <summary>Hands out a part callback of weight <paramref name="weight"/>.</summary>
    public Action<float, float> getCB(float weight)
    {
        var part = getCB();
        weightMap[id - 1] = weight;
        return part;
    }

    private Pair<float, float> Group(IReadOnlyList<(float, float, long)> parts, long count)
    {
        float done = 0f, weights = 0f;
        foreach (var (first, second, part) in parts)
        {
            var weight = weightMap.GetValueOrDef(part, 0f);
            if (second != 0f)
            {
                done += weight * first / second;
            }

            weights += weight;
        }

        return new Pair<float, float>(done, weights);
    }
}
