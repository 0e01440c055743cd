#version 330
// Stamps one building's pattern into the terrain mask. The mask covers the painter's width and height
// centred on the terrain's origin; _ObjData = (x / width, z / height, yaw in radians, scale).
uniform sampler2D texture0;    // the mask so far (same size as the target)
uniform sampler2D _PatternTex;
uniform vec4 _ObjData;
uniform float _PatternSize;   // half the stamp's extent per unit of scale, in mask units, over two
out vec4 finalColor;
void main()
{
    vec2 size = vec2(textureSize(texture0, 0));
    vec2 uv = gl_FragCoord.xy / size;
    vec4 prev = texture(texture0, uv);
    vec2 p = uv - (_ObjData.xy + 0.5);
    float c = cos(_ObjData.z);
    float s = sin(_ObjData.z);
    p = vec2(c * p.x - s * p.y, s * p.x + c * p.y);
    vec2 local = p / (4.0 * _PatternSize * max(_ObjData.w, 1e-4)) + 0.5;
    float inside = step(0.0, local.x) * step(local.x, 1.0) * step(0.0, local.y) * step(local.y, 1.0);
    vec4 stamp = texture(_PatternTex, clamp(local, 0.0, 1.0)) * inside;
    finalColor = max(prev, stamp);
}
