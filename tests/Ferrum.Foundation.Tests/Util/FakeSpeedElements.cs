using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Tests.Util;

/// <summary>A stand-in for an animating component with a playback speed.</summary>
public abstract class FakeSpeedElement : Component, ITimeScaleElement
{
    public abstract TimeScaleElementKind TimeScaleKind { get; }

    public virtual float TimeScaleSpeed { get; set; } = 1f;
}

public sealed class FakeParticles : FakeSpeedElement
{
    public override TimeScaleElementKind TimeScaleKind => TimeScaleElementKind.ParticleSystem;
}

public sealed class FakeAnimator : FakeSpeedElement
{
    public override TimeScaleElementKind TimeScaleKind => TimeScaleElementKind.Animator;
}

public sealed class FakeSkeleton : FakeSpeedElement
{
    public override TimeScaleElementKind TimeScaleKind => TimeScaleElementKind.SkeletonGraphic;
}

public sealed class FakeTween : FakeSpeedElement
{
    public override TimeScaleElementKind TimeScaleKind => TimeScaleElementKind.Tween;
}

/// <summary>A legacy animation: answers a speed of its own but is driven through its default clip's state.</summary>
public sealed class FakeLegacyAnimation : FakeSpeedElement
{
    public float defaultStateSpeed = 1f;

    public override TimeScaleElementKind TimeScaleKind => TimeScaleElementKind.Animation;

    public override float TimeScaleSpeed
    {
        get => 7f;
        set => defaultStateSpeed = value;
    }
}
