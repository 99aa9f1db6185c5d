/*
 * Applies the shared vector tween to an object's own Placement, as local position or local scale.
 * SetValueTo writes through each controller's NowValue and getNowNormValue reads it back. preTween
 * finds the target, so it must run before a write can take effect.
 */
using System.Numerics;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Tween;

/// <summary>Tweens the object's local position.</summary>
[LuaUIPara]
public sealed class GOTweenPosition : GOTweenVector3Base<Placement>
{
    /// <summary>The controller.</summary>
    public GOTweenPosition_C controller = new();

    /// <inheritdoc/>
    public override GOTweenVector3Base_C<Placement> _FloatCon { get => controller; set => controller = (GOTweenPosition_C)value; }
}

/// <summary>The controller of <see cref="GOTweenPosition"/>.</summary>
public sealed class GOTweenPosition_C : GOTweenVector3Base_C<Placement>
{
    /// <inheritdoc/>
    public override Vector3 NowValue
    {
        get => ChangeMat?.LocalPosition ?? Vector3.Zero;
        set
        {
            // Before preTween, or after Release, ChangeMat is null and the value is dropped
            // without a warning.
            if (ChangeMat is not null)
            {
                ChangeMat.LocalPosition = value;
            }
        }
    }
}

/// <summary>Tweens the object's local scale.</summary>
[LuaUIPara]
public sealed class GOTweenScale : GOTweenVector3Base<Placement>
{
    /// <summary>The controller.</summary>
    public GOTweenScale_C controller = new();

    /// <inheritdoc/>
    public override GOTweenVector3Base_C<Placement> _FloatCon { get => controller; set => controller = (GOTweenScale_C)value; }
}

/// <summary>The controller of <see cref="GOTweenScale"/>.</summary>
public sealed class GOTweenScale_C : GOTweenVector3Base_C<Placement>
{
    /// <inheritdoc/>
    public override Vector3 NowValue
    {
        // Without a target the scale reads as one, so getNowNormValue(true) from (0,0,0) to
        // (2,2,2) gives 0.5.
        get => ChangeMat?.LocalScale ?? Vector3.One;
        set
        {
            if (ChangeMat is not null)
            {
                ChangeMat.LocalScale = value;
            }
        }
    }
}
