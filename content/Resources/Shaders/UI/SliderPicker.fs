#version 330
// The slider picker (the colour picker's twin, kept for its own material): a hue ring from _HueCircleInner out to 0.5 and, inside it, the saturation-value square
// of half-size _SVSquareSize for the hue in _HSV.x (saturation to the right, value upwards), with a marker on
// the ring at the hue and one in the square at (_HSV.y, _HSV.z). Positions are measured in the largest square
// centred in the rectangle; _AspectRatio is the rectangle's width over its height.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _HSV;
uniform float _AspectRatio;
uniform float _HueCircleInner;
uniform float _SVSquareSize;
out vec4 finalColor;

const float TAU = 6.28318530718;

vec3 hsv2rgb(float h, float s, float v)
{
    vec3 p = abs(fract(vec3(h) + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return v * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), s);
}

// Paints a round marker (a white ring edged in black) over the colour.
vec4 marker(vec4 under, vec2 p, vec2 at, float radius, float aa)
{
    float d = length(p - at);
    float outer = 1.0 - smoothstep(radius - aa, radius + aa, d);
    float white = smoothstep(radius * 0.55 - aa, radius * 0.55 + aa, d) * (1.0 - smoothstep(radius * 0.8 - aa, radius * 0.8 + aa, d));
    vec4 c = mix(under, vec4(0.0, 0.0, 0.0, 1.0), outer);
    return mix(c, vec4(1.0), white);
}

void main()
{
    vec2 p = vec2(fragTexCoord.x - 0.5, 0.5 - fragTexCoord.y);
    float aspect = _AspectRatio > 0.0 ? _AspectRatio : 1.0;
    if (aspect > 1.0) p.x *= aspect; else p.y /= aspect;

    float r = length(p);
    float aa = max(fwidth(r), 1e-4);
    float inner = _HueCircleInner;
    float k = _SVSquareSize;
    vec4 c = vec4(0.0);

    // Hue ring.
    float ring = smoothstep(inner - aa, inner + aa, r) * (1.0 - smoothstep(0.5 - aa, 0.5 + aa, r));
    if (ring > 0.0)
    {
        float hue = fract(atan(p.y, p.x) / TAU + 1.0);
        c = vec4(hsv2rgb(hue, 1.0, 1.0), ring);
    }

    // Saturation-value square.
    vec2 q = abs(p);
    float inside = (1.0 - smoothstep(k - aa, k + aa, q.x)) * (1.0 - smoothstep(k - aa, k + aa, q.y));
    if (inside > 0.0)
    {
        float s = clamp((p.x + k) / (2.0 * k), 0.0, 1.0);
        float v = clamp((p.y + k) / (2.0 * k), 0.0, 1.0);
        c = mix(c, vec4(hsv2rgb(_HSV.x, s, v), 1.0), inside);
    }

    // Markers: on the ring at the hue, in the square at (s, v).
    float band = 0.5 - inner;
    float angle = _HSV.x * TAU;
    vec2 hueAt = vec2(cos(angle), sin(angle)) * (inner + band * 0.5);
    c = marker(c, p, hueAt, band * 0.45, aa);
    vec2 svAt = vec2(_HSV.y * 2.0 * k - k, _HSV.z * 2.0 * k - k);
    c = marker(c, p, svAt, max(k * 0.09, 0.012), aa);

    finalColor = c * vec4(1.0, 1.0, 1.0, fragColor.a);
}
