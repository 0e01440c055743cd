/*
 * Draws a hundred running figures in the town, either through the engine's full frame or through
 * direct raylib calls. The target lists choose one setup per benchmark: SetupShell opens the
 * backend and instantiates the figures, while SetupBare copies the loaded scene's meshes,
 * materials and matrices into raylib objects. Both go through LoadTown, which picks the camera and
 * the standing spots and needs host and town to exist first. Walk advances the shared time t once
 * a frame, and Position and Heading derive each figure's placement from it, so both sides follow
 * the same path.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tarnveil.Backend.Raylib;
using Tarnveil.Bench.Rendering;
using Tarnveil.Engine;
using Tarnveil.UI;
using RL = Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;
using Texture2D = Tarnveil.Engine.Texture2D;
using Transform = Tarnveil.Engine.Transform;

namespace Tarnveil.Bench.World;

/// <summary>
/// The demo town at 1280×720 in a real window (run under a display, e.g. xvfb-run) with 100 running
/// humanoids in the main camera's view, each with its head bar (name and health). The shell's frame
/// (engine step, animators and skins, head bars, the render pipeline, the UI and the present) against a
/// bare Raylib-cs program drawing the same meshes with raylib's own model animation and text, from the
/// same camera, with the same textures and colours, lit per pixel by the town's ambient light, sun and
/// lamps through one plain GLSL program (no shadows). The shell's frame (with the input, stored settings,
/// microphone and sound steps the desktop hooks in) is measured as shipped and with the sun's shadows off.
/// The bare frame as first written (raylib's default shader, no lights) is kept beside it for comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20, invocationCount: 16)]
public class BotTownFrameBenchmark
{
    private const int Bots = 100;
    /// <summary>
    /// Seconds per frame, used for the walking time t and for the shell's clock, so movement and
    /// animation advance together whatever the real frame rate.
    /// </summary>
    private const float Step = 1f / 30f;

    // Our models are the GLB's mirrored in Z.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private PackedTown town = null!;
    private Scene scene = null!;
    private Camera cam = null!;
    private Vector3[] homes = null!;
    private float t;

    // The shell's side.
    private RaylibBackend? backend;
    private EngineHost host = null!;
    private ManualTimeSource clock = null!;
    private RenderPipeline pipeline = null!;
    private FontSystem fonts = null!;
    private UiDrawListRenderer uiRenderer = null!;
    private UiBridge ui = null!;
    private Transform[] actors = null!;

    // The bare side.
    private (Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Raylib_cs.Material Lit, Matrix4x4 Model)[] bareTown = null!;
    private BareLighting? lighting;
    /// <summary>
    /// The shader raylib gave the hero on loading, saved before BareFrame puts the lit one in its
    /// place.
    /// </summary>
    private Raylib_cs.Shader plainShader;
    /// <summary>
    /// Textures uploaded by LitMaterial, kept so that Cleanup can unload them.
    /// </summary>
    private readonly List<Raylib_cs.Texture2D> litTextures = [];
    private Model hero;
    private Model sword;
    /// <summary>
    /// Stays -1 when the hero has no bone named "weapon", and BareFrame then draws no swords.
    /// </summary>
    private int weaponBone = -1;
    private unsafe ModelAnimation* heroClips;
    private int heroClipCount;
    /// <summary>
    /// The last clip with "run" in its name wins; with no match this stays 0, the first clip.
    /// </summary>
    private int runClip;
    private string[] names = null!;
    private int frame;

    [GlobalSetup(Targets = [nameof(ShellFrame), nameof(ShellFrameWithoutShadows)])]
    public void SetupShell()
    {
        backend = RaylibBackend.Start(1280, 720, "bot town bench");
        clock = new ManualTimeSource();
        host = new EngineHost(clock);
        // The frame steps the desktop shell hooks in besides the drawing.
        host.AddFrameHook(FramePhase.Input, Input.Update);
        StoredSettings.AttachTo(host);
        AudioCapture.Attach(host);
        AudioSystem.Attach(host);
        pipeline = new RenderPipeline(host);
        fonts = new FontSystem();
        uiRenderer = new UiDrawListRenderer(backend.Graphics, fonts);
        ui = new UiBridge(host, pipeline, fonts, uiRenderer);
        _ = new UiRoot(fonts, 1280, 720);
        town = new PackedTown();
        UiPackage.AddPackage("UI/buildin", town.ReadResource);
        LoadTown();

        var template = town.Bundle("actor/hero01").LoadAsset("Hero01") as SceneObject
            ?? throw new InvalidOperationException("no Hero01 template in actor/hero01");
        actors = new Transform[Bots];
        for (var i = 0; i < Bots; i++)
        {
            var o = EngineObject.Instantiate(template);
            o.Name = names[i];
            o.Transform.Position = homes[i];
            o.GetComponent<Animator>()?.SetBool("IsRun", true);
            var bar = o.AddComponent<HeadBarCtrl>();
            bar.layer = o.Layer;
            bar.nameHeight = 2.3f;
            var view = (UiComponent)UiPackage.CreateObject("buildin", "HeadBar")!;
            view.SetXY(-80, -36);
            bar.ui!.AddChild(view);
            view.GetChild<UiTextField>("name")!.Text = names[i];
            var hp = view.GetChild<UiProgressBar>("hp")!;
            hp.Max = 100;
            // Health runs from 40 to 99 out of 100. HeadBars uses the same formula as a pixel
            // width on a 100-pixel bar, so both sides show the same fill.
            hp.Value = 40 + (i % 60);
            actors[i] = o.Transform;
        }

        // Thirty untimed frames, one second of walking time, take first-use work such as the
        // shadow switch in Frame out of the measurement.
        for (var i = 0; i < 30; i++)
        {
            ShellFrame();
        }
    }

    [GlobalSetup(Targets = [nameof(BareFrame), nameof(BareUnlitFrame)])]
    public unsafe void SetupBare()
    {
        // Our scene is read on the null device only for its meshes, placements and camera.
        Graphics.Device = new NullGraphicsDevice();
        // The bare side draws nothing through this host; it is here because LoadTown steps it.
        clock = new ManualTimeSource();
        host = new EngineHost(clock);
        town = new PackedTown();
        LoadTown();

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "bare bench");
        lighting = new BareLighting();
        var list = new List<(Raylib_cs.Mesh, Raylib_cs.Material, Raylib_cs.Material, Matrix4x4)>();
        var textures = new Dictionary<Texture2D, Raylib_cs.Texture2D>();
        var litMaterials = new Dictionary<Tarnveil.Engine.Material, Raylib_cs.Material>();
        foreach (var root in scene.Roots)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                // Leaves out what the camera would not draw: disabled or inactive renderers,
                // layers missing from the culling mask (layer 5 tests bit 32), and objects without
                // a mesh or with an empty one.
                if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0
                    || r.GetComponent<MeshFilter>()?.Mesh is not { Vertices.Length: > 0 } mesh)
                {
                    continue;
                }

                // A mesh that lists no submeshes still gets one pass, which uploads its whole
                // triangle list.
                for (var sub = 0; sub < Math.Max(1, mesh.SubmeshCount); sub++)
                {
                    var material = RL.LoadMaterialDefault();
                    // Submeshes beyond the last material reuse it: with two materials, submeshes 1
                    // and 2 both take material 1. A renderer with no materials gives null, which
                    // means white and untextured below.
                    var ours = r.SharedMaterials.Length == 0 ? null : r.SharedMaterials[Math.Min(sub, r.SharedMaterials.Length - 1)];
                    if (ours?.MainTexture is Texture2D { Pixels.Length: > 0 } tex)
                    {
                        // A texture shared by several materials is uploaded once for the unlit
                        // set.
                        if (!textures.TryGetValue(tex, out var gpu))
                        {
                            gpu = UploadTexture(tex);
                            textures[tex] = gpu;
                        }

                        material.Maps[0].Texture = gpu;
                    }

                    var c = ours?.Color ?? Tarnveil.Engine.Color.White;
                    material.Maps[0].Color = new RaylibColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
                    // Each entry carries an unlit and a lit material, so both bare benchmarks draw
                    // the same uploaded mesh. The matrix is transposed because System.Numerics
                    // uses row vectors and raylib column vectors.
                    list.Add((UploadMesh(mesh, mesh.SubmeshCount == 0 ? mesh.Triangles : mesh.GetTriangles(sub)), material, LitMaterial(ours, litMaterials), Matrix4x4.Transpose(r.Transform.LocalToWorld)));
                }
            }
        }

        bareTown = [.. list];
        // The humanoid the figure template draws, with its clips, read by raylib from the same file the packer reads.
        hero = RL.LoadModel(Path.Combine(PackedTown.RepoRoot(), "content", "models", "Humanoid.glb"));
        heroClips = RL.LoadModelAnimations(Path.Combine(PackedTown.RepoRoot(), "content", "models", "Humanoid.glb"), ref heroClipCount);
        // Checked before any posing, since a clip whose bones don't match the model can't be
        // applied to it.
        if (hero.MeshCount == 0 || heroClipCount == 0 || !RL.IsModelAnimationValid(hero, heroClips[0]))
        {
            throw new InvalidOperationException($"raylib read {hero.MeshCount} meshes and {heroClipCount} clips from Humanoid.glb that fit it");
        }

        for (var i = 0; i < heroClipCount; i++)
        {
            if (new string(heroClips[i].Name).Contains("run", StringComparison.OrdinalIgnoreCase))
            {
                runClip = i;
            }
        }

        plainShader = hero.Materials[0].Shader;
        // The sword each figure holds at its weapon node.
        sword = RL.LoadModel(Path.Combine(PackedTown.RepoRoot(), "content", "models", "Sword01.glb"));
        // The sword needs only the lit shader, as BareUnlitFrame doesn't draw it.
        for (var m = 0; m < sword.MaterialCount; m++)
        {
            sword.Materials[m].Shader = lighting.Shader;
        }

        for (var b = 0; b < hero.BoneCount; b++)
        {
            if (new string(hero.Bones[b].Name) == "weapon")
            {
                weaponBone = b;
            }
        }

        for (var i = 0; i < 30; i++)
        {
            BareFrame();
        }
    }

    [GlobalCleanup]
    public unsafe void Cleanup()
    {
        // Only SetupShell sets the backend, so a null here means SetupBare ran and raylib's
        // objects and window must be released directly, the window last because unloading needs
        // its graphics context.
        if (backend is not null)
        {
            ui.Dispose();
            uiRenderer.Dispose();
            fonts.Dispose();
            pipeline.Dispose();
            host.Dispose();
            backend.Dispose();
        }
        else
        {
            foreach (var tex in litTextures)
            {
                RL.UnloadTexture(tex);
            }

            lighting?.Dispose();
            RL.UnloadModelAnimations(heroClips, heroClipCount);
            RL.UnloadModel(hero);
            RL.UnloadModel(sword);
            RL.CloseWindow();
            host.Dispose();
        }

        UiPackage.RemoveAllPackages();
        town.Dispose();
    }

    [Benchmark(Baseline = true)]
    public unsafe void BareFrame()
    {
        // With null this only advances t; the placements are worked out per figure in the loop
        // below.
        Walk(null);
        frame++;
        lighting!.Upload();
        BeginBareFrame();
        foreach (var (mesh, _, material, model) in bareTown)
        {
            RL.DrawMesh(mesh, material, model);
        }

        // Each figure its own pose, placed as ours are: the GLB's model mirrored in Z, turned, then moved.
        var run = heroClips[runClip];
        // The bare benchmarks share one hero model and each sets the shader it needs, so neither
        // depends on which ran before.
        for (var m = 0; m < hero.MaterialCount; m++)
        {
            hero.Materials[m].Shader = lighting.Shader;
        }

        for (var i = 0; i < Bots; i++)
        {
            // Figures are seven poses apart. At frame 10, figure 3 is at 31, which in a 20-frame
            // clip wraps to pose 11; Math.Max avoids a modulo by zero for an empty clip.
            var pose = (frame + (i * 7)) % Math.Max(1, run.FrameCount);
            // This overwrites the vertices of the one shared model, so the figure has to be drawn
            // before the next is posed.
            RL.UpdateModelAnimation(hero, run, pose);
            var figure = Mirror * Matrix4x4.CreateFromAxisAngle(MathUtil.Up, Heading(i) * FloatMath.PI / 180f) * Matrix4x4.CreateTranslation(Position(i));
            var place = Matrix4x4.Transpose(figure);
            for (var m = 0; m < hero.MeshCount; m++)
            {
                RL.DrawMesh(hero.Meshes[m], hero.Materials[hero.MeshMaterial[m]], place);
            }

            if (weaponBone >= 0)
            {
                // The bone's pose is relative to the model, so the sword is scaled, turned and
                // moved to the hand first, and the figure's matrix then carries it into the world.
                var hand = run.FramePoses[pose][weaponBone];
                var held = Matrix4x4.CreateScale(hand.Scale) * Matrix4x4.CreateFromQuaternion(hand.Rotation) * Matrix4x4.CreateTranslation(hand.Translation) * figure;
                for (var m = 0; m < sword.MeshCount; m++)
                {
                    RL.DrawMesh(sword.Meshes[m], sword.Materials[sword.MeshMaterial[m]], Matrix4x4.Transpose(held));
                }
            }
        }

        HeadBars();
    }

    /// <summary>
    /// Opens a frame that HeadBars must close. It loads the scene camera's matrices straight into
    /// rlgl instead of using a raylib camera, so the view matches the engine's.
    /// </summary>
    private void BeginBareFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new RaylibColor(120, 170, 230, 255));
        // Mirroring in Z reverses triangle winding, so with culling on the mirrored meshes would
        // lose their outward faces.
        Rlgl.DisableBackfaceCulling();
        // Anything batched so far is flushed first, as it would otherwise be drawn with the new
        // matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
    }

    [Benchmark]
    public unsafe void BareUnlitFrame()
    {
        Walk(null);
        frame++;
        BeginBareFrame();
        foreach (var (mesh, material, _, model) in bareTown)
        {
            RL.DrawMesh(mesh, material, model);
        }

        // Each figure its own pose: raylib poses the shared model on the CPU before every draw.
        var run = heroClips[runClip];
        for (var m = 0; m < hero.MaterialCount; m++)
        {
            hero.Materials[m].Shader = plainShader;
        }

        for (var i = 0; i < Bots; i++)
        {
            RL.UpdateModelAnimation(hero, run, (frame + (i * 7)) % Math.Max(1, run.FrameCount));
            RL.DrawModelEx(hero, Position(i), MathUtil.Up, Heading(i), Vector3.One, RaylibColor.White);
        }

        HeadBars();
    }

    [Benchmark]
    public void ShellFrame() => Frame(shadows: true);

    [Benchmark]
    public void ShellFrameWithoutShadows() => Frame(shadows: false);

    private void Frame(bool shadows)
    {
        // The field starts as null, which equals neither true nor false, so the first call sets
        // the lights whichever benchmark it comes from.
        if (lightsShadows != shadows)
        {
            // Once per benchmark (its first call): the steady frames only step and draw.
            foreach (var light in scene.Roots.SelectMany(r => r.GetComponentsInChildren<Light>()))
            {
                light.Shadows = shadows;
            }

            lightsShadows = shadows;
        }

        // Figures move and the clock advances before the frame runs, so animation, head bars and
        // drawing all see this frame's positions and a step of 1/30 s.
        Walk(actors);
        clock.Advance(Step);
        host.RunFrame();
    }

    private bool? lightsShadows;

    /// <summary>
    /// Draws the names and bars over the 3D scene and ends the frame, so it has to be the last call
    /// in a bare benchmark.
    /// </summary>
    private void HeadBars()
    {
        // The batch is flushed before the state changes. Depth testing then goes off so that the
        // town can't hide the bars, and the projection maps one unit to one pixel with y pointing
        // down.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, 1280, 720, 0, -1, 1)));
        for (var i = 0; i < Bots; i++)
        {
            var p = cam.WorldToScreenPoint(Position(i) + new Vector3(0, 2.3f, 0));
            var x = (int)p.X;
            // WorldToScreenPoint measures y from the bottom and the projection above from the top,
            // so a point at 500 lands at 220.
            var y = 720 - (int)p.Y;
            RL.DrawText(names[i], x - (RL.MeasureText(names[i], 18) / 2), y - 36, 18, RaylibColor.White);
            RL.DrawRectangle(x - 50, y - 10, 100, 8, RaylibColor.DarkGray);
            RL.DrawRectangle(x - 50, y - 10, 40 + (i % 60), 8, RaylibColor.Red);
        }

        RL.EndDrawing();
    }

    private void LoadTown()
    {
        if (SceneLoader.Load("town") is not { } loaded || Camera.Main is not { } main)
        {
            throw new InvalidOperationException("the packed town did not load with a main camera");
        }

        scene = loaded;
        cam = main;
        // The spots are chosen after one engine step, from the camera as that step leaves it.
        host.Step();
        homes = SpotsInView(cam, Bots);
        names = [.. Enumerable.Range(0, Bots).Select(i => "Bot " + i)];
    }

    /// <summary>Ground points spread over the view, far enough from its edges that a figure and its bar show.</summary>
    private static Vector3[] SpotsInView(Camera camera, int count)
    {
        // The grid has 54 values per axis, from -40 to 39.5, so up to 2,916 points are tried.
        var spots = new List<Vector3>();
        for (var z = -40f; z <= 40f; z += 1.5f)
        {
            for (var x = -40f; x <= 40f; x += 1.5f)
            {
                var feet = camera.WorldToScreenPoint(new Vector3(x, 0, z));
                var head = camera.WorldToScreenPoint(new Vector3(x, 2.3f, z));
                // Z above 1 keeps points in front of the camera, and the pixel margins leave room
                // for the half-unit walking circle and the bar above the head.
                if (feet.Z > 1 && feet.X is > 60 and < 1220 && feet.Y is > 20 and < 700 && head.Y is > 20 and < 680)
                {
                    spots.Add(new Vector3(x, 0, z));
                }
            }
        }

        if (spots.Count < count)
        {
            throw new InvalidOperationException($"only {spots.Count} spots in the town camera's view");
        }

        // Picks evenly through the list by integer division: with 250 spots for 100 figures the
        // indices run 0, 2, 5, 7. The check above guarantees at least one spot per figure, so no
        // index repeats.
        return [.. Enumerable.Range(0, count).Select(i => spots[i * spots.Count / count])];
    }

    /// <summary>
    /// Degrees: a quarter turn per second, with neighbours 36 apart. At t = 1, figure 3 faces 90 +
    /// 108 = 198.
    /// </summary>
    private float Heading(int i) => ((t * 90f) + (i * 36f)) % 360f;

    /// <summary>
    /// A circle of radius 0.5 round the figure's home, one lap in about 6.3 seconds, with each
    /// figure one radian ahead of the one before.
    /// </summary>
    private Vector3 Position(int i) => homes[i] + (0.5f * new Vector3(FloatMath.Cos(t + i), 0, FloatMath.Sin(t + i)));

    /// <summary>Every figure runs a small circle round its spot, so every bar and pose changes each frame.</summary>
    private void Walk(Transform[]? moved)
    {
        t += Step;
        if (moved is null)
        {
            return;
        }

        for (var i = 0; i < Bots; i++)
        {
            moved[i].SetPositionAndRotation(Position(i), Quaternion.CreateFromAxisAngle(MathUtil.Up, Heading(i) * FloatMath.PI / 180f));
        }
    }

    /// <summary>Our material drawn by the lit program (unless it is unlit), with its texture and colour.</summary>
    private unsafe Raylib_cs.Material LitMaterial(Tarnveil.Engine.Material? ours, Dictionary<Tarnveil.Engine.Material, Raylib_cs.Material> made)
    {
        // Submeshes with the same engine material share one raylib material. A null material can't
        // be a key, so each such submesh gets its own.
        if (ours is not null && made.TryGetValue(ours, out var found))
        {
            return found;
        }

        var material = RL.LoadMaterialDefault();
        // A missing material makes the inner test null and then false, so it is lit as well; only
        // names starting with "Unlit/" keep raylib's default shader.
        if (!(ours?.Shader.Name.StartsWith("Unlit/", StringComparison.Ordinal) ?? false))
        {
            material.Shader = lighting!.Shader;
        }

        if (ours?.MainTexture is Texture2D { Pixels.Length: > 0 } tex)
        {
            var gpu = BareLighting.LoadTexture(tex);
            litTextures.Add(gpu);
            material.Maps[0].Texture = gpu;
        }

        var (r, g, b, _) = (ours?.Color ?? Tarnveil.Engine.Color.White).ToBytes();
        // Alpha is dropped and set to opaque, as in the unlit set.
        material.Maps[0].Color = new RaylibColor(r, g, b, (byte)255);
        if (ours is not null)
        {
            made[ours] = material;
        }

        return material;
    }

    /// <summary>One submesh as a raylib mesh: indexed where 16-bit indices reach, else one vertex per corner.</summary>
    private static Raylib_cs.Mesh UploadMesh(Tarnveil.Engine.Mesh mesh, int[] triangles)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        // At 65,535 vertices the highest index is 65,534, which still fits a ushort. A mesh of
        // 70,000 vertices and 300,000 corners is instead written out as 300,000 vertices with no
        // indices.
        var indexed = vertices.Length <= ushort.MaxValue;
        // In the indexed case the full vertex array is uploaded for each submesh, so the triangle
        // indices can be used unchanged.
        var count = indexed ? vertices.Length : triangles.Length;
        var m = new Raylib_cs.Mesh(count, triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var tex = m.TexCoordsAs<Vector2>();
        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : triangles[i];
            pos[i] = vertices[v];
            // Arrays shorter than the vertex list are filled in: missing normals point up and
            // missing texture coordinates are zero.
            nor[i] = v < normals.Length ? normals[v] : MathUtil.Up;
            tex[i] = v < uv.Length ? uv[v] : Vector2.Zero;
        }

        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Length; i++)
            {
                idx[i] = (ushort)triangles[i];
            }
        }

        RL.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe Raylib_cs.Texture2D UploadTexture(Texture2D texture)
    {
        // The pixels stay pinned only while raylib copies them to the GPU. The image borrows the
        // managed array, so it must not be passed to raylib's UnloadImage.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.LoadTextureFromImage(image);
            // Repeat makes texture coordinates outside 0 to 1 tile instead of stretching the edge
            // pixels.
            RL.SetTextureWrap(gpu, TextureWrap.Repeat);
            return gpu;
        }
    }
}
