using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnveil.Engine;
using Color = Tarnveil.Engine.Color;
using RaylibColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Shader = Tarnveil.Engine.Shader;
using Material = Tarnveil.Engine.Material;
using Mesh = Tarnveil.Engine.Mesh;
using Texture2D = Tarnveil.Engine.Texture2D;
using RenderTexture = Tarnveil.Engine.RenderTexture;
using Texture = Tarnveil.Engine.Texture;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// The engine's graphics device over raylib's GL layer. Engine matrices (row vectors) are
/// transposed into raylib's column form; clip space is GL's, so projections pass through.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int FirstMapLocation = (int)ShaderLocationIndex.MapAlbedo;
    private const int MaxMaps = 11;

    private readonly Dictionary<int, GpuTexture> textures = [];
    private readonly Dictionary<int, GpuRenderTexture> renderTextures = [];
    private readonly Dictionary<int, GpuMesh> meshes = [];
    private readonly Dictionary<int, GpuShader?> shaders = [];
    private readonly HashSet<string> reportedShaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedFallbacks = new(StringComparer.Ordinal);
    private Raylib_cs.Material drawMaterial;
    private Raylib_cs.Texture2D white;
    private RenderTexture? target;
    private bool inTextureMode;
    private bool in3D;
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelview;

    public RaylibGraphicsDevice()
    {
        drawMaterial = RL.LoadMaterialDefault();
        var img = RL.GenImageColor(1, 1, new RaylibColor(255, 255, 255, 255));
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public string Name => "raylib";

    public bool SupportsImageEffects => true;

    public int Width => inTextureMode && target is not null ? target.Width : RL.GetScreenWidth();

    public int Height => inTextureMode && target is not null ? target.Height : RL.GetScreenHeight();

    public int DrawCalls { get; private set; }

    public bool IsShaderSupported(Shader shader) => GetShader(shader) is not null;

    public void BeginFrame()
    {
        DrawCalls = 0;
        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Leaves 3D and texture modes so 2D drawing (the UI) goes to the screen.</summary>
    public void FinishScene()
    {
        End3D();
        SetRenderTarget(null);
    }

    public void EndFrame()
    {
        FinishScene();
        RL.EndDrawing();
    }

    public void SetRenderTarget(RenderTexture? rt)
    {
        End3D();
        if (inTextureMode)
        {
            RL.EndTextureMode();
            inTextureMode = false;
        }

        target = rt;
        if (rt is not null && GetRenderTexture(rt) is { } gpu)
        {
            RL.BeginTextureMode(gpu.Target);
            inTextureMode = true;
        }
    }

    public void Clear(bool color, bool depth, Color background)
    {
        Rlgl.DrawRenderBatchActive();
        if (color)
        {
            RL.ClearBackground(ToRaylib(background));
        }
        else if (depth)
        {
            GlNative.Clear(GlNative.DepthBufferBit);
        }
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        End3D();
        this.view = view;
        this.projection = projection;
    }

    public void DrawMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model) =>
        DrawCore(mesh, submesh, material, pass, model, default);

    public void DrawSkinnedMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones) =>
        DrawCore(mesh, submesh, material, pass, model, bones);

    private void DrawCore(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones)
    {
        if (mesh.IsReleased || GetMesh(mesh, submesh) is not { } gpuMesh || gpuMesh.VertexCount == 0)
        {
            return;
        }

        var shader = GetShader(material.Shader);
        if (shader is null)
        {
            // A shader that does not build leaves its meshes to the plain lit one, drawn once.
            if (pass != 0 || PlainMeshShader(material.Shader) is not { } plain)
            {
                return;
            }

            shader = plain;
        }

        if (pass < 0 || pass >= shader.Passes.Length)
        {
            return;
        }

        Begin3D();
        var program = shader.Passes[pass];
        ApplyUniforms(program, material.Properties, null);
        var skinned = !bones.IsEmpty && gpuMesh.Skinned && bones.Length <= ShaderLimits.MaxBones;
        if (skinned && program.BoneMatricesLocation >= 0)
        {
            Rlgl.EnableShader(program.Shader.Id);
            fixed (Matrix4x4* p = bones)
            {
                // Our row-vector matrices read column-major are exactly GL's column-vector ones.
                GlNative.UniformMatrix4(program.BoneMatricesLocation, bones.Length, false, (float*)p);
            }
        }

        var skinFlag = skinned ? 1f : 0f;
        if (program.SkinnedLocation >= 0)
        {
            RL.SetShaderValue(program.Shader, program.SkinnedLocation, skinFlag, ShaderUniformDataType.Float);
        }

        drawMaterial.Shader = program.Shader;
        var maps = drawMaterial.Maps;
        for (var i = 0; i < MaxMaps; i++)
        {
            maps[i].Texture = default;
            program.Shader.Locs[FirstMapLocation + i] = i == 0 ? program.MainTextureLocation : -1;
        }

        maps[0].Texture = TextureFor(material.MainTexture) ?? white;
        maps[0].Color = ToRaylib(material.Color);
        var slot = BindTextures(program, material.Properties, maps, 1, null);
        BindTextures(program, Shader.Globals, maps, slot, material.Properties);

        var transparent = material.RenderQueue >= 3000;
        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }

        if (material.Blend == MaterialBlend.Additive)
        {
            RL.BeginBlendMode(BlendMode.Additive);
        }

        RL.DrawMesh(gpuMesh.Mesh, drawMaterial, Matrix4x4.Transpose(model));
        if (material.Blend == MaterialBlend.Additive)
        {
            RL.EndBlendMode();
        }

        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawCalls++;
    }

    /// <summary>Binds the texture values of a property set to free map slots; values the material overrides are skipped.</summary>
    private int BindTextures(GpuProgram program, ShaderProperties values, MaterialMap* maps, int slot, ShaderProperties? overriddenBy)
    {
        foreach (var (name, value) in values)
        {
            if (value.Kind != ShaderValueKind.Texture || slot >= MaxMaps || (overriddenBy is not null && overriddenBy.Contains(name)))
            {
                continue;
            }

            var loc = name == Material.MainTextureProperty ? program.MainTexAliasLocation : program.Location(name);
            if (loc < 0 || TextureFor(value.Texture) is not { } tex)
            {
                continue;
            }

            maps[slot].Texture = tex;
            program.Shader.Locs[FirstMapLocation + slot] = loc;
            slot++;
        }

        return slot;
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        SetRenderTarget(destination);
        var shader = material is null ? null : GetShader(material.Shader);
        var src = TextureFor(source);
        var w = Width;
        var h = Height;
        Rlgl.DrawRenderBatchActive();
        if (shader is not null && material is not null && pass >= 0 && pass < shader.Passes.Length)
        {
            // A blit replaces the target: no blending, which also spares reading the target back.
            var program = shader.Passes[pass];
            RL.BeginShaderMode(program.Shader);
            ApplyUniforms(program, material.Properties, src);
            Rlgl.DisableColorBlend();
            DrawFullTarget(src ?? white, source is RenderTexture, w, h);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            RL.EndShaderMode();
        }
        else
        {
            // No usable material: a plain copy, as image effects expect when their shader is missing.
            Rlgl.DisableColorBlend();
            DrawFullTarget(src ?? white, source is RenderTexture, w, h);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        DrawCalls++;
    }

    /// <summary>The GPU texture for an engine texture (uploading as needed); null if it cannot be made.</summary>
    public Raylib_cs.Texture2D? TextureFor(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return null;
            case RenderTexture rt:
                return GetRenderTexture(rt)?.Target.Texture;
            case Texture2D t2:
                return GetTexture(t2)?.Texture;
            default:
                return null;
        }
    }

    public byte[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var result = new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
        if (width <= 0 || height <= 0)
        {
            return result;
        }

        Rlgl.DrawRenderBatchActive();
        Image image;
        if (source is null)
        {
            image = RL.LoadImageFromScreen();
        }
        else if (GetRenderTexture(source) is { } rt)
        {
            image = RL.LoadImageFromTexture(rt.Target.Texture);
            RL.ImageFlipVertical(ref image); // render textures keep their rows bottom-up
        }
        else
        {
            return result;
        }

        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var src = (byte*)image.Data;
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            if (sy < 0 || sy >= image.Height)
            {
                continue;
            }

            for (var col = 0; col < width; col++)
            {
                var sx = x + col;
                if (sx >= 0 && sx < image.Width)
                {
                    new ReadOnlySpan<byte>(src + (((sy * image.Width) + sx) * 4), 4).CopyTo(result.AsSpan(((row * width) + col) * 4));
                }
            }
        }

        RL.UnloadImage(image);
        return result;
    }

    public void Release(GraphicsResource resource)
    {
        if (textures.Remove(resource.Id, out var t))
        {
            RL.UnloadTexture(t.Texture);
        }

        if (renderTextures.Remove(resource.Id, out var rt))
        {
            RL.UnloadRenderTexture(rt.Target);
        }

        if (meshes.Remove(resource.Id, out var m))
        {
            m.Unload();
        }

        if (shaders.Remove(resource.Id, out var s))
        {
            s?.Unload();
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            RL.UnloadTexture(t.Texture);
        }

        foreach (var rt in renderTextures.Values)
        {
            RL.UnloadRenderTexture(rt.Target);
        }

        foreach (var m in meshes.Values)
        {
            m.Unload();
        }

        foreach (var s in shaders.Values)
        {
            s?.Unload();
        }

        textures.Clear();
        renderTextures.Clear();
        meshes.Clear();
        shaders.Clear();
        RL.UnloadTexture(white);
    }

    internal static RaylibColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RaylibColor(r, g, b, a);
    }

    private static void DrawFullTarget(Raylib_cs.Texture2D tex, bool flipped, int w, int h)
    {
        // Render textures hold rows bottom-up; drawing them with a negative source height keeps
        // every target in the same orientation as the screen.
        var src = new Rectangle(0, 0, tex.Width, flipped ? -tex.Height : tex.Height);
        RL.DrawTexturePro(tex, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0, RaylibColor.White);
    }

    private void Begin3D()
    {
        if (in3D)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        in3D = true;
    }

    private void End3D()
    {
        if (!in3D)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        in3D = false;
    }

    private void ApplyUniforms(GpuProgram program, ShaderProperties properties, Raylib_cs.Texture2D? source)
    {
        foreach (var (name, value) in Shader.Globals)
        {
            if (!properties.Contains(name))
            {
                SetUniform(program, name, value);
            }
        }

        foreach (var (name, value) in properties)
        {
            SetUniform(program, name, value);
        }

        if (source is { } s && program.MainTexAliasLocation >= 0)
        {
            RL.SetShaderValueTexture(program.Shader, program.MainTexAliasLocation, s);
        }
    }

    private void SetUniform(GpuProgram program, string name, ShaderValue value)
    {
        var loc = program.Location(name);
        if (loc < 0)
        {
            return;
        }

        switch (value.Kind)
        {
            case ShaderValueKind.Float:
                RL.SetShaderValue(program.Shader, loc, value.Float, ShaderUniformDataType.Float);
                break;
            case ShaderValueKind.Vector:
            case ShaderValueKind.Color:
                RL.SetShaderValue(program.Shader, loc, value.Vector, ShaderUniformDataType.Vec4);
                break;
            case ShaderValueKind.Matrix:
                RL.SetShaderValueMatrix(program.Shader, loc, Matrix4x4.Transpose(value.Matrix));
                break;
            case ShaderValueKind.Texture:
                // Mesh draws bind textures through material maps; blits through the batch's extra units.
                if (!in3D && name != Material.MainTextureProperty && TextureFor(value.Texture) is { } t)
                {
                    RL.SetShaderValueTexture(program.Shader, loc, t);
                }

                break;
        }
    }

    private GpuShader? PlainMeshShader(Shader failed)
    {
        var plain = Shader.Find("Diffuse");
        if (plain is null || ReferenceEquals(plain, failed) || GetShader(plain) is not { } built)
        {
            return null;
        }

        if (reportedFallbacks.Add(failed.Name))
        {
            Log.Warning($"Meshes with shader '{failed.Name}' are drawn with the plain '{plain.Name}' shader instead");
        }

        return built;
    }

    private GpuShader? GetShader(Shader shader)
    {
        if (shaders.TryGetValue(shader.Id, out var cached))
        {
            return cached;
        }

        var built = GpuShader.Build(shader, out var error);
        shaders[shader.Id] = built;
        if (built is null && reportedShaders.Add(shader.Name))
        {
            Log.Warning($"Shader '{shader.Name}' is not supported: {error}");
        }

        return built;
    }

    private GpuTexture? GetTexture(Texture2D tex)
    {
        if (tex.IsReleased)
        {
            return null;
        }

        if (textures.TryGetValue(tex.Id, out var g) && g.Version == tex.Version)
        {
            return g;
        }

        fixed (byte* p = tex.Pixels)
        {
            var image = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (g is not null && g.Texture.Width == tex.Width && g.Texture.Height == tex.Height)
            {
                RL.UpdateTexture(g.Texture, p);
            }
            else
            {
                if (g is not null)
                {
                    RL.UnloadTexture(g.Texture);
                }

                g = new GpuTexture { Texture = RL.LoadTextureFromImage(image) };
            }
        }

        ApplySampler(g.Texture, tex);
        g.Version = tex.Version;
        textures[tex.Id] = g;
        return g;
    }

    private GpuRenderTexture? GetRenderTexture(RenderTexture rt)
    {
        if (rt.IsReleased)
        {
            return null;
        }

        if (!renderTextures.TryGetValue(rt.Id, out var g))
        {
            var made = rt.Format == RenderTextureFormat.Depth ? LoadDepthTarget(rt.Width, rt.Height) : RL.LoadRenderTexture(rt.Width, rt.Height);
            g = new GpuRenderTexture { Target = made, Version = -1 };
            renderTextures[rt.Id] = g;
        }

        if (g.Version != rt.Version)
        {
            ApplySampler(g.Target.Texture, rt);
            g.Version = rt.Version;
        }

        return g;
    }

    /// <summary>A float colour target holding depth (what shadow lookups read) with its own depth buffer.</summary>
    private static RenderTexture2D LoadDepthTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR32, 1);
        var depth = Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Warning("Depth render target is incomplete on this device; shadows may be missing");
        }

        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private static void ApplySampler(Raylib_cs.Texture2D t, Texture settings)
    {
        if (t.Format == PixelFormat.UncompressedR32)
        {
            RL.SetTextureFilter(t, TextureFilter.Point);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return;
        }

        RL.SetTextureFilter(t, settings.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, settings.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private GpuMeshPart? GetMesh(Mesh mesh, int submesh)
    {
        if (meshes.TryGetValue(mesh.Id, out var g) && g.Version != mesh.Version && g.CanRefresh(mesh))
        {
            g.Refresh(mesh);
        }
        else if (g is null || g.Version != mesh.Version)
        {
            g?.Unload();
            g = GpuMesh.Upload(mesh);
            meshes[mesh.Id] = g;
        }

        return g.Part(submesh);
    }

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
    }

    private sealed class GpuRenderTexture
    {
        public RenderTexture2D Target;
        public int Version;
    }

    private sealed class GpuMeshPart
    {
        public Raylib_cs.Mesh Mesh;
        public int VertexCount;
        public bool Skinned;
    }

    private sealed class GpuMesh
    {
        private readonly List<GpuMeshPart> parts = [];

        public int Version { get; private set; }

        public int Shape { get; private set; }

        /// <summary>Same shape as uploaded and only plain vertex data (no skin, no second UV set): the buffers can be rewritten in place.</summary>
        public bool CanRefresh(Mesh mesh) =>
            Shape == mesh.ShapeVersion && parts.Count == mesh.SubmeshCount && !parts.Exists(p => p.Skinned || p.Mesh.TexCoords2 != null);

        /// <summary>Rewrites positions, UVs, normals and colours of every part and sends them to the GPU buffers already there.</summary>
        public void Refresh(Mesh mesh)
        {
            Version = mesh.Version;
            for (var s = 0; s < parts.Count; s++)
            {
                var part = parts[s];
                if (part.VertexCount == 0)
                {
                    continue;
                }

                var rm = part.Mesh;
                var hasColors = Fill(mesh, mesh.GetTriangles(s), ref rm, false);
                var n = part.VertexCount;
                RL.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 3 * sizeof(float), 0);
                RL.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 2 * sizeof(float), 0);
                RL.UpdateMeshBuffer(rm, 2, rm.Normals, n * 3 * sizeof(float), 0);
                if (hasColors)
                {
                    RL.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
                }
            }
        }

        public static GpuMesh Upload(Mesh mesh)
        {
            var g = new GpuMesh { Version = mesh.Version, Shape = mesh.ShapeVersion };
            for (var s = 0; s < mesh.SubmeshCount; s++)
            {
                g.parts.Add(UploadPart(mesh, mesh.GetTriangles(s)));
            }

            return g;
        }

        public GpuMeshPart? Part(int submesh) => submesh >= 0 && submesh < parts.Count ? parts[submesh] : null;

        public void Unload()
        {
            foreach (var p in parts.Where(p => p.VertexCount > 0))
            {
                RL.UnloadMesh(p.Mesh);
            }

            parts.Clear();
        }

        private static GpuMeshPart UploadPart(Mesh mesh, int[] tris)
        {
            var v = mesh.Vertices;
            if (tris.Length == 0 || v.Length == 0)
            {
                return new GpuMeshPart();
            }

            // Every triangle gets its own vertices: 16-bit indices would cap meshes at 65535 vertices.
            var n = tris.Length;
            var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
            rm.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            rm.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            var hasColors = mesh.Colors.Length == v.Length;
            if (hasColors)
            {
                rm.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            }

            var skinned = mesh.IsSkinned && mesh.BindPoses.Length <= ShaderLimits.MaxBones;
            if (skinned)
            {
                rm.BoneIds = (byte*)RL.MemAlloc((uint)(n * 4));
                rm.BoneWeights = (float*)RL.MemAlloc((uint)(n * 4 * sizeof(float)));
            }

            var uv2 = mesh.Uv2;
            if (uv2.Length == v.Length)
            {
                rm.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            }

            Fill(mesh, tris, ref rm, skinned);
            RL.UploadMesh(ref rm, false);
            return new GpuMeshPart { Mesh = rm, VertexCount = n, Skinned = skinned };
        }

        /// <summary>Copies the mesh's vertex data into the part's CPU arrays, one vertex per index; returns whether colours were written.</summary>
        private static bool Fill(Mesh mesh, int[] tris, ref Raylib_cs.Mesh rm, bool skinned)
        {
            var v = mesh.Vertices;
            var n = tris.Length;
            var uv2 = mesh.Uv2;
            var hasColors = mesh.Colors.Length == v.Length && rm.Colors != null;
            var uv = mesh.Uv;
            var normals = mesh.Normals;
            for (var i = 0; i < n; i++)
            {
                var idx = tris[i];
                var p = v[idx];
                rm.Vertices[(i * 3) + 0] = p.X;
                rm.Vertices[(i * 3) + 1] = p.Y;
                rm.Vertices[(i * 3) + 2] = p.Z;
                var t = idx < uv.Length ? uv[idx] : Vector2.Zero;
                rm.TexCoords[(i * 2) + 0] = t.X;
                rm.TexCoords[(i * 2) + 1] = 1f - t.Y; // our v runs up the image, GL rows run down
                var nn = idx < normals.Length ? normals[idx] : new Vector3(0, 1, 0);
                rm.Normals[(i * 3) + 0] = nn.X;
                rm.Normals[(i * 3) + 1] = nn.Y;
                rm.Normals[(i * 3) + 2] = nn.Z;
                if (skinned)
                {
                    var w = mesh.BoneWeights[idx];
                    rm.BoneIds[(i * 4) + 0] = (byte)w.Bone0;
                    rm.BoneIds[(i * 4) + 1] = (byte)w.Bone1;
                    rm.BoneIds[(i * 4) + 2] = (byte)w.Bone2;
                    rm.BoneIds[(i * 4) + 3] = (byte)w.Bone3;
                    rm.BoneWeights[(i * 4) + 0] = w.Weight0;
                    rm.BoneWeights[(i * 4) + 1] = w.Weight1;
                    rm.BoneWeights[(i * 4) + 2] = w.Weight2;
                    rm.BoneWeights[(i * 4) + 3] = w.Weight3;
                }

                if (rm.TexCoords2 != null)
                {
                    rm.TexCoords2[(i * 2) + 0] = uv2[idx].X;
                    rm.TexCoords2[(i * 2) + 1] = 1f - uv2[idx].Y;
                }

                if (hasColors)
                {
                    var (r, gg, b, a) = mesh.Colors[idx].ToBytes();
                    rm.Colors[(i * 4) + 0] = r;
                    rm.Colors[(i * 4) + 1] = gg;
                    rm.Colors[(i * 4) + 2] = b;
                    rm.Colors[(i * 4) + 3] = a;
                }
            }

            return hasColors;
        }
    }

    private sealed class GpuProgram
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public Raylib_cs.Shader Shader;
        public int MainTextureLocation;
        public int MainTexAliasLocation;
        public int BoneMatricesLocation;
        public int SkinnedLocation;

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var loc))
            {
                loc = RL.GetShaderLocation(Shader, name);
                locations[name] = loc;
            }

            return loc;
        }
    }

    private sealed class GpuShader
    {
        public GpuProgram[] Passes { get; private init; } = [];

        public static GpuShader? Build(Shader shader, out string error)
        {
            var programs = new List<GpuProgram>();
            foreach (var pass in shader.Passes)
            {
                if (!Compiles(pass.Vertex, GlNative.VertexShader, out error) || !Compiles(pass.Fragment, GlNative.FragmentShader, out error))
                {
                    foreach (var p in programs)
                    {
                        RL.UnloadShader(p.Shader);
                    }

                    return null;
                }

                var s = RL.LoadShaderFromMemory(pass.Vertex, pass.Fragment);
                if (!RL.IsShaderValid(s))
                {
                    error = "link failed";
                    return null;
                }

                var program = new GpuProgram { Shader = s };
                program.MainTextureLocation = s.Locs[FirstMapLocation];
                program.MainTexAliasLocation = program.Location(Material.MainTextureProperty);
                program.BoneMatricesLocation = program.Location("boneMatrices");
                program.SkinnedLocation = program.Location("_Skinned");
                programs.Add(program);
            }

            error = string.Empty;
            return new GpuShader { Passes = [.. programs] };
        }

        public void Unload()
        {
            foreach (var p in Passes)
            {
                RL.UnloadShader(p.Shader);
            }
        }

        private static bool Compiles(string? code, int type, out string error)
        {
            error = string.Empty;
            if (code is null)
            {
                return true;
            }

            var bytes = System.Text.Encoding.UTF8.GetBytes(code + "\0");
            fixed (byte* p = bytes)
            {
                var id = Rlgl.CompileShader((sbyte*)p, type);
                if (id == 0)
                {
                    error = (type == GlNative.VertexShader ? "vertex" : "fragment") + " stage does not compile";
                    return false;
                }

                GlNative.DeleteShader(id);
            }

            return true;
        }
    }
}
