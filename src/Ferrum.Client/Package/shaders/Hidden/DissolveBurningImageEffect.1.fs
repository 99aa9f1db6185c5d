#version 330
// Directional burn, second side: the front comes from the right over the first pass's result, which holds the
// frozen picture before this front and the live image from its burning band on.
in vec2 v_uv;

uniform sampler2D _MainTex;
uniform float _Progress;
uniform float _Vertical;
uniform vec4 _Params;        // slant, warp, ash width, burning width
uniform vec4 _BurningColor;
uniform float _NoiseInBurningArea;

out vec4 fragColour;

#include "Hidden/BurnCommon.glsl"

void main()
{
    vec4 under = texture(_MainTex, v_uv);
    if (v_uv.x < 0.5)
    {
        fragColour = under;
        return;
    }

    float x = (1.0 - v_uv.x) * 2.0;
    float y = _Vertical > 0.0 ? v_uv.y : 1.0 - v_uv.y;
    float along = mix(x, y, abs(_Vertical) * _Params.x) + (noise(v_uv * 8.0) - 0.5) * _Params.y;
    float t = _Progress - along;
    fragColour = burnt(t, _Params.w, _Params.z, under, under, _BurningColor, noise(v_uv * _NoiseInBurningArea));
}
