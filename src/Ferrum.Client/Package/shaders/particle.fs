#version 330
in vec2 v_uv;
in vec4 v_colour;

uniform sampler2D u_mainTex;
uniform vec4 u_colour;

out vec4 fragColour;

void main()
{
    // The particle's own colour over its life tints the sheet frame.
    fragColour = texture(u_mainTex, v_uv) * u_colour * v_colour;
}
