#version 330
// A full-screen quad given in clip space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;

out vec2 v_uv;

void main()
{
    v_uv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
