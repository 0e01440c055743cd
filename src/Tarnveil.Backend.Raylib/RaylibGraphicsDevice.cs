/*
 * Draws the engine's meshes and full-target blits through raylib and direct GL calls, making GPU
 * copies of textures, render targets, meshes and shaders on first use and keeping them by resource
 * id until Release or Dispose. A frame runs from BeginFrame through target, camera, draw and blit
 * calls to EndFrame. Mesh draws enter a 3D state when needed, and a change of target or camera
 * leaves it, giving raylib's batch its own GL state back. Program, texture and version caches
 * spare repeated GL calls and must be dropped when raylib changes the same state.
 */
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
    /// <summary>
    /// The tables for textures, render textures and meshes hold a version with each entry; a lookup
    /// that finds it differs from the engine object's brings the GPU copy up to date.
    /// </summary>
    private readonly Dictionary<int, GpuTexture> textures = [];
    private readonly Dictionary<int, GpuRenderTexture> renderTextures = [];
    private readonly Dictionary<int, GpuMesh> meshes = [];
    /// <summary>
    /// A null value records a shader that did not build, so later draws get the answer at once
    /// instead of compiling it again.
    /// </summary>
    private readonly Dictionary<int, GpuShader?> shaders = [];
    /// <summary>
    /// Names already warned about, so two shader objects with the same name give one message.
    /// </summary>
    private readonly HashSet<string> reportedShaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedFallbacks = new(StringComparer.Ordinal);
    /// <summary>
    /// Length of boundTextures and the limit in UnitFor: unit 0 is for the main texture, 1 to 15
    /// for the other samplers.
    /// </summary>
    private const int MaxTextureUnits = 16;
    private const string SceneLightCount = "_LightCount";
    private const string ShadowParams = "_ShadowParams";
    private const string FogRange = "_FogRange";
    private const string FogParam = "_FogParam";
    private const string FogHeightColor = "_FogHeightColor";
    private const string LightmapOn = "_LightmapOn";

    /// <summary>
    /// GL texture id last bound to each unit by BindTextures, 0 for none; a unit that already holds
    /// the wanted id is skipped.
    /// </summary>
    private readonly uint[] boundTextures = new uint[MaxTextureUnits];
    /// <summary>
    /// A single opaque white pixel, used where a texture is null or cannot be made, so a shader
    /// that multiplies by its texture keeps its colour.
    /// </summary>
    private Raylib_cs.Texture2D white;
    /// <summary>
    /// The program Use last enabled. Null means another one may be bound, so the next draw has to
    /// enable its own again.
    /// </summary>
    private GpuProgram? current;
    /// <summary>
    /// One past the highest unit bound since the last EndMeshState, which unbinds that many.
    /// </summary>
    private int unitsUsed;
    private bool additiveOn;
    private bool depthWritesOff;
    /// <summary>
    /// The next three fields are the key of the cached switches value: it holds while the material,
    /// its property version and the globals' version stay the same.
    /// </summary>
    private Material? switchesFor;
    private int switchesVersion;
    private int switchesGlobals;
    private int switches;
    /// <summary>
    /// Grows with each SetCamera; a program that carries another number gets the view and
    /// projection again before it draws.
    /// </summary>
    private int cameraVersion;
    /// <summary>
    /// Kept ready so that a draw needs a single multiplication for its mvp matrix.
    /// </summary>
    private Matrix4x4 viewProjection = Matrix4x4.Identity;
    private RenderTexture? target;
    private bool inTextureMode;
    private bool in3D;
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;
    /// <summary>
    /// raylib's own matrices, stored by Begin3D and put back by End3D.
    /// </summary>
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelview;

    /// <summary>
    /// Needs an open window, since the white texture is uploaded to the GL context right away.
    /// </summary>
    public RaylibGraphicsDevice()
    {
        var img = RL.GenImageColor(1, 1, new RaylibColor(255, 255, 255, 255));
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public string Name => "raylib";

    public bool SupportsImageEffects => true;

    /// <summary>
    /// Follows the target only while texture mode is on. After SetRenderTarget with a released
    /// target, target is set but inTextureMode is false, and the screen's size is the right answer.
    /// </summary>
    public int Width => inTextureMode && target is not null ? target.Width : RL.GetScreenWidth();

    public int Height => inTextureMode && target is not null ? target.Height : RL.GetScreenHeight();

    public int DrawCalls { get; private set; }

    /// <summary>
    /// The first question about a shader builds it, so this can take time and log a warning.
    /// </summary>
    public bool IsShaderSupported(Shader shader) => GetShader(shader) is not null;

    public void BeginFrame()
    {
        DrawCalls = 0;
        RL.BeginDrawing();
        // With culling off a triangle is drawn whichever way it winds, so a model matrix that
        // mirrors its mesh does not make it vanish.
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
        // Comes before the framebuffer changes, because End3D flushes the batch and restores
        // matrices that belong to the old target.
        End3D();
        if (inTextureMode)
        {
            RL.EndTextureMode();
            inTextureMode = false;
        }

        target = rt;
        // A released target gives null here, and drawing then goes to the screen.
        if (rt is not null && GetRenderTexture(rt) is { } gpu)
        {
            RL.BeginTextureMode(gpu.Target);
            inTextureMode = true;
        }
    }

    public void Clear(bool color, bool depth, Color background)
    {
        // Drawing still in the batch is flushed first, or it would appear on top of the cleared
        // target.
        Rlgl.DrawRenderBatchActive();
        if (color)
        {
            RL.ClearBackground(ToRaylib(background));
        }
        else if (depth)
        {
            // The depth-only clear goes straight to GL, because raylib's own clear wipes the
            // colour too.
            GlNative.Clear(GlNative.DepthBufferBit);
        }
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        // Leaving 3D makes the next mesh draw run Begin3D again, which hands raylib the new
        // matrices.
        End3D();
        this.view = view;
        this.projection = projection;
        viewProjection = view * projection;
        cameraVersion++;
    }

    /// <summary>
    /// The empty bone span makes DrawCore treat the mesh as unskinned.
    /// </summary>
    public void DrawMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model) =>
        DrawCore(mesh, submesh, material, pass, model, default);

    public void DrawSkinnedMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones) =>
        DrawCore(mesh, submesh, material, pass, model, bones);

    /// <summary>
    /// Draws one submesh with one pass. The mesh and shader are settled first, so a draw that
    /// cannot happen returns before GL state is touched; then come the 3D state, blending and
    /// depth, the program, its uniforms and textures, and last the draw call.
    /// </summary>
    private void DrawCore(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones)
    {
        // GetMesh gives null for a submesh number out of range, and a part without vertices stands
        // for an empty submesh.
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

        // A pass number outside the shader's range draws nothing.
        if (pass < 0 || pass >= shader.Passes.Length)
        {
            return;
        }

        // Flushes raylib's batch on entry, which can bind raylib's program, so it has to come
        // before Use.
        Begin3D();
        // Bones must be given, skin data must have been uploaded, and the bones must fit the
        // shader's array; otherwise the mesh is drawn with the model matrix alone.
        var skinned = !bones.IsEmpty && gpuMesh.Skinned && bones.Length <= ShaderLimits.MaxBones;
        // A render queue of 3000 or more turns depth writes off, so such a surface does not hide
        // what is drawn behind it later; 2999 still writes depth. This precedes Use because a
        // change of blend mode clears current.
        SetDrawState(material.Blend == MaterialBlend.Additive, material.RenderQueue >= 3000);
        var program = shader.Passes[pass].Program(Switches(material, skinned));
        if (program is null)
        {
            return;
        }

        Use(program);
        // Walking all the properties is the costly part of a draw, so it is skipped while this
        // program still holds this material at the same versions.
        if (!ReferenceEquals(program.AppliedMaterial, material) || program.AppliedMaterialVersion != material.Properties.Version || program.AppliedGlobalsVersion != Shader.Globals.Version)
        {
            ApplyMaterial(program, material);
        }

        // Runs for each draw, even with an unchanged material: another program may have taken the
        // units since, and a texture whose pixels changed is uploaded on the way.
        BindTextures(program);
        if (program.CameraVersion != cameraVersion)
        {
            program.CameraVersion = cameraVersion;
            UploadMatrix(program.ViewLocation, view);
            UploadMatrix(program.ProjectionLocation, projection);
        }

        // With row vectors the leftmost matrix acts first, so a point passes through model, view
        // and projection in that order.
        UploadMatrix(program.MvpLocation, model * viewProjection);
        UploadMatrix(program.ModelLocation, model);
        if (program.NormalLocation >= 0)
        {
            // The inverse transpose keeps normals at right angles to the surface under uneven
            // scale: a model scale of (2, 1, 1) scales normals by (0.5, 1, 1). A matrix without an
            // inverse, such as one with a zero scale, sends the identity.
            UploadMatrix(program.NormalLocation, Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
        }

        if (skinned && program.BoneMatricesLocation >= 0)
        {
            fixed (Matrix4x4* p = bones)
            {
                // Our row-vector matrices read column-major are exactly GL's column-vector ones.
                GlNative.UniformMatrix4(program.BoneMatricesLocation, bones.Length, false, (float*)p);
            }
        }

        // For shaders that decide on skinning at run time; where the uniform is absent its
        // location is negative and SetFloat does nothing.
        program.SetFloat(program.SkinnedLocation, skinned ? 1f : 0f);
        if (Rlgl.EnableVertexArray(gpuMesh.Mesh.VaoId))
        {
            if (gpuMesh.Indexed)
            {
                // The null pointer makes GL read the indices from the element buffer that belongs
                // to the vertex array.
                Rlgl.DrawVertexArrayElements(0, gpuMesh.IndexCount, null);
            }
            else
            {
                Rlgl.DrawVertexArray(0, gpuMesh.VertexCount);
            }
        }

        DrawCalls++;
    }

    /// <summary>What the built-in mesh shaders compile in for this draw: skinning, lights, shadows, fog, lightmap.</summary>
    private int Switches(Material material, bool skinned)
    {
        var props = material.Properties;
        if (!ReferenceEquals(switchesFor, material) || switchesVersion != props.Version || switchesGlobals != Shader.Globals.Version)
        {
            switchesFor = material;
            switchesVersion = props.Version;
            switchesGlobals = Shader.Globals.Version;
            // The light count is held to 0 to MaxLights before it is shifted into its bit field,
            // so a bad value cannot spill into the neighbouring switches.
            var lights = Math.Clamp((int)Value(props, SceneLightCount).X, 0, ShaderLimits.MaxLights);
            var fogRange = Value(props, FogRange);
            var heightColor = Value(props, FogHeightColor);
            var fogParam = Value(props, FogParam);
            // Two lights with shadows and linear fog give 4 + 16 + 32 = 52; a skinned draw makes
            // that 53.
            switches = (lights << ShaderSwitch.LightShift)
                | (Value(props, ShadowParams).X > 0.5f ? ShaderSwitch.Shadows : 0)
                | (fogRange.Z > 0.5f ? ShaderSwitch.LinearFog : 0)
                | (heightColor.W > 0f && fogParam.W > fogParam.Z ? ShaderSwitch.HeightFog : 0)
                | (Value(props, LightmapOn).X > 0.5f ? ShaderSwitch.Lightmap : 0);
        }

        // Skinning depends on the draw and not on the material, so it is added outside the cached
        // value.
        return switches | (skinned ? ShaderSwitch.Skinned : 0);
    }

    /// <summary>
    /// The material's own value wins over the global one, and zero stands in for a missing one,
    /// which leaves its switch off.
    /// </summary>
    private static Vector4 Value(ShaderProperties props, string name) =>
        props.TryGet(name, out var v) || Shader.Globals.TryGet(name, out v) ? v.Vector : Vector4.Zero;

    /// <summary>Blending and depth writes of the next draw, changed only when they differ from the last one's.</summary>
    private void SetDrawState(bool additive, bool transparent)
    {
        if (additive != additiveOn)
        {
            // Setting a blend mode can flush raylib's batch, which binds its own program.
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            additiveOn = additive;
            current = null;
        }

        // The flag mirrors GL's depth mask, so a run of draws of the same kind makes no GL call
        // here.
        if (transparent != depthWritesOff)
        {
            if (transparent)
            {
                Rlgl.DisableDepthMask();
            }
            else
            {
                Rlgl.EnableDepthMask();
            }

            depthWritesOff = transparent;
        }
    }

    /// <summary>
    /// The direct GL uniform calls act on whichever program is current, so this must run before
    /// values are sent to the program.
    /// </summary>
    private void Use(GpuProgram program)
    {
        if (!ReferenceEquals(current, program))
        {
            Rlgl.EnableShader(program.Shader.Id);
            current = program;
        }
    }

    /// <summary>Sends the material's values (and the globals it does not set) that differ from what the program holds; lists its textures.</summary>
    private void ApplyMaterial(GpuProgram program, Material material)
    {
        var props = material.Properties;
        program.AppliedMaterial = material;
        program.AppliedMaterialVersion = props.Version;
        program.AppliedGlobalsVersion = Shader.Globals.Version;
        // The list is rebuilt in full: the main texture on unit 0, then the texture properties
        // whose samplers received a unit.
        program.Textures.Clear();
        program.Textures.Add(new TextureBinding(0, material.MainTexture));

        // The map samplers always get units of their own: a comparing sampler must never share the main texture's unit.
        program.UnitFor(program.ShadowMapLocation);
        program.UnitFor(program.LightmapLocation);
        foreach (var (name, value) in Shader.Globals)
        {
            // A global the material overrides is left out. Sending both would change the cached
            // value twice, and upload twice, on each apply.
            if (!props.Contains(name))
            {
                SetCached(program, name, value);
            }
        }

        foreach (var (name, value) in props)
        {
            SetCached(program, name, value);
        }

        // Sent after both loops, so the material's colour wins over a property of the same name.
        program.SetVector(program.DiffuseLocation, material.Color.ToVector4());
    }

    private static void SetCached(GpuProgram program, string name, in ShaderValue value)
    {
        if (value.Kind == ShaderValueKind.Texture)
        {
            var loc = name == Material.MainTextureProperty ? program.MainTexAliasLocation : program.Location(name);
            // Unit 0 already has the main texture from ApplyMaterial, and -1 means there is no
            // such sampler or no unit left, so just units above 0 are listed.
            if (loc >= 0 && program.UnitFor(loc) is var unit and > 0)
            {
                program.Textures.Add(new TextureBinding(unit, value.Texture));
            }

            return;
        }

        var at = program.Location(name);
        switch (value.Kind)
        {
            case ShaderValueKind.Float:
                program.SetFloat(at, value.Float);
                break;
            case ShaderValueKind.Vector:
            case ShaderValueKind.Color:
                program.SetVector(at, value.Vector);
                break;
            case ShaderValueKind.Matrix:
                // A matrix does not fit the Vector4 the value cache compares, so it is sent on
                // each apply.
                UploadMatrix(at, value.Matrix);
                break;
        }
    }

    /// <summary>Binds the program's textures to their units, skipping units that already hold them.</summary>
    private void BindTextures(GpuProgram program)
    {
        var list = program.Textures;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // White replaces a texture that is null or cannot be made, so a sampler does not keep
            // what an earlier draw left on its unit.
            var id = (TextureFor(b.Texture) ?? white).Id;
            if (boundTextures[b.Unit] != id)
            {
                Rlgl.ActiveTextureSlot(b.Unit);
                Rlgl.EnableTexture(id);
                boundTextures[b.Unit] = id;
                unitsUsed = Math.Max(unitsUsed, b.Unit + 1);
            }
        }
    }

    /// <summary>
    /// The matrix is passed by value, so it sits on the stack and its address can be taken without
    /// pinning. A negative location means the program has no such uniform.
    /// </summary>
    private static void UploadMatrix(int location, Matrix4x4 m)
    {
        if (location >= 0)
        {
            // Our row-vector matrix read column-major is GL's column-vector one.
            GlNative.UniformMatrix4(location, 1, false, (float*)&m);
        }
    }

    /// <summary>Leaves the GL state raylib's own drawing expects: no program, vertex array or textures of ours bound.</summary>
    private void EndMeshState()
    {
        // Entering 3D without completing a draw can leave nothing to undo, and the GL calls are
        // then spared.
        if (current is null && unitsUsed == 0 && !additiveOn && !depthWritesOff)
        {
            return;
        }

        // Counts down so that unit 0 is the active one when the loop ends; later texture binds act
        // on the active unit.
        for (var i = unitsUsed - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
            boundTextures[i] = 0;
        }

        unitsUsed = 0;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        current = null;
        if (additiveOn)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            additiveOn = false;
        }

        if (depthWritesOff)
        {
            Rlgl.EnableDepthMask();
            depthWritesOff = false;
        }
    }

    /// <summary>
    /// Draws the source over the whole destination, where null means the screen, and leaves that
    /// destination set as the current target. The material's pass filters the image if it can be
    /// used.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        SetRenderTarget(destination);
        var shader = material is null ? null : GetShader(material.Shader);
        var src = TextureFor(source);
        var w = Width;
        var h = Height;
        Rlgl.DrawRenderBatchActive();
        // A blit takes the pass's Base program; the switch variants are chosen by mesh draws.
        if (shader is not null && material is not null && pass >= 0 && pass < shader.Passes.Length)
        {
            // A blit replaces the target: no blending, which also spares reading the target back.
            var program = shader.Passes[pass].Base;
            program.Forget(); // raylib's batch sets this program's samplers its own way
            RL.BeginShaderMode(program.Shader);
            // Extra textures are registered with raylib's batch and a flush forgets them, so this
            // comes after BeginShaderMode, which can flush, and before the quad is drawn.
            ApplyUniforms(program, material.Properties, src);
            Rlgl.DisableColorBlend();
            DrawFullTarget(src ?? white, source is RenderTexture, w, h);
            // Flushed while the shader and the blend setting are still in force; left in the
            // batch, the quad would be drawn later under other state.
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

    /// <summary>
    /// Returns RGBA bytes, top row first, with x and y counted from the source's top left. Pixels
    /// outside the source stay zero: x = -1 with width 3 leaves column 0 empty and fills columns 1
    /// and 2 from source columns 0 and 1.
    /// </summary>
    public byte[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        // A negative size counts as zero and gives an empty array.
        var result = new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
        if (width <= 0 || height <= 0)
        {
            return result;
        }

        // Drawing still in the batch has not reached the framebuffer and would be missing from the
        // picture.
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

        // The copy below relies on four bytes per pixel, whatever format the image came in.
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
                    // In an image 10 pixels wide, column 3 of row 2 starts at byte (2 * 10 + 3) *
                    // 4 = 92.
                    new ReadOnlySpan<byte>(src + (((sy * image.Width) + sx) * 4), 4).CopyTo(result.AsSpan(((row * width) + col) * 4));
                }
            }
        }

        RL.UnloadImage(image);
        return result;
    }

    /// <summary>
    /// The kind of the resource is not examined: its id is tried in the four tables, and a table
    /// without it is passed over, so releasing something never drawn does nothing.
    /// </summary>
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
            // Null is the record of a shader that did not build, with nothing to unload.
            s?.Unload();
        }
    }

    /// <summary>
    /// Must run while the window is still open, because the unload calls need its GL context.
    /// </summary>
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

    /// <summary>
    /// Enters mesh drawing on the first draw after a target or camera change; while already in 3D
    /// it returns at once, so DrawCore can call it for each draw.
    /// </summary>
    private void Begin3D()
    {
        if (in3D)
        {
            return;
        }

        // 2D drawing still in the batch has to go out under the old matrices before they are
        // replaced.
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

        // Our program, textures and blend mode are taken off first, because the flush that follows
        // draws with raylib's own state.
        EndMeshState();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        in3D = false;
    }

    /// <summary>
    /// The blit's counterpart to ApplyMaterial. It sends values through raylib's setters and skips
    /// the program's value cache, which is why Blit calls Forget on the program.
    /// </summary>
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

        // SetUniform passes over the main texture property, so the blit source is what a shader
        // reads under that name.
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
                // raylib's setter expects its column form, unlike UploadMatrix, which sends the
                // memory as it lies.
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

    /// <summary>
    /// Finds the built "Diffuse" shader to replace a failed one. Null comes back if it does not
    /// exist, is the failed shader itself or does not build either, and the mesh is then not drawn.
    /// </summary>
    private GpuShader? PlainMeshShader(Shader failed)
    {
        var plain = Shader.Find("Diffuse");
        if (plain is null || ReferenceEquals(plain, failed) || GetShader(plain) is not { } built)
        {
            return null;
        }

        // Add returns false for a name already present, so the warning appears once per shader
        // name and not at each draw.
        if (reportedFallbacks.Add(failed.Name))
        {
            Log.Warning($"Meshes with shader '{failed.Name}' are drawn with the plain '{plain.Name}' shader instead");
        }

        return built;
    }

    /// <summary>
    /// Builds a shader on the first request and keeps the outcome, failure included, until Release.
    /// Unlike textures and meshes, no version is compared.
    /// </summary>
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

    /// <summary>
    /// Returns the GPU copy at the engine texture's current version, or null once the texture is
    /// released. New pixels at the same size are written into the existing GL texture; a change
    /// from 64x64 to 128x128 unloads it and loads another.
    /// </summary>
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

        // The pixels are pinned for the upload. The image struct merely points at the managed
        // array, so it must not be passed to UnloadImage, which would free that memory.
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

        // Repeated on each refresh, since a newly loaded GL texture starts with raylib's default
        // filter and wrap.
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
            // The size and format are read when the target is made; a later version change updates
            // its sampling alone.
            var made = rt.Format == RenderTextureFormat.Depth ? LoadDepthTarget(rt.Width, rt.Height) : RL.LoadRenderTexture(rt.Width, rt.Height);
            // Version -1 marks the sampling as not yet set, so the check below sets it in this
            // same call.
            g = new GpuRenderTexture { Target = made, Version = -1 };
            renderTextures[rt.Id] = g;
        }

        if (g.Version != rt.Version)
        {
            // A depth target keeps the comparing, clamped sampling it was made with.
            if (rt.Format != RenderTextureFormat.Depth)
            {
                ApplySampler(g.Target.Texture, rt);
            }

            g.Version = rt.Version;
        }

        return g;
    }

    /// <summary>
    /// A depth-only target: shadow lookups read its depth texture directly (compared and filtered by
    /// the sampler), so a shadow pass writes no colour and a lookup is one fetch.
    /// </summary>
    private static RenderTexture2D LoadDepthTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        // False asks for a texture instead of a renderbuffer, because shadow lookups have to
        // sample it.
        var depth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.EnableTexture(depth);
        // With comparison on, a lookup returns whether the reference depth is at most the stored
        // one, not the depth itself, and linear filtering blends that result over neighbouring
        // texels into softer edges.
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureCompareFunc, GlNative.Lequal);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMinFilter, GlNative.Linear);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMagFilter, GlNative.Linear);
        Rlgl.DisableTexture();
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo); // attaching leaves the screen bound; no colour buffer is set on this one
        // Without a colour attachment, colour drawing and reading are switched off, or GL can
        // count the framebuffer as incomplete.
        GlNative.DrawBuffer(GlNative.None);
        GlNative.ReadBuffer(GlNative.None);
        // An incomplete framebuffer is reported, but the target is still returned and kept.
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Warning("Depth render target is incomplete on this device; shadows may be missing");
        }

        Rlgl.DisableFramebuffer();
        var texture = new Raylib_cs.Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        // The depth texture fills both fields, so TextureFor, which hands out Target.Texture,
        // gives shaders the depth of such a target.
        return new RenderTexture2D { Id = fbo, Texture = texture, Depth = texture };
    }

    /// <summary>
    /// A filter mode other than Point becomes bilinear, and a wrap mode other than Repeat becomes
    /// clamp.
    /// </summary>
    private static void ApplySampler(Raylib_cs.Texture2D t, Texture settings)
    {
        RL.SetTextureFilter(t, settings.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, settings.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// Picks one of three ways: a mesh at the same version is used as it is, a changed one that
    /// CanRefresh accepts is rewritten in its buffers, and otherwise the old copy is unloaded and a
    /// new one uploaded.
    /// </summary>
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

    /// <summary>
    /// A default instance, with VertexCount 0, stands for an empty submesh. It keeps part numbers
    /// equal to submesh numbers, and drawing, refreshing and unloading pass over it.
    /// </summary>
    private sealed class GpuMeshPart
    {
        /// <summary>
        /// Holds raylib's CPU arrays as well as the GPU buffer ids; Refresh writes into those
        /// arrays again.
        /// </summary>
        public Raylib_cs.Mesh Mesh;
        public int VertexCount;
        public bool Skinned;

        /// <summary>Drawn through 16-bit indices (parts of up to 65535 distinct vertices); otherwise one vertex per corner.</summary>
        public bool Indexed;
        /// <summary>
        /// Number of triangle corners; filled in for a part without indices too, where it equals
        /// VertexCount.
        /// </summary>
        public int IndexCount;

        /// <summary>Per GPU vertex, the mesh vertex it copies.</summary>
        public int[] Source = [];
    }

    private sealed class GpuMesh
    {
        private readonly List<GpuMeshPart> parts = [];

        public int Version { get; private set; }

        /// <summary>
        /// The mesh's ShapeVersion at upload. A different one now means the stored Source list may
        /// no longer fit, so the mesh is uploaded anew.
        /// </summary>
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

                // This copies the struct, but its pointers lead to the same arrays and its ids to
                // the same buffers, so the part itself is updated.
                var rm = part.Mesh;
                var hasColors = Fill(mesh, part.Source, ref rm, false);
                var n = part.VertexCount;
                // The second argument is raylib's buffer number: 0 positions, 1 texture
                // coordinates, 2 normals, 3 colours. For 100 vertices the positions take 100 * 3 *
                // 4 = 1200 bytes.
                RL.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 3 * sizeof(float), 0);
                RL.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 2 * sizeof(float), 0);
                RL.UpdateMeshBuffer(rm, 2, rm.Normals, n * 3 * sizeof(float), 0);
                // False when the part was uploaded without colours or the mesh no longer has one
                // per vertex; there is then nothing new to send.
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
            // Empty parts never reached raylib, so there is nothing to free for them.
            foreach (var p in parts.Where(p => p.VertexCount > 0))
            {
                RL.UnloadMesh(p.Mesh);
            }

            parts.Clear();
        }

        /// <summary>
        /// Builds one submesh's GPU part from its triangle list. Each index must lie within the
        /// mesh's vertices, or the slot lookup throws.
        /// </summary>
        private static GpuMeshPart UploadPart(Mesh mesh, int[] tris)
        {
            var v = mesh.Vertices;
            if (tris.Length == 0 || v.Length == 0)
            {
                return new GpuMeshPart();
            }

            // The part's own vertices in first-use order; 16-bit indices when they fit, else one vertex per corner.
            var slot = new int[v.Length];
            // -1 marks a vertex not met yet, as 0 is already a valid slot.
            Array.Fill(slot, -1);
            var used = new List<int>();
            // Triangles 5, 7, 9 and 9, 7, 11 give used = 5, 7, 9, 11 and later the indices 0, 1,
            // 2, 2, 1, 3: four GPU vertices in place of six.
            foreach (var idx in tris)
            {
                if (slot[idx] < 0)
                {
                    slot[idx] = used.Count;
                    used.Add(idx);
                }
            }

            // 65535 distinct vertices take slots 0 to 65534, which fit 16 bits. Beyond that the
            // triangle list itself becomes the source, and corners are drawn in order without
            // indices.
            var indexed = used.Count <= ushort.MaxValue;
            var source = indexed ? used.ToArray() : tris;
            var n = source.Length;
            var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            // These arrays come from raylib's allocator because UnloadMesh frees them with
            // raylib's own free.
            rm.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            rm.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            // Colours count only with one entry per vertex; an array of another length is treated
            // as none.
            var hasColors = mesh.Colors.Length == v.Length;
            if (hasColors)
            {
                rm.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            }

            // A mesh with more bind poses than MaxBones is uploaded without skin data, and
            // DrawCore then draws it unskinned.
            var skinned = mesh.IsSkinned && mesh.BindPoses.Length <= ShaderLimits.MaxBones;
            if (skinned)
            {
                rm.BoneIds = (byte*)RL.MemAlloc((uint)(n * 4));
                rm.BoneWeights = (float*)RL.MemAlloc((uint)(n * 4 * sizeof(float)));
            }

            if (mesh.Uv2.Length == v.Length)
            {
                rm.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            }

            if (indexed)
            {
                rm.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
                for (var i = 0; i < tris.Length; i++)
                {
                    rm.Indices[i] = (ushort)slot[tris[i]];
                }
            }

            Fill(mesh, source, ref rm, skinned);
            // The upload writes the vertex array and buffer ids into rm, so the part has to be
            // made from rm afterwards.
            RL.UploadMesh(ref rm, false);
            return new GpuMeshPart { Mesh = rm, VertexCount = n, Skinned = skinned, Indexed = indexed, IndexCount = tris.Length, Source = source };
        }

        /// <summary>Copies the mesh's vertex data into the part's CPU arrays, GPU vertex i from mesh vertex source[i]; returns whether colours were written.</summary>
        private static bool Fill(Mesh mesh, int[] source, ref Raylib_cs.Mesh rm, bool skinned)
        {
            var v = mesh.Vertices;
            var n = source.Length;
            var uv2 = mesh.Uv2;
            // The array can be missing in a refresh, if the mesh had no colours when it was
            // uploaded; writing would then go through a null pointer.
            var hasColors = mesh.Colors.Length == v.Length && rm.Colors != null;
            var uv = mesh.Uv;
            var normals = mesh.Normals;
            for (var i = 0; i < n; i++)
            {
                var idx = source[i];
                var p = v[idx];
                rm.Vertices[(i * 3) + 0] = p.X;
                rm.Vertices[(i * 3) + 1] = p.Y;
                rm.Vertices[(i * 3) + 2] = p.Z;
                // A vertex beyond the end of the UV array gets (0, 0), stored as (0, 1) after the
                // flip; one without a normal gets straight up.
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
                    // The cast keeps 8 bits, so bone numbers have to lie between 0 and 255.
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
                    // Needs no range check: TexCoords2 is allocated only if there is one entry per
                    // vertex, and CanRefresh turns such parts away.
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

    /// <summary>Bits of the built-in shaders' compile-time switches (see the mesh shaders' defines).</summary>
    private static class ShaderSwitch
    {
        public const int Skinned = 1;
        public const int LightShift = 1; // three bits: the light count
        /// <summary>
        /// 7 &lt;&lt; 1 = 14, bits 1 to 3, enough for counts from 0 to 7. A MaxLights of 8 would
        /// give 8 &lt;&lt; 1 = 16, which is the Shadows bit.
        /// </summary>
        public const int LightMask = 7 << LightShift;
        public const int Shadows = 1 << 4;
        public const int LinearFog = 1 << 5;
        public const int HeightFog = 1 << 6;
        public const int Lightmap = 1 << 7;

        /// <summary>The switches a stage's text names (only those make variants).</summary>
        public static int Named(string? text)
        {
            if (text is null)
            {
                return 0;
            }

            // A plain text search, so a name inside a shader comment counts as well; that costs
            // extra variants but does not change the picture.
            return (text.Contains("SKINNED", StringComparison.Ordinal) ? Skinned : 0)
                | (text.Contains("LIGHT_COUNT", StringComparison.Ordinal) ? LightMask : 0)
                | (text.Contains("SHADOWS_ON", StringComparison.Ordinal) ? Shadows : 0)
                | (text.Contains("LINEAR_FOG", StringComparison.Ordinal) ? LinearFog : 0)
                | (text.Contains("HEIGHT_FOG", StringComparison.Ordinal) ? HeightFog : 0)
                | (text.Contains("LIGHTMAP_ON", StringComparison.Ordinal) ? Lightmap : 0);
        }

        /// <summary>
        /// Writes a line for each named switch, with 0 when it is off, so the shader's tests find a
        /// value either way. Key 21 with skinning, lights and shadows named gives SKINNED 1,
        /// LIGHT_COUNT 2 and SHADOWS_ON 1.
        /// </summary>
        public static string Defines(int key, int named)
        {
            var sb = new System.Text.StringBuilder();
            if ((named & Skinned) != 0)
            {
                sb.Append("#define SKINNED ").Append(key & Skinned).Append('\n');
            }

            if ((named & LightMask) != 0)
            {
                sb.Append("#define LIGHT_COUNT ").Append((key & LightMask) >> LightShift).Append('\n');
            }

            Flag(sb, "SHADOWS_ON", Shadows);
            Flag(sb, "LINEAR_FOG", LinearFog);
            Flag(sb, "HEIGHT_FOG", HeightFog);
            Flag(sb, "LIGHTMAP_ON", Lightmap);
            return sb.ToString();

            void Flag(System.Text.StringBuilder b, string name, int bit)
            {
                if ((named & bit) != 0)
                {
                    b.Append("#define ").Append(name).Append((key & bit) != 0 ? " 1\n" : " 0\n");
                }
            }
        }

        /// <summary>The stage with the defines put after its version line (GLSL wants that line first).</summary>
        public static string? Insert(string? text, string defines)
        {
            if (text is null || defines.Length == 0)
            {
                return text;
            }

            var at = text.IndexOf("#version", StringComparison.Ordinal);
            if (at < 0)
            {
                return defines + text;
            }

            var eol = text.IndexOf('\n', at);
            // A version line that ends the text without a newline gets one first, or the first
            // define would land on that same line.
            return eol < 0 ? text + "\n" + defines : text.Insert(eol + 1, defines);
        }
    }

    /// <summary>
    /// Holds the engine texture and not its GL id, so a texture uploaded again under a new id is
    /// picked up at the next draw.
    /// </summary>
    private readonly record struct TextureBinding(int Unit, Texture? Texture);

    /// <summary>
    /// A linked program with a record of what its uniforms hold. GL keeps uniform values per
    /// program, so the record stays true while other programs draw; values sent past it require
    /// Forget.
    /// </summary>
    private sealed class GpuProgram
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
        /// <summary>
        /// This array and the next two are indexed by uniform location and grow together in Grow.
        /// </summary>
        private Vector4[] values = new Vector4[64];
        /// <summary>
        /// Tells a uniform that was sent zero from one that was never sent.
        /// </summary>
        private bool[] known = new bool[64];
        /// <summary>
        /// 0 means no unit has been given yet, which is why nextUnit starts at 1.
        /// </summary>
        private int[] units = new int[64];
        private int nextUnit = 1;

        public Raylib_cs.Shader Shader;
        public int MainTextureLocation;
        public int MainTexAliasLocation;
        public int BoneMatricesLocation;
        public int SkinnedLocation;
        public int MvpLocation;
        public int ModelLocation;
        public int ViewLocation;
        public int ProjectionLocation;
        public int NormalLocation;
        public int DiffuseLocation;
        public int ShadowMapLocation;
        public int LightmapLocation;
        public Material? AppliedMaterial;
        public int AppliedMaterialVersion;
        /// <summary>
        /// -1 here and in CameraVersion makes the first draw send everything.
        /// </summary>
        public int AppliedGlobalsVersion = -1;
        public int CameraVersion = -1;

        public List<TextureBinding> Textures { get; } = [];

        public static GpuProgram Wrap(Raylib_cs.Shader s)
        {
            var program = new GpuProgram { Shader = s };
            // raylib looked this sampler up when it loaded the shader; the others are found by
            // name below and are negative if the program does not use them.
            program.MainTextureLocation = s.Locs[(int)ShaderLocationIndex.MapAlbedo];
            program.MainTexAliasLocation = program.Location(Material.MainTextureProperty);
            program.BoneMatricesLocation = program.Location("boneMatrices");
            program.SkinnedLocation = program.Location("_Skinned");
            program.MvpLocation = program.Location("mvp");
            program.ModelLocation = program.Location("matModel");
            program.ViewLocation = program.Location("matView");
            program.ProjectionLocation = program.Location("matProjection");
            program.NormalLocation = program.Location("matNormal");
            program.DiffuseLocation = program.Location("colDiffuse");
            program.ShadowMapLocation = program.Location("_ShadowMap");
            program.LightmapLocation = program.Location("_Lightmap");
            return program;
        }

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var loc))
            {
                // A negative answer is stored too, so a property the shader lacks costs one GL
                // query and not one per apply.
                loc = RL.GetShaderLocation(Shader, name);
                locations[name] = loc;
            }

            return loc;
        }

        /// <summary>Forgets what was sent (after someone else set this program's values).</summary>
        public void Forget()
        {
            // Units are cleared together with nextUnit, so the samplers are numbered and pointed
            // at their units afresh on the next mesh draw.
            Array.Clear(known);
            Array.Clear(units);
            nextUnit = 1;
            AppliedMaterial = null;
            AppliedGlobalsVersion = -1;
            CameraVersion = -1;
        }

        /// <summary>The texture unit of a sampler; the first time, the sampler is pointed at a unit of its own (the main texture keeps unit 0).</summary>
        public int UnitFor(int location)
        {
            if (location < 0)
            {
                return -1;
            }

            if (location == MainTextureLocation)
            {
                return 0;
            }

            Grow(location);
            if (units[location] == 0)
            {
                // Once units 1 to 15 are given out, a further sampler gets -1 and its texture is
                // not bound.
                if (nextUnit >= MaxTextureUnits)
                {
                    return -1;
                }

                units[location] = nextUnit++;
                GlNative.UniformInt(location, units[location]);
            }

            return units[location];
        }

        public void SetFloat(int location, float v)
        {
            // A float is compared as a vector whose other parts are zero, so both kinds share one
            // cache.
            if (Changed(location, new Vector4(v, 0, 0, 0)))
            {
                GlNative.Uniform1(location, 1, &v);
            }
        }

        public void SetVector(int location, Vector4 v)
        {
            if (Changed(location, v))
            {
                GlNative.Uniform4(location, 1, (float*)&v);
            }
        }

        /// <summary>
        /// Records the value as sent before the caller sends it, so a true result must be followed
        /// by the upload. NaN does not equal itself and is therefore sent each time.
        /// </summary>
        private bool Changed(int location, Vector4 v)
        {
            if (location < 0)
            {
                return false;
            }

            Grow(location);
            if (known[location] && values[location] == v)
            {
                return false;
            }

            known[location] = true;
            values[location] = v;
            return true;
        }

        private void Grow(int location)
        {
            // At least doubles, so growth stays rare: with 64 entries, location 64 gives 128 and
            // location 500 gives 501. Old entries are kept.
            if (location >= values.Length)
            {
                var n = Math.Max(location + 1, values.Length * 2);
                Array.Resize(ref values, n);
                Array.Resize(ref known, n);
                Array.Resize(ref units, n);
            }
        }
    }

    /// <summary>One pass of a shader: the program its text builds as written, and variants built with switches on demand.</summary>
    private sealed class GpuPass
    {
        /// <summary>
        /// Keyed by the switches the text names; a null entry is a variant that failed to build and
        /// is not tried again.
        /// </summary>
        private readonly Dictionary<int, GpuProgram?> variants = [];
        private readonly string? vertex;
        private readonly string? fragment;
        private readonly int named;
        private readonly string name;

        private GpuPass(string name, string? vertex, string? fragment, GpuProgram program)
        {
            this.name = name;
            this.vertex = vertex;
            this.fragment = fragment;
            // The union of both stages, because vertex and fragment code receive the same defines
            // and have to agree on them.
            named = ShaderSwitch.Named(vertex) | ShaderSwitch.Named(fragment);
            Base = program;
        }

        public GpuProgram Base { get; }

        public static GpuPass? Build(string name, ShaderPass pass, out string error)
        {
            var shader = Load(pass.Vertex, pass.Fragment, out error);
            return shader is { } s ? new GpuPass(name, pass.Vertex, pass.Fragment, GpuProgram.Wrap(s)) : null;
        }

        /// <summary>The program for a draw with these switches (the plain one if the text has none or a variant does not build).</summary>
        public GpuProgram Program(int switches)
        {
            if (named == 0)
            {
                return Base;
            }

            // Switches the text does not name are masked out, so draws that differ only in those
            // share a program: with just SHADOWS_ON named, 52 and 53 both become 16.
            var key = switches & named;
            if (!variants.TryGetValue(key, out var program))
            {
                var defines = ShaderSwitch.Defines(key, named);
                var s = Load(ShaderSwitch.Insert(vertex, defines), ShaderSwitch.Insert(fragment, defines), out var error);
                program = s is { } built ? GpuProgram.Wrap(built) : null;
                if (program is null)
                {
                    Log.Warning($"Shader '{name}': a variant ({defines.Replace('\n', ' ').Trim()}) does not build ({error}); drawing with the plain one");
                }

                variants[key] = program;
            }

            return program ?? Base;
        }

        public void Unload()
        {
            RL.UnloadShader(Base.Shader);
            foreach (var v in variants.Values)
            {
                if (v is not null)
                {
                    RL.UnloadShader(v.Shader);
                }
            }

            variants.Clear();
        }

        private static Raylib_cs.Shader? Load(string? vertex, string? fragment, out string error)
        {
            // raylib swaps in its default program when code does not build, so both stages are checked first.
            if (!Compiles(vertex, GlNative.VertexShader, out error) || !Compiles(fragment, GlNative.FragmentShader, out error))
            {
                return null;
            }

            var s = RL.LoadShaderFromMemory(vertex, fragment);
            // The default program's id is compared as well, since raylib hands that program back,
            // itself valid, when linking fails.
            if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            {
                error = "link failed";
                return null;
            }

            return s;
        }

        private static bool Compiles(string? code, int type, out string error)
        {
            error = string.Empty;
            // No text selects raylib's default stage, so there is nothing to check.
            if (code is null)
            {
                return true;
            }

            // The native compiler call reads a C string, which needs the closing zero byte.
            var bytes = System.Text.Encoding.UTF8.GetBytes(code + "\0");
            fixed (byte* p = bytes)
            {
                var id = Rlgl.CompileShader((sbyte*)p, type);
                if (id == 0)
                {
                    error = (type == GlNative.VertexShader ? "vertex" : "fragment") + " stage does not compile";
                    return false;
                }

                // Just the verdict was wanted; LoadShaderFromMemory compiles the text again for
                // the real program.
                GlNative.DeleteShader(id);
            }

            return true;
        }
    }

    private sealed class GpuShader
    {
        public GpuPass[] Passes { get; private init; } = [];

        public static GpuShader? Build(Shader shader, out string error)
        {
            var passes = new List<GpuPass>();
            foreach (var pass in shader.Passes)
            {
                var built = GpuPass.Build(shader.Name, pass, out error);
                if (built is null)
                {
                    // A shader is built whole or not at all: one failing pass frees those before
                    // it, so pass numbers match the engine shader's.
                    foreach (var p in passes)
                    {
                        p.Unload();
                    }

                    return null;
                }

                passes.Add(built);
            }

            // A shader without passes skips the loop and still counts as built; DrawCore's range
            // check then draws nothing with it.
            error = string.Empty;
            return new GpuShader { Passes = [.. passes] };
        }

        public void Unload()
        {
            foreach (var p in Passes)
            {
                p.Unload();
            }
        }
    }
}
