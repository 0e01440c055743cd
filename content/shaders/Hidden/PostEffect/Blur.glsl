#version 330
// One direction of a 9-tap Gaussian; _BlurStep is the distance between taps in texture units.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _BlurStep;
out vec4 finalColor;
void main()
{
    float w[5] = float[](0.2270270, 0.1945946, 0.1216216, 0.0540541, 0.0162162);
    vec4 sum = texture(texture0, fragTexCoord) * w[0];
    for (int i = 1; i < 5; i++)
    {
        vec2 o = _BlurStep.xy * float(i);
        sum += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * w[i];
    }
    finalColor = sum;
}
