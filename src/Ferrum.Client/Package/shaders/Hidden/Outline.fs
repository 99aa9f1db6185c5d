#version 330
// The outline: the silhouette (_MainTex, white where outlined objects are) grown by a few pixels, minus the
// silhouette itself, laid in a warm colour over the scene (_SceneTex).
in vec2 v_uv;

uniform sampler2D _MainTex;
uniform sampler2D _SceneTex;

out vec4 fragColour;

const int Reach = 3;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    float inside = texture(_MainTex, v_uv).r;
    float around = 0.0;
    for (int y = -Reach; y <= Reach; y++)
    {
        for (int x = -Reach; x <= Reach; x++)
        {
            around = max(around, texture(_MainTex, v_uv + vec2(x, y) * texel).r);
        }
    }

    float edge = clamp(around - inside, 0.0, 1.0);
    fragColour = mix(texture(_SceneTex, v_uv), vec4(1.0, 0.78, 0.2, 1.0), edge);
}
