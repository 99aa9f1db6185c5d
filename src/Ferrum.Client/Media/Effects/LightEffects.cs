using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Effects;

/// <summary>Flickers a light between its base intensity less <see cref="flickerIntensity"/> and its base intensity.</summary>
public sealed class LightFlicker : Component
{
    /// <summary>Whether the light flickers.</summary>
    public bool flicker = true;

    /// <summary>How far below the base the intensity may drop.</summary>
    public float flickerIntensity = 0.5f;

    /// <summary>The light's intensity at creation.</summary>
    public float baseIntensity;

    /// <summary>The light driven: the own one.</summary>
    public LightSource? lightComp;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        lightComp ??= Owner.Get<LightSource>();
        if (lightComp is not null)
        {
            baseIntensity = lightComp.Intensity;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!flicker || lightComp is null)
        {
            return;
        }

        float r = SharedRandom.Float(0f, 1000f);
        float low = baseIntensity - flickerIntensity;
        lightComp.Intensity = low + ((baseIntensity - low) * SharedRandom.Noise2(r, Clock.GameTime));
    }
}

/// <summary>A light that holds its intensity, optionally rises to it, then fades out, on scaled time.</summary>
public sealed class csLight : Component
{
    /// <summary>When the fade starts, in seconds after creation.</summary>
    public float StartFadeTime = 0.5f;

    /// <summary>The fade rate: intensity lost per second.</summary>
    public float FadingTime = 1f;

    /// <summary>The scaled seconds since the first frame.</summary>
    public float _Time;

    /// <summary>The light driven: the own one.</summary>
    public LightSource? _Light;

    /// <summary>Whether the start sets the current intensity to <see cref="IntensityValue"/>.</summary>
    public bool SetIntensity = true;

    /// <summary>When the rise to <see cref="IntensityValue"/> starts; 0 for none.</summary>
    public float WaitIntensityUpTime;

    /// <summary>The intensity held until the fade.</summary>
    public float IntensityValue = 1f;

    /// <summary>The current intensity.</summary>
    public float _IntensityValue;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        _Light = Owner.Get<LightSource>();
        if (SetIntensity)
        {
            _IntensityValue = IntensityValue;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        float dt = Clock.GameStep;
        _Time += dt;
        if (_Light is not null)
        {
            _Light.Intensity = _IntensityValue;
        }

        if (WaitIntensityUpTime > 0f && WaitIntensityUpTime <= _Time && _Time < StartFadeTime)
        {
            if (_IntensityValue <= IntensityValue)
            {
                _IntensityValue = MathF.Min(_IntensityValue + dt, IntensityValue);
            }
        }
        else if (_Time > StartFadeTime && _IntensityValue >= 0f)
        {
            _IntensityValue -= dt * FadingTime;
        }
    }
}
