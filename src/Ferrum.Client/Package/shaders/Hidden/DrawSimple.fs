#version 330
// Flat white wherever something is drawn.
out vec4 fragColour;

void main()
{
    fragColour = vec4(1.0);
}
