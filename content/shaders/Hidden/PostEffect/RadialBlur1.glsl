#version 330
// Radial blur in one pass; a circle of _BlurCenterSize around the centre stays sharp.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _BlurFactor;
uniform vec4 _BlurCenter;
uniform float _BlurCenterSize;
out vec4 finalColor;
void main()
{
    vec2 dir = fragTexCoord - _BlurCenter.xy;
    float d = length(dir);
    float outside = max(d - _BlurCenterSize, 0.0) / max(d, 1e-5);
    vec2 stepUv = dir * outside * _BlurFactor;
    // A per-pixel offset along the streak turns the ten taps' bands into fine grain.
    float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 10; i++)
    {
        sum += texture(texture0, fragTexCoord - stepUv * (float(i) + jitter));
    }
    finalColor = sum / 10.0;
}
