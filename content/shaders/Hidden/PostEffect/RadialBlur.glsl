#pass
#fragment
#version 330
// Pass 0: the small image smeared outward from the centre.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _BlurFactor;
uniform vec4 _BlurCenter;
out vec4 finalColor;
void main()
{
    vec2 dir = fragTexCoord - _BlurCenter.xy;
    float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 10; i++)
    {
        sum += texture(texture0, fragTexCoord - dir * _BlurFactor * (float(i) + jitter));
    }
    finalColor = sum / 10.0;
}
#pass
#fragment
#version 330
// Pass 1: the blurred image over the sharp one, more of it away from the centre.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BlurTex;
uniform vec4 _BlurCenter;
uniform float _LerpFactor;
out vec4 finalColor;
void main()
{
    vec4 sharp = texture(texture0, fragTexCoord);
    vec4 blurred = texture(_BlurTex, fragTexCoord);
    float away = smoothstep(0.1, 0.5, length(fragTexCoord - _BlurCenter.xy));
    finalColor = mix(sharp, blurred, away * clamp(_LerpFactor * 2.0, 0.0, 1.0));
}
