using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>Put on the root of a subtree whose animating elements change speed together.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class TimeScaleFlagParent : Component
{
    /// <summary>The flags this parent drives; null until the first scaling.</summary>
    public List<TimeScaleFlag>? supFlag;

    /// <summary>The last factor applied.</summary>
    public float lastTimeScale = 1f;

    /// <summary>
    /// Scales every driven element to <paramref name="chgTimeScale"/> times its captured speed. The
    /// first call gathers the objects of the subtree (inactive ones included) that carry an element.
    /// </summary>
    public void doTimeScale(float chgTimeScale)
    {
        supFlag ??= GatherFlags();
        for (int i = 0; i < supFlag.Count; i++)
        {
            var flag = supFlag[i];
            if (SceneObject.IsAlive(flag))
            {
                flag.doTimeScale(chgTimeScale);
            }
        }

        lastTimeScale = chgTimeScale;
    }

    /// <summary>Lets go of the flags that still follow this parent.</summary>
    protected override void OnDestroyed()
    {
        if (supFlag is null)
        {
            return;
        }

        foreach (var flag in supFlag)
        {
            if (ReferenceEquals(flag.tParent, this))
            {
                flag.tParent = null;
            }
        }

        supFlag = null;
    }

    private List<TimeScaleFlag> GatherFlags()
    {
        var objects = new List<SceneObject>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var element in Owner.FindAllInChildren<Component>(includeInactive: true))
        {
            if (element is ITimeScaleElement or Ferrum.Runtime.Animation.IPlaybackRate && seen.Add(element.Owner))
            {
                objects.Add(element.Owner);
            }
        }

        var flags = new List<TimeScaleFlag>(objects.Count);
        foreach (var obj in objects)
        {
            var flag = obj.GetOrAdd<TimeScaleFlag>();
            flag.setTSParent(this);
            flags.Add(flag);
        }

        return flags;
    }
}
