using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Put on each animating object under a <see cref="TimeScaleFlagParent"/>: captures the speeds of its
/// elements at the first scaling and sets them to those speeds times the factor at every scaling.
/// </summary>
/// <remarks>Main thread only. The factor is absolute, never cumulative.</remarks>
public sealed class TimeScaleFlag : Component
{
    /// <summary>Each element's speed before the first scaling; null until then.</summary>
    public Dictionary<ITimeScaleElement, float>? orgTimeScale;

    /// <summary>The object's particle system, or null.</summary>
    public ITimeScaleElement? PPSys;

    /// <summary>The object's animator, or null.</summary>
    public ITimeScaleElement? animator;

    /// <summary>The object's legacy clip animation, or null.</summary>
    public ITimeScaleElement? animation;

    /// <summary>The object's 2D skeletal animation graphic, or null.</summary>
    public ITimeScaleElement? skeletonGraphic;

    /// <summary>The object's own tween component, or null.</summary>
    public ITimeScaleElement? tweenBase;

    /// <summary>The last factor applied.</summary>
    public float lastTimeScale = 1f;

    /// <summary>The parent that drives this flag.</summary>
    public TimeScaleFlagParent? tParent;

    /// <summary>Whether the initial speeds have been captured.</summary>
    public bool timeScaleSeted;

    /// <summary>Sets the parent that drives this flag; nothing else.</summary>
    public void setTSParent(TimeScaleFlagParent? tsfp) => tParent = tsfp;

    /// <summary>Sets every element that still exists to its captured speed times <paramref name="chgTimeScale"/>.</summary>
    public void doTimeScale(float chgTimeScale)
    {
        if (!timeScaleSeted)
        {
            Capture();
        }

        Apply(PPSys, chgTimeScale);
        Apply(animator, chgTimeScale);
        Apply(skeletonGraphic, chgTimeScale);
        Apply(tweenBase, chgTimeScale);
        Apply(animation, chgTimeScale);
        lastTimeScale = chgTimeScale;
    }

    /// <summary>Leaves the parent's list and drops the captured speeds and references.</summary>
    protected override void OnDestroyed()
    {
        if (SceneObject.IsAlive(tParent))
        {
            tParent!.supFlag?.Remove(this);
        }

        tParent = null;
        orgTimeScale = null;
        PPSys = null;
        animator = null;
        animation = null;
        skeletonGraphic = null;
        tweenBase = null;
    }

    private void Capture()
    {
        timeScaleSeted = true;
        orgTimeScale = new Dictionary<ITimeScaleElement, float>(ReferenceEqualityComparer.Instance);
        foreach (var component in Owner.GetAll<Component>())
        {
            // Runtime players cannot see this interface; they show their rate through the runtime's own.
            var element = component as ITimeScaleElement ?? (component is IPlaybackRate rate ? new PlaybackRateElement(rate) : null);
            if (element is null)
            {
                continue;
            }

            if (!Enum.IsDefined(element.TimeScaleKind))
            {
                continue;
            }

            ref var slot = ref Slot(element.TimeScaleKind);
            if (slot is not null)
            {
                continue;
            }

            slot = element;
            // A legacy animation has no single speed of its own; its states start at 1.
            orgTimeScale[element] = element.TimeScaleKind == TimeScaleElementKind.Animation ? 1f : element.TimeScaleSpeed;
        }
    }

    private ref ITimeScaleElement? Slot(TimeScaleElementKind kind)
    {
        switch (kind)
        {
            case TimeScaleElementKind.ParticleSystem:
                return ref PPSys;
            case TimeScaleElementKind.Animator:
                return ref animator;
            case TimeScaleElementKind.SkeletonGraphic:
                return ref skeletonGraphic;
            case TimeScaleElementKind.Animation:
                return ref animation;
            case TimeScaleElementKind.Tween:
                return ref tweenBase;
            default:
                throw new System.Diagnostics.UnreachableException($"unknown element kind {kind}");
        }
    }

    private void Apply(ITimeScaleElement? element, float chgTimeScale)
    {
        var component = element is PlaybackRateElement wrapped ? wrapped.Rate as Component : element as Component;
        if (element is not null && SceneObject.IsAlive(component)
            && orgTimeScale is not null && orgTimeScale.TryGetValue(element, out var original))
        {
            element.TimeScaleSpeed = original * chgTimeScale;
        }
    }

    /// <summary>A runtime component's playback rate, driven as an element of the same kind.</summary>
    private sealed class PlaybackRateElement(IPlaybackRate rate) : ITimeScaleElement
    {
        public IPlaybackRate Rate { get; } = rate;

        public TimeScaleElementKind TimeScaleKind => (TimeScaleElementKind)(int)Rate.PlaybackKind;

        public float TimeScaleSpeed
        {
            get => Rate.PlaybackRate;
            set => Rate.PlaybackRate = value;
        }
    }
}
