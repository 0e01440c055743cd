namespace Tarnveil.Engine;

/// <summary>Shaders every build has, so materials work before any content is loaded.</summary>
internal static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Diffuse = "Diffuse";
    public const string BlitCopy = "Hidden/BlitCopy";

    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly (string Name, string Source)[] All =
    [
        (UnlitColor, """
            #vertex
            """ + "\n" + MeshVertex + "\n" + """
            #fragment
            #version 330
            in vec4 fragColor;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = colDiffuse * fragColor; }
            """),
        (UnlitTexture, """
            #vertex
            """ + "\n" + MeshVertex + "\n" + """
            #fragment
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
            """),
        (Diffuse, """
            #vertex
            """ + "\n" + MeshVertex + "\n" + """
            #fragment
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            in vec3 fragNormal;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform vec4 _LightDir;
            out vec4 finalColor;
            void main()
            {
                vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : normalize(vec3(0.4, 0.8, -0.45));
                float d = max(dot(normalize(fragNormal), l), 0.0);
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                finalColor = vec4(c.rgb * (0.4 + 0.6 * d), c.a);
            }
            """),
        (BlitCopy, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord); }
            """),
    ];
}
