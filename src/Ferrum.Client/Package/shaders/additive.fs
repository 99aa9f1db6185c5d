#version 330
in vec2 v_uv;
in vec4 v_colour;

uniform sampler2D u_mainTex;
uniform vec4 u_colour;

out vec4 fragColour;

void main()
{
    // Drawn with one-one blending: alpha only dims what is added.
    vec4 c = texture(u_mainTex, v_uv) * u_colour * v_colour;
    fragColour = vec4(c.rgb * c.a, c.a);
}
