#version 330
// Noise burn: patches of the frozen picture (_SrcTex) burn away in the order a smooth noise gives, glowing at
// their rims and leaving ash, until the live image (_MainTex) shows everywhere at _Progress2 6.5.
in vec2 v_uv;

uniform sampler2D _MainTex;
uniform sampler2D _SrcTex;
uniform vec4 _BurningColor;
uniform float _Progress2;
uniform float _Scale;
uniform float _NoiseInBurningArea2;
uniform float _BurningArea2;

out vec4 fragColour;

#include "Hidden/BurnCommon.glsl"

float pattern(vec2 p)
{
    float sum = 0.0;
    float amplitude = 0.5;
    for (int i = 0; i < 4; i++)
    {
        sum += noise(p) * amplitude;
        p *= 2.03;
        amplitude *= 0.5;
    }

    return sum / 0.9375;
}

void main()
{
    // Before and after the burn (most frames) one read does.
    if (_Progress2 <= 0.0)
    {
        fragColour = texture(_SrcTex, v_uv);
        return;
    }

    if (_Progress2 >= 6.5)
    {
        fragColour = texture(_MainTex, v_uv);
        return;
    }

    vec2 size = vec2(textureSize(_MainTex, 0));
    vec2 p = v_uv * vec2(size.x / size.y, 1.0) / max(_Scale, 0.01);
    // When this point starts to burn: 0.5 to 5.5, within the 0 to 6.5 of the progress.
    float start = 0.5 + 5.0 * clamp(pattern(p), 0.0, 1.0);
    float t = _Progress2 - start;
    float flicker = noise(v_uv * _NoiseInBurningArea2);
    fragColour = burnt(t, _BurningArea2 * 6.0, 0.3, texture(_SrcTex, v_uv), texture(_MainTex, v_uv), _BurningColor, flicker);
}
