// Shared by the passes of the dissolve: a smooth value noise, and the colour of a point that the burn reached
// t ago: the frozen picture before, the glow of the burning band, the ash band, then the live image.

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

const vec4 Ash = vec4(0.08, 0.06, 0.05, 1.0);

vec4 burnt(float t, float burning, float ash, vec4 frozen, vec4 live, vec4 glow, float flicker)
{
    if (t <= 0.0)
    {
        return frozen;
    }

    if (t < burning)
    {
        return mix(frozen, glow * (0.6 + 0.8 * flicker), smoothstep(0.0, burning, t));
    }

    if (t < burning + ash)
    {
        return mix(Ash, live, (t - burning) / ash);
    }

    return live;
}
