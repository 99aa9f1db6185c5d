using System.Numerics;
using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Media.Tween;

/// <summary>Tweens the anchored position of the object's UI rectangle; ends may be given relative to an anchor preset.</summary>
[LuaUIPara]
public sealed class GOTweenAnchoredPosition : GOTweenVector3Base<UiRect>
{
    /// <summary>The anchor presets an end may be given against.</summary>
    public enum UIAnchor
    {
        /// <summary>The end is used unchanged.</summary>
        TheSame = 0,

        /// <summary>(0, 1).</summary>
        Left_Top = 1,

        /// <summary>(0.5, 1).</summary>
        Center_Top = 2,

        /// <summary>(1, 1).</summary>
        Right_Top = 3,

        /// <summary>(0, 0.5).</summary>
        Left_Center = 4,

        /// <summary>(0.5, 0.5).</summary>
        Center_Center = 5,

        /// <summary>(1, 0.5).</summary>
        Right_Center = 6,

        /// <summary>(0, 0).</summary>
        Left_Bottom = 7,

        /// <summary>(0.5, 0).</summary>
        Center_Bottom = 8,

        /// <summary>(1, 0).</summary>
        Right_Bottom = 9,
    }

    /// <summary>The controller.</summary>
    public GOTweenAnchoredPosition_C controller = new();

    /// <summary>What <see cref="GOTweenVector3Base{T}.from"/> is relative to.</summary>
    public UIAnchor FromAnchor = UIAnchor.TheSame;

    /// <summary>What <see cref="GOTweenVector3Base{T}.to"/> is relative to.</summary>
    public UIAnchor ToAnchor = UIAnchor.TheSame;

    /// <inheritdoc/>
    public override GOTweenVector3Base_C<UiRect> _FloatCon { get => controller; set => controller = (GOTweenAnchoredPosition_C)value; }

    /// <inheritdoc/>
    public override void passValueToController()
    {
        controller.FromAnchor = FromAnchor;
        controller.ToAnchor = ToAnchor;
        base.passValueToController();
    }
}

/// <summary>The controller of <see cref="GOTweenAnchoredPosition"/>.</summary>
public sealed class GOTweenAnchoredPosition_C : GOTweenVector3Base_C<UiRect>
{
    /// <summary>What the start is relative to.</summary>
    public GOTweenAnchoredPosition.UIAnchor FromAnchor;

    /// <summary>What the end is relative to.</summary>
    public GOTweenAnchoredPosition.UIAnchor ToAnchor;

    /// <inheritdoc/>
    public override Vector3 NowValue
    {
        get => ChangeMat is null ? Vector3.Zero : new Vector3(ChangeMat.OffsetFromAnchors, 0f);
        set
        {
            if (ChangeMat is not null)
            {
                ChangeMat.OffsetFromAnchors = new Vector2(value.X, value.Y);
            }
        }
    }

    /// <inheritdoc/>
    public override void Setup(Vector3 from, Vector3 to, SceneObject go)
    {
        ChangeMat ??= TweenTargets.First<UiRect>(go);
        base.Setup(getAnchoredPos(FromAnchor, from), getAnchoredPos(ToAnchor, to), go);
    }

    /// <summary>The anchored position, under the rectangle's own anchors, of <paramref name="pos"/> given against <paramref name="anchor"/>.</summary>
    public Vector3 getAnchoredPos(GOTweenAnchoredPosition.UIAnchor anchor, Vector3 pos)
    {
        var rect = ChangeMat;
        if (rect is null || AnchorPoint(anchor) is not { } point)
        {
            return pos;
        }

        var world = rect.Position;
        var (lo, hi) = (rect.AnchorLo, rect.AnchorHi);
        rect.AnchorLo = point;
        rect.AnchorHi = point;
        rect.OffsetFromAnchors = new Vector2(pos.X, pos.Y);
        var local = rect.LocalPosition;
        rect.AnchorLo = lo;
        rect.AnchorHi = hi;
        rect.LocalPosition = local;
        var result = new Vector3(rect.OffsetFromAnchors, 0f);
        rect.Position = world;
        return result;
    }

    private static Vector2? AnchorPoint(GOTweenAnchoredPosition.UIAnchor anchor) => anchor switch
    {
        GOTweenAnchoredPosition.UIAnchor.Left_Top => new Vector2(0f, 1f),
        GOTweenAnchoredPosition.UIAnchor.Center_Top => new Vector2(0.5f, 1f),
        GOTweenAnchoredPosition.UIAnchor.Right_Top => new Vector2(1f, 1f),
        GOTweenAnchoredPosition.UIAnchor.Left_Center => new Vector2(0f, 0.5f),
        GOTweenAnchoredPosition.UIAnchor.Center_Center => new Vector2(0.5f, 0.5f),
        GOTweenAnchoredPosition.UIAnchor.Right_Center => new Vector2(1f, 0.5f),
        GOTweenAnchoredPosition.UIAnchor.Left_Bottom => new Vector2(0f, 0f),
        GOTweenAnchoredPosition.UIAnchor.Center_Bottom => new Vector2(0.5f, 0f),
        GOTweenAnchoredPosition.UIAnchor.Right_Bottom => new Vector2(1f, 0f),
        _ => null,
    };
}
