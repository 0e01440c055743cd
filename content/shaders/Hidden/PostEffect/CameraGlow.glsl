#version 330
// Bright parts of the image take on the glow colour (its alpha is the strength).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _GlowColor;
out vec4 finalColor;
void main()
{
    vec4 src = texture(texture0, fragTexCoord);
    float luma = dot(src.rgb, vec3(0.2126, 0.7152, 0.0722));
    finalColor = vec4(src.rgb + _GlowColor.rgb * _GlowColor.a * smoothstep(0.5, 1.0, luma), src.a);
}
