/*
 * Gives raylib comparison frames a lit shader and textures that match the engine's. The
 * constructor collects the lights, compiles the shader for that many lamps and looks up the
 * uniform locations; Upload then sends the lights' current values. Both need EngineHost.Current to
 * be set and raylib's graphics context to be open. The lamp count is fixed at construction, so a
 * changed set of lights needs a new instance. Dispose unloads the shader, while textures from
 * LoadTexture are left to the caller.
 */
using System.Numerics;
using Raylib_cs;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Tarnveil.Engine.Texture2D;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// The one lit GLSL program the bare raylib frames draw with: the scene's ambient colour, its sun and
/// its lamps, per pixel, the same formula as ours and no shadows. Lights are gathered from the current
/// host's scenes once; their placement and colours are uploaded each frame.
/// </summary>
internal sealed unsafe class BareLighting : IDisposable
{
    /// <summary>
    /// The attribute names and the mvp, matModel and matNormal uniforms are the ones raylib looks
    /// up by default and fills in when drawing, so renaming one here would cut it off.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// LAMPS isn't GLSL: the constructor puts the lamp count in its place before compiling, since
    /// array sizes must be constants. A lamp fades with the square of 1 - d / range: at half its
    /// range it gives 0.25 of its colour, and from the full range on nothing. sunDirection points
    /// the way the light travels, hence the minus sign.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 lampPosition[LAMPS];
        uniform vec4 lampColor[LAMPS];
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 to = lampPosition[i] - fragPosition;
                float d = length(to);
                float a = clamp(1.0 - d / lampColor[i].a, 0.0, 1.0);
                light += lampColor[i].rgb * max(dot(n, to / d), 0.0) * a * a;
            }
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    private readonly Light? sun;
    private readonly Light[] lamps;
    private readonly int sunDirection;
    private readonly int sunColor;
    private readonly int ambient;
    private readonly int lampPositions;
    private readonly int lampColors;

    public BareLighting()
    {
        var lights = new List<Light>();
        foreach (var scene in EngineHost.Current!.Scenes)
        {
            foreach (var root in scene.Roots)
            {
                // Activity is checked only here: a light switched off later is still uploaded, and
                // one switched on later is left out.
                lights.AddRange(root.GetComponentsInChildren<Light>().Where(l => l.IsActiveAndEnabled));
            }
        }

        // The first directional light found becomes the sun; further ones, and types other than
        // point, are ignored.
        sun = lights.FirstOrDefault(l => l.Type == LightType.Directional);
        lamps = [.. lights.Where(l => l.Type == LightType.Point)];
        // Without lamps the arrays still get one element, because GLSL has no zero-length arrays.
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment.Replace("LAMPS", Math.Max(1, lamps.Length).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        sunDirection = RL.GetShaderLocation(Shader, "sunDirection");
        sunColor = RL.GetShaderLocation(Shader, "sunColor");
        ambient = RL.GetShaderLocation(Shader, "ambient");
        lampPositions = RL.GetShaderLocation(Shader, "lampPosition");
        lampColors = RL.GetShaderLocation(Shader, "lampColor");
    }

    public RlShader Shader { get; }

    /// <summary>Our texture as a raylib one, rows turned top-down, with its filter and wrap.</summary>
    public static RlTexture LoadTexture(Texture2D tex)
    {
        // Pinned because image points straight at the managed pixels while raylib copies them.
        fixed (byte* p = tex.Pixels)
        {
            var image = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The flip works in place, so it is done on a copy and leaves the engine's texture as
            // it was. Only the copy is unloaded; the memory behind image isn't raylib's to free.
            var rows = RL.ImageCopy(image);
            RL.ImageFlipVertical(ref rows); // our rows run bottom-up
            var t = RL.LoadTextureFromImage(rows);
            RL.UnloadImage(rows);
            // Filters other than point become bilinear and, on the next call, wrap modes other
            // than repeat become clamp.
            RL.SetTextureFilter(t, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(t, tex.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return t;
        }
    }

    public void Dispose() => RL.UnloadShader(Shader);

    public void Upload()
    {
        // With no sun the colour is black, so the downward direction only fills the uniform and
        // adds no light.
        var sunDir = sun?.Transform.Forward ?? -MathUtil.Up;
        var sunRgb = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var amb = EngineHost.Current!.ActiveScene.RenderSettings.AmbientLight;
        RL.SetShaderValue(Shader, sunDirection, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, sunColor, sunRgb, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        // Same length as the shader's arrays, including the single slot kept when there are no
        // lamps.
        Span<Vector3> at = stackalloc Vector3[Math.Max(1, lamps.Length)];
        Span<Vector4> colors = stackalloc Vector4[Math.Max(1, lamps.Length)];
        for (var i = 0; i < lamps.Length; i++)
        {
            var l = lamps[i];
            at[i] = l.Transform.Position;
            // Intensity is folded into the colour, and the fourth component carries the range,
            // which the shader reads as lampColor[i].a. Colour 0.5 at intensity 2 is sent as 1.
            colors[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range);
        }

        fixed (Vector3* p = at)
        {
            RL.SetShaderValueV(Shader, lampPositions, p, ShaderUniformDataType.Vec3, at.Length);
        }

        fixed (Vector4* p = colors)
        {
            RL.SetShaderValueV(Shader, lampColors, p, ShaderUniformDataType.Vec4, colors.Length);
        }
    }
}
