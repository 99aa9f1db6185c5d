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
    // Both sides burn at once when asked: this pass takes the left half, the next one the right.
    float x = _LeftOrRight > 0.5 ? v_uv.x * 2.0 : v_uv.x;
    float y = _Vertical > 0.0 ? v_uv.y : 1.0 - v_uv.y;
    float along = mix(x, y, abs(_Vertical) * _Params.x) + (noise(v_uv * 8.0) - 0.5) * _Params.y;
    float t = _Progress - along;
    vec4 frozen = texture(_SrcTex, v_uv);
    vec4 live = texture(_MainTex, v_uv);
    float burning = _Params.w;
    float ash = _Params.z;
    if (t <= 0.0 || (_LeftOrRight > 0.5 && v_uv.x > 0.5))
    {
        fragColour = frozen;
    }
    else if (t < burning)
    {
        float flicker = 0.6 + 0.8 * noise(v_uv * _NoiseInBurningArea);
        fragColour = mix(frozen, _BurningColor * flicker, smoothstep(0.0, burning, t));
    }
    else if (t < burning + ash)
    {
        fragColour = mix(vec4(0.08, 0.06, 0.05, 1.0), live, (t - burning) / ash);
    }
    else
    {
        fragColour = live;
    }
}
