#version 330
in vec2 v_uv;
in vec4 v_colour;

uniform sampler2D u_mainTex;
uniform vec4 u_colour;
uniform float u_cutoff;

out vec4 fragColour;

void main()
{
    vec4 c = texture(u_mainTex, v_uv) * u_colour * v_colour;
    // Fully clear texels never write depth or colour.
    if (c.a <= max(u_cutoff, 0.001)) discard;
    fragColour = c;
}
