using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Media.Tween;

/// <summary>Tweens the colour alpha of every surface of every renderer under the object, turning them transparent.</summary>
public sealed class GOTweenAlpha : GOTweenFloatBase<DrawComponent>
{
    /// <summary>The controller.</summary>
    public GOTweenAlpha_C controller = new();

    /// <inheritdoc/>
    public override GOTweenFloatBase_C<DrawComponent> _FloatCon { get => controller; set => controller = (GOTweenAlpha_C)value; }
}

/// <summary>The controller of <see cref="GOTweenAlpha"/>: reads the first surface, writes them all.</summary>
public sealed class GOTweenAlpha_C : GOTweenFloatBase_C<DrawComponent>
{
    /// <summary>The renderers' own surfaces, rebuilt at every start.</summary>
    public List<Surface> mats = [];

    /// <inheritdoc/>
    public override float NowValue
    {
        get => mats.Count == 0 ? 0f : mats[0].Colour.A;
        set
        {
            if (mats.Count == 0)
            {
                // An object without renderers is an empty set (a holder filled later), not a missing target.
                if (gameObj is null)
                {
                    WarnMissing();
                }

                return;
            }

            foreach (var m in mats)
            {
                m.Colour = m.Colour with { A = value };
            }
        }
    }

    /// <inheritdoc/>
    public override void prepareChild(SceneObject? go)
    {
        mats.Clear();
        if (go is null)
        {
            return;
        }

        foreach (var draw in go.FindAllInChildren<DrawComponent>(includeInactive: true))
        {
            foreach (var s in draw.OwnSurfaces)
            {
                if (s is not null)
                {
                    StandardShaderUtils.ChangeRenderMode(s, StandardShaderUtils.BlendMode.Transparent);
                    mats.Add(s);
                }
            }
        }
    }
}

/// <summary>Tweens the colour alpha of the first sprite under the object.</summary>
public sealed class SpriteRenderTweenAlpha : GOTweenFloatBase<SpriteDraw>
{
    /// <summary>The controller.</summary>
    public SpriteRenderTweenAlpha_C controller = new();

    /// <inheritdoc/>
    public override GOTweenFloatBase_C<SpriteDraw> _FloatCon { get => controller; set => controller = (SpriteRenderTweenAlpha_C)value; }
}

/// <summary>The controller of <see cref="SpriteRenderTweenAlpha"/>.</summary>
public sealed class SpriteRenderTweenAlpha_C : GOTweenFloatBase_C<SpriteDraw>
{
    /// <inheritdoc/>
    public override float NowValue
    {
        get => ChangeMat?.Colour.A ?? 0f;
        set
        {
            if (ChangeMat is null)
            {
                WarnMissing();
                return;
            }

            ChangeMat.Colour = ChangeMat.Colour with { A = value };
        }
    }
}

/// <summary>Tweens the alpha of the first canvas group under the object; can show and hide the object with the fade.</summary>
[LuaUIPara]
public sealed class UGUIAlphaTween : GOTweenFloatBase<UiGroup>
{
    /// <summary>The controller.</summary>
    public UGUIAlphaTween_C controller = new();

    /// <summary>Activate the object when a fade starts on it inactive, and deactivate it when a fade ends at alpha 0.</summary>
    public bool autoInActiveWhenAlphaIsZero;

    /// <inheritdoc/>
    public override GOTweenFloatBase_C<UiGroup> _FloatCon { get => controller; set => controller = (UGUIAlphaTween_C)value; }

    /// <inheritdoc/>
    public override LinkCallBack<bool> Play(bool forward, float from, float to)
    {
        var obj = Owner;
        if (autoInActiveWhenAlphaIsZero && !obj.IsSelfActive)
        {
            obj.SetSelfActive(true);
        }

        return base.Play(forward, from, to).SetSafeGO(obj).Select(stopped =>
        {
            if (!stopped && autoInActiveWhenAlphaIsZero && controller.ChangeMat is { Alpha: 0f })
            {
                obj.SetSelfActive(false);
            }

            return stopped;
        });
    }
}

/// <summary>The controller of <see cref="UGUIAlphaTween"/>.</summary>
public sealed class UGUIAlphaTween_C : GOTweenFloatBase_C<UiGroup>
{
    /// <summary>The current alpha, for scripts.</summary>
    public float NowValueEx => NowValue;

    /// <inheritdoc/>
    public override float NowValue
    {
        get => ChangeMat?.Alpha ?? 0f;
        set
        {
            if (ChangeMat is null)
            {
                WarnMissing();
                return;
            }

            ChangeMat.Alpha = value;
        }
    }
}

/// <summary>Tweens the value of the first slider under the object, through the slider so its range and change notice apply.</summary>
[LuaUIPara]
public sealed class UGUISliderTweenValue : GOTweenFloatBase<UiSlider>
{
    /// <summary>The controller.</summary>
    public UGUISliderTweenValue_C controller = new();

    /// <inheritdoc/>
    public override GOTweenFloatBase_C<UiSlider> _FloatCon { get => controller; set => controller = (UGUISliderTweenValue_C)value; }
}

/// <summary>The controller of <see cref="UGUISliderTweenValue"/>.</summary>
public sealed class UGUISliderTweenValue_C : GOTweenFloatBase_C<UiSlider>
{
    /// <inheritdoc/>
    public override float NowValue
    {
        get => ChangeMat?.Value ?? 0f;
        set
        {
            if (ChangeMat is null)
            {
                WarnMissing();
                return;
            }

            ChangeMat.Value = value;
        }
    }
}
