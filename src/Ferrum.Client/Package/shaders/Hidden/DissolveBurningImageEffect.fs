#version 330
// Directional burn: a front crosses the frozen picture (_SrcTex) and shows the live image (_MainTex) behind it,
// with a glowing band at the front and a band of ash after it.
in vec2 v_uv;

uniform sampler2D _MainTex;
uniform sampler2D _SrcTex;
uniform float _LeftOrRight;
uniform float _Progress;
uniform float _Vertical;
uniform vec4 _Params;        // slant, warp, ash width, burning width
uniform vec4 _BurningColor;
uniform float _NoiseInBurningArea;

out vec4 fragColour;

#include "Hidden/BurnCommon.glsl"

void main()
{
    // Both sides burn at once when asked: this pass burns the left half and leaves the right half's picture
    // (live where the right front has passed) for the next pass to draw that front over.
    bool right = _LeftOrRight > 0.5 && v_uv.x > 0.5;
    float x = _LeftOrRight > 0.5 ? (right ? (1.0 - v_uv.x) * 2.0 : v_uv.x * 2.0) : v_uv.x;
    float y = _Vertical > 0.0 ? v_uv.y : 1.0 - v_uv.y;
    float along = mix(x, y, abs(_Vertical) * _Params.x) + (noise(v_uv * 8.0) - 0.5) * _Params.y;
    float t = _Progress - along;
    vec4 frozen = texture(_SrcTex, v_uv);
    vec4 live = texture(_MainTex, v_uv);
    if (right)
    {
        fragColour = t >= _Params.w ? live : frozen;
        return;
    }

    fragColour = burnt(t, _Params.w, _Params.z, frozen, live, _BurningColor, noise(v_uv * _NoiseInBurningArea));
}
