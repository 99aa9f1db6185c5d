#version 330
in vec2 v_uv;
in vec3 v_normal;
in vec4 v_colour;

uniform sampler2D u_mainTex;
uniform vec4 u_colour;
uniform vec3 u_lightDir;
uniform vec3 u_lightColour;
uniform float u_lightIntensity;
uniform vec3 u_ambient;
uniform float u_cutoff;

out vec4 fragColour;

void main()
{
    vec4 base = texture(u_mainTex, v_uv) * u_colour * v_colour;
    if (base.a < u_cutoff) discard;
    // One directional light plus ambient, per pixel; a zero normal gets the ambient only.
    float len = length(v_normal);
    float diffuse = len > 0.0 ? max(dot(v_normal / len, -u_lightDir), 0.0) : 0.0;
    vec3 light = u_ambient + u_lightColour * (u_lightIntensity * diffuse);
    fragColour = vec4(base.rgb * light, base.a);
}
