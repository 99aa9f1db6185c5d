#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 u_model;
uniform mat4 u_view;
uniform mat4 u_projection;
uniform vec4 u_texPlacement;

out vec2 v_uv;
out vec4 v_colour;

void main()
{
    v_uv = vertexTexCoord * u_texPlacement.zw + u_texPlacement.xy;
    v_colour = vertexColor;
    gl_Position = u_projection * u_view * u_model * vec4(vertexPosition, 1.0);
}
