#version 330
// Positions arrive in the object's space (skinned meshes: already in world space, with an identity model matrix).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 u_model;
uniform mat4 u_view;
uniform mat4 u_projection;
uniform vec4 u_texPlacement;

out vec2 v_uv;
out vec3 v_normal;
out vec4 v_colour;

void main()
{
    vec4 world = u_model * vec4(vertexPosition, 1.0);
    v_uv = vertexTexCoord * u_texPlacement.zw + u_texPlacement.xy;
    v_normal = mat3(u_model) * vertexNormal;
    v_colour = vertexColor;
    gl_Position = u_projection * u_view * world;
}
