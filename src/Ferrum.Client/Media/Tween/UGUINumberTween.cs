using Ferrum.Runtime.Objects;
using System.Globalization;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Media.Tween;

/// <summary>Counts the text of the first label under the object up or down, with a jitter that is widest halfway.</summary>
[LuaUIPara]
public sealed class UGUINumberTween : GOTweenFloatBase<UiLabel>
{
    /// <summary>The controller.</summary>
    public UGUINumberTween_C controller = new();

    /// <summary>Show whole numbers, rounding halves to even.</summary>
    public bool isInt = true;

    /// <summary>The composite format of the text (placeholder {0}); empty shows the number in general form.</summary>
    public string formatString = string.Empty;

    /// <summary>The jitter width halfway through a run, in half-percents of the value.</summary>
    public float noise = 20f;

    /// <summary>The last value written, without jitter.</summary>
    public float in_value { get => controller.in_value; set => controller.in_value = value; }

    /// <inheritdoc/>
    public override GOTweenFloatBase_C<UiLabel> _FloatCon { get => controller; set => controller = (UGUINumberTween_C)value; }

    /// <inheritdoc/>
    public override void passValueToController()
    {
        controller.isInt = isInt;
        controller.formatString = formatString;
        controller.noise = noise;
        base.passValueToController();
    }

    /// <inheritdoc/>
    public override LinkCallBack<bool> Play(bool forward, float from, float to) =>
        base.Play(forward, from, to).SetSafeGO(Owner).Select(static stopped => stopped);
}

/// <summary>The controller of <see cref="UGUINumberTween"/>.</summary>
public sealed class UGUINumberTween_C : GOTweenFloatBase_C<UiLabel>
{
    /// <summary>Show whole numbers.</summary>
    public bool isInt = true;

    /// <summary>The composite format of the text.</summary>
    public string formatString = string.Empty;

    /// <summary>The jitter width halfway through a run.</summary>
    public float noise = 20f;

    /// <summary>The last value written.</summary>
    public float in_value;

    private string? badFormatLogged;

    /// <summary>The current value, for scripts.</summary>
    public float NowValueEx => NowValue;

    /// <inheritdoc/>
    public override float NowValue
    {
        get => in_value;
        set
        {
            in_value = value;
            if (ChangeMat is null)
            {
                WarnMissing();
                return;
            }

            ChangeMat.Text = Show(value);
        }
    }

    /// <summary>The text for <paramref name="v"/>, drawing one jitter from the shared random.</summary>
    public string Show(float v)
    {
        float n = to == from ? 1f : Math.Clamp((v - from) / (to - from), 0f, 1f);
        float j = noise * 4f * n * (1f - n);
        float r = SharedRandom.Float(-j, j);
        float shown = v * (1f + (r * 0.5f / 100f));
        if (isInt)
        {
            shown = MathF.Round(shown, MidpointRounding.ToEven);
        }

        if (string.IsNullOrEmpty(formatString))
        {
            return shown.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, formatString, shown);
        }
        catch (FormatException)
        {
            if (badFormatLogged != formatString)
            {
                badFormatLogged = formatString;
                string where = CoStartStoped is GOTweenBase b ? $"'{b.Owner.Name}'" : "a number tween";
                Log.Error($"UGUINumberTween on {where} has a format '{formatString}' that does not format; the number is shown plain");
            }

            return shown.ToString(CultureInfo.InvariantCulture);
        }
    }
}
