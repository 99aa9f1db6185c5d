#version 330
// A zoom blur: each pixel averages samples along the line towards the centre.
in vec2 v_uv;

uniform sampler2D _MainTex;
uniform float _Intensity;
uniform float _Width;
uniform float _CenterX;
uniform float _CenterY;

out vec4 fragColour;

const int Samples = 16;

void main()
{
    vec2 centre = vec2(_CenterX, _CenterY);
    vec2 away = v_uv - centre;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < Samples; i++)
    {
        float reach = 1.0 - _Width * 0.25 * float(i) / float(Samples - 1);
        sum += texture(_MainTex, centre + away * reach);
    }

    fragColour = mix(texture(_MainTex, v_uv), sum / float(Samples), clamp(_Intensity, 0.0, 1.0));
}
