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
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 10; i++)
    {
        sum += texture(texture0, fragTexCoord - stepUv * float(i));
    }
    finalColor = sum / 10.0;
}
