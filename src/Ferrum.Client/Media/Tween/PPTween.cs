using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Media.Tween;

/// <summary>Tweens the weight of the first post-processing volume under the object.</summary>
[LuaUIPara]
public sealed class PPTween : GOTweenFloatBase<PostVolume>
{
    /// <summary>The controller.</summary>
    public PPTween_C controller = new();

    /// <inheritdoc/>
    public override GOTweenFloatBase_C<PostVolume> _FloatCon { get => controller; set => controller = (PPTween_C)value; }
}

/// <summary>The controller of <see cref="PPTween"/>.</summary>
public sealed class PPTween_C : GOTweenFloatBase_C<PostVolume>
{
    /// <inheritdoc/>
    public override float NowValue
    {
        get => ChangeMat?.Weight ?? 0f;
        set
        {
            if (ChangeMat is null)
            {
                WarnMissing();
                return;
            }

            ChangeMat.Weight = value;
        }
    }
}
