using System.Numerics;
using Raylib_cs;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Camera = Tarnveil.Engine.Camera;
using Material = Tarnveil.Engine.Material;
using Texture2D = Tarnveil.Engine.Texture2D;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// The picture the live scene draws, made the plain raylib way: models from their GLB files,
/// raylib's own animation, one lit GLSL program with the scene's lights, billboards and strips.
/// Placements, camera and lights are read from the scene each frame.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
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

    // Our models are the GLB's mirrored in Z.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Dictionary<string, (Model Model, nint Animations, int Count, int Run)> models = new(StringComparer.Ordinal);
    private readonly Dictionary<Material, RlMaterial> materials = [];
    private readonly List<RlTexture> textures = [];
    private readonly List<(Renderer Source, Model Model, int Mesh, RlMaterial Material, nint Clip)> draws = [];
    private readonly List<(ParticleSystem System, RlColor Color, bool Additive)> sprays = [];
    private readonly List<(TrailRenderer Trail, RlColor Color, bool Additive)> trails = [];
    private readonly RlShader lit;
    private readonly Light? sun;
    private readonly Light[] lamps;
    private readonly int sunDirection;
    private readonly int sunColor;
    private readonly int ambient;
    private readonly int lampPositions;
    private readonly int lampColors;
    private readonly RlTexture white;
    private readonly Vector3[] points = new Vector3[1024];
    private readonly Vector3[] strip = new Vector3[128];

    public BareScene(string modelFolder, RlTexture white)
    {
        this.white = white;
        var host = EngineHost.Current!;
        var renderers = new List<Renderer>();
        var lights = new List<Light>();
        foreach (var scene in host.Scenes)
        {
            foreach (var root in scene.Roots)
            {
                renderers.AddRange(root.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled));
                lights.AddRange(root.GetComponentsInChildren<Light>().Where(l => l.IsActiveAndEnabled));
            }
        }

        sun = lights.FirstOrDefault(l => l.Type == LightType.Directional);
        lamps = [.. lights.Where(l => l.Type == LightType.Point)];
        lit = RL.LoadShaderFromMemory(Vertex, Fragment.Replace("LAMPS", Math.Max(1, lamps.Length).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        sunDirection = RL.GetShaderLocation(lit, "sunDirection");
        sunColor = RL.GetShaderLocation(lit, "sunColor");
        ambient = RL.GetShaderLocation(lit, "ambient");
        lampPositions = RL.GetShaderLocation(lit, "lampPosition");
        lampColors = RL.GetShaderLocation(lit, "lampColor");

        foreach (var r in renderers)
        {
            switch (r)
            {
                case ParticleSystem ps:
                    sprays.Add((ps, Tint(ps.SharedMaterial), ps.SharedMaterial?.Blend == MaterialBlend.Additive));
                    break;
                case TrailRenderer t:
                    trails.Add((t, Tint(t.SharedMaterial), t.SharedMaterial?.Blend == MaterialBlend.Additive));
                    break;
                case MeshRenderer mr when mr.GetComponent<MeshFilter>()?.Mesh is { } mesh:
                    Add(mr, mesh, modelFolder);
                    break;
                case SkinnedMeshRenderer sk when sk.SharedMesh is { } mesh:
                    Add(sk, mesh, modelFolder);
                    break;
            }
        }
    }

    public int Draws => draws.Count + sprays.Count + trails.Count;

    public void Frame(int frame)
    {
        var cam = Camera.Main!;
        UploadLights();
        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        for (var i = 0; i < draws.Count; i++)
        {
            var (source, model, mesh, material, clip) = draws[i];
            if (clip != 0)
            {
                var anim = *(ModelAnimation*)clip;
                RL.UpdateModelAnimation(model, anim, (frame + (i * 7)) % Math.Max(1, anim.FrameCount));
            }

            RL.DrawMesh(model.Meshes[mesh], material, Matrix4x4.Transpose(Mirror * source.Transform.LocalToWorld));
        }

        var view = new Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.DisableDepthMask();
        foreach (var (ps, color, additive) in sprays)
        {
            RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var n = ps.GetPositions(points);
            for (var p = 0; p < n; p++)
            {
                RL.DrawBillboard(view, white, points[p], ps.StartSize, color);
            }

            RL.EndBlendMode();
        }

        foreach (var (t, color, additive) in trails)
        {
            RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var n = Math.Min(t.PointCount, strip.Length / 2);
            var half = new Vector3(0, t.Width * 0.5f, 0);
            for (var p = 0; p < n; p++)
            {
                var at = t.GetPoint(p);
                strip[p * 2] = at - half;
                strip[(p * 2) + 1] = at + half;
            }

            RL.DrawTriangleStrip3D(strip, n * 2, color);
            RL.EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        RL.UnloadShader(lit);
        foreach (var t in textures)
        {
            RL.UnloadTexture(t);
        }

        foreach (var m in models.Values)
        {
            RL.UnloadModelAnimations((ModelAnimation*)m.Animations, m.Count);
            RL.UnloadModel(m.Model);
        }
    }

    private static RlColor Tint(Material? m)
    {
        var (r, g, b, a) = (m?.Color ?? Tarnveil.Engine.Color.White).ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void UploadLights()
    {
        var sunDir = sun?.Transform.Forward ?? -Vector3.UnitY;
        var sunRgb = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var amb = EngineHost.Current!.ActiveScene.RenderSettings.AmbientLight;
        RL.SetShaderValue(lit, sunDirection, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, sunColor, sunRgb, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Span<Vector3> at = stackalloc Vector3[Math.Max(1, lamps.Length)];
        Span<Vector4> colors = stackalloc Vector4[Math.Max(1, lamps.Length)];
        for (var i = 0; i < lamps.Length; i++)
        {
            var l = lamps[i];
            at[i] = l.Transform.Position;
            colors[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range);
        }

        fixed (Vector3* p = at)
        {
            RL.SetShaderValueV(lit, lampPositions, p, ShaderUniformDataType.Vec3, at.Length);
        }

        fixed (Vector4* p = colors)
        {
            RL.SetShaderValueV(lit, lampColors, p, ShaderUniformDataType.Vec4, colors.Length);
        }
    }

    private void Add(Renderer r, Tarnveil.Engine.Mesh mesh, string folder)
    {
        var name = mesh.Name;
        var slash = name.IndexOf('/');
        var file = Path.Combine(folder, (slash < 0 ? name : name[..slash]) + ".glb");
        if (!File.Exists(file))
        {
            return;
        }

        if (!models.TryGetValue(file, out var entry))
        {
            var model = RL.LoadModel(file);
            var count = 0;
            var anims = RL.LoadModelAnimations(file, ref count);
            var run = count > 0 ? 0 : -1;
            for (var i = 0; i < count; i++)
            {
                if (new string(anims[i].Name) == "run")
                {
                    run = i;
                }
            }

            models[file] = entry = (model, (nint)anims, count, run);
        }

        var mats = r.SharedMaterials;
        if (slash < 0)
        {
            // One mesh with parts: raylib loads each part as a mesh of its own, in order.
            for (var s = 0; s < mesh.SubmeshCount && s < entry.Model.MeshCount; s++)
            {
                draws.Add((r, entry.Model, s, MaterialFor(mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)]), 0));
            }

            return;
        }

        // A named part of a model: raylib's mesh with the same number of vertices.
        for (var i = 0; i < entry.Model.MeshCount; i++)
        {
            if (entry.Model.Meshes[i].VertexCount == mesh.Vertices.Length)
            {
                var clip = r is SkinnedMeshRenderer && entry.Run >= 0 ? (nint)((ModelAnimation*)entry.Animations + entry.Run) : 0;
                draws.Add((r, entry.Model, i, MaterialFor(mats.Length == 0 ? null : mats[0]), clip));
                return;
            }
        }
    }

    private RlMaterial MaterialFor(Material? m)
    {
        if (m is not null && materials.TryGetValue(m, out var made))
        {
            return made;
        }

        made = RL.LoadMaterialDefault();
        var unlit = m?.Shader.Name.StartsWith("Unlit/", StringComparison.Ordinal) ?? false;
        if (!unlit)
        {
            made.Shader = lit;
        }

        made.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(m);
        if (m?.MainTexture is Texture2D tex)
        {
            fixed (byte* p = tex.Pixels)
            {
                var image = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var rows = RL.ImageCopy(image);
                RL.ImageFlipVertical(ref rows); // our rows run bottom-up
                var t = RL.LoadTextureFromImage(rows);
                RL.UnloadImage(rows);
                RL.SetTextureFilter(t, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                RL.SetTextureWrap(t, tex.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                textures.Add(t);
                made.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
            }
        }

        if (m is not null)
        {
            materials[m] = made;
        }

        return made;
    }
}
