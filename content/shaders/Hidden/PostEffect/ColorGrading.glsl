#version 330
// Exposure, then the grading table looked up with the log-encoded linear colour.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _LogLut;
uniform vec4 _LogLut_Params; // (1 / width, 1 / height, height - 1, 0)
uniform float _ExposureEV;
out vec4 finalColor;

const float LogRange = 6.0221725; // log2(1 + 32 * 2), as the table was drawn

vec3 displayToLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c));
}

vec3 encodeLog(vec3 c) { return log2(1.0 + 32.0 * max(c, 0.0)) / LogRange; }

vec3 lookUp(vec3 uvw)
{
    vec3 p = _LogLut_Params.xyz;
    uvw.z *= p.z;
    float slice = floor(uvw.z);
    vec2 xy = uvw.xy * p.z * p.xy + p.xy * 0.5;
    xy.x += slice * p.y;
    vec3 a = texture(_LogLut, xy).rgb;
    vec3 b = texture(_LogLut, xy + vec2(p.y, 0.0)).rgb;
    return mix(a, b, uvw.z - slice);
}

void main()
{
    vec4 src = texture(texture0, fragTexCoord);
    vec3 lin = displayToLinear(src.rgb) * _ExposureEV;
    finalColor = vec4(lookUp(clamp(encodeLog(lin), 0.0, 1.0)), src.a);
}
