#version 330
// Directional burn, second side: the front comes from the right over the first pass's result; what it burns
// through is left as ash, as the live image is not at hand in this pass.
in vec2 v_uv;

uniform sampler2D _MainTex;
uniform float _Progress;
uniform float _Vertical;
uniform vec4 _Params;        // slant, warp, ash width, burning width
uniform vec4 _BurningColor;
uniform float _NoiseInBurningArea;

out vec4 fragColour;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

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
    float burning = _Params.w;
    if (t <= 0.0)
    {
        fragColour = under;
    }
    else if (t < burning)
    {
        float flicker = 0.6 + 0.8 * noise(v_uv * _NoiseInBurningArea);
        fragColour = mix(under, _BurningColor * flicker, smoothstep(0.0, burning, t));
    }
    else
    {
        fragColour = vec4(0.08, 0.06, 0.05, 1.0);
    }
}
