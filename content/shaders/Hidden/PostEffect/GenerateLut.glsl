#version 330
// Draws the grading table: 32 slices of 32x32 side by side (red across a slice, green down, blue by
// slice). Entries are log-encoded linear values (one stop of headroom above white); each is white
// balanced, hue shifted, saturated and contrasted, and stored display-encoded.
uniform vec4 _LutParams;   // (size, half texel x, half texel y, size / (size - 1))
uniform float _HueShift;   // turns
uniform float _Saturation;
uniform float _Contrast;
uniform vec4 _Balance;     // per-cone factors (L, M, S)
out vec4 finalColor;

const float LogRange = 6.0221725; // log2(1 + 32 * 2)

vec3 decodeLog(vec3 u) { return (exp2(u * LogRange) - 1.0) / 32.0; }

vec3 linearToDisplay(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
}

vec3 toLms(vec3 c)
{
    return vec3(dot(vec3(0.3904725, 0.5499044, 0.0089016), c),
                dot(vec3(0.0709259, 0.9631074, 0.0013581), c),
                dot(vec3(0.0231427, 0.1280122, 0.9360519), c));
}

vec3 fromLms(vec3 c)
{
    return vec3(dot(vec3(2.8583111, -1.6287080, -0.0248187), c),
                dot(vec3(-0.2104348, 1.1584149, 0.0003205), c),
                dot(vec3(-0.0418895, -0.1181543, 1.0688866), c));
}

vec3 rgbToHsv(vec3 c)
{
    float hi = max(c.r, max(c.g, c.b));
    float lo = min(c.r, min(c.g, c.b));
    float d = hi - lo;
    float h = 0.0;
    if (d > 1e-6)
    {
        if (hi == c.r) { h = mod((c.g - c.b) / d, 6.0); }
        else if (hi == c.g) { h = (c.b - c.r) / d + 2.0; }
        else { h = (c.r - c.g) / d + 4.0; }
    }
    return vec3(h / 6.0, hi > 1e-6 ? d / hi : 0.0, hi);
}

vec3 hsvToRgb(vec3 c)
{
    vec3 k = clamp(abs(mod(c.x * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
    return c.z * mix(vec3(1.0), k, c.y);
}

void main()
{
    // Table coordinates from the pixel itself, so the layout does not depend on how the quad is drawn.
    vec2 uv = gl_FragCoord.xy / vec2(_LutParams.x * _LutParams.x, _LutParams.x) - _LutParams.yz;
    vec3 u;
    u.r = fract(uv.x * _LutParams.x);
    u.b = uv.x - u.r / _LutParams.x;
    u.g = uv.y;
    u *= _LutParams.w;

    vec3 c = decodeLog(u);
    c = fromLms(toLms(c) * _Balance.xyz);
    c = max(c, 0.0);
    if (_HueShift != 0.0)
    {
        vec3 hsv = rgbToHsv(c);
        hsv.x = fract(hsv.x + _HueShift);
        c = hsvToRgb(hsv);
    }
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = max(vec3(luma) + (c - vec3(luma)) * _Saturation, 0.0);
    if (_Contrast != 1.0)
    {
        // Around mid-grey, in stops.
        c = 0.18 * pow(c / 0.18, vec3(_Contrast));
    }
    finalColor = vec4(linearToDisplay(c), 1.0);
}
