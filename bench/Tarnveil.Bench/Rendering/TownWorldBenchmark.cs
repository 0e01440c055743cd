/*
 * Measures whole frames of one populated town, drawn either by the engine or by raylib alone in
 * the same window. Setup packs the content into a temporary folder, loads the town, adds the
 * humanoids, fountains and trails, then loads the raylib side from the finished scene and steps
 * the host so that the effects are under way. The engine benchmarks go through Frame, which steps
 * the host. The two bare ones never step it, so particles and trails stand still there and only
 * the frame counter moves the animations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;
using Tarnveil.Pack;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Model = Raylib_cs.Model;
using ModelAnimation = Raylib_cs.ModelAnimation;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// A whole frame of the demo town at 1280×720 through the real backend (run under a display, e.g.
/// xvfb-run) with 60 running humanoids of the 24-bone rig, 20 fountains of particles and 10 torch
/// trails: updates, animators, particles, trails, drawing and showing the frame, with shadows off
/// and on. The baseline is a bare raylib frame in the same window drawing the same picture: every
/// model the town draws, loaded from its GLB by raylib and placed by the same matrices through the
/// same camera, the humanoids and the mount animated with raylib's own model animation (skinned on
/// the CPU), each with its material's texture and colour, lit per pixel by the town's ambient light,
/// sun and lamps through a plain GLSL program (no shadows), one billboard per live particle and one
/// strip per trail in their materials' colours and blending. The bare frame as first written
/// (unlit, untextured, unrotated, fewer models) is kept beside it for comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public unsafe class TownWorldBenchmark
{
    private const int Actors = 60;
    private const int Fountains = 20;
    private const int Trails = 10;

    private string root = null!;
    private RaylibBackend backend = null!;
    private EngineHost host = null!;
    private RenderPipeline pipeline = null!;
    private Light sun = null!;
    private ParticleSystem[] fountains = null!;
    private TrailRenderer[] trails = null!;

    private Model bareActor;
    private ModelAnimation* bareAnimations;
    private int bareRun;
    /// <summary>
    /// Placements are copied once in Setup, without rotation, so the unlit frame doesn't follow
    /// later movement.
    /// </summary>
    private (Model Model, Vector3 Position, Vector3 Scale)[] bareStatics = [];
    private RlTexture white;
    private BareScene bare = null!;
    /// <summary>
    /// Scratch buffers are kept between frames so that the measured call doesn't allocate them. The
    /// strip holds two vertices per trail point, which makes room for 32 points.
    /// </summary>
    private Vector3[] particleScratch = new Vector3[1024];
    private Vector3[] strip = new Vector3[64];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first: raylib's model and texture loads further down need its graphics
        // context.
        backend = RaylibBackend.Start(1280, 720, "town world bench");
        host = new EngineHost();
        pipeline = new RenderPipeline(host);
        AssetDecoders.EnsureRegistered();
        root = Directory.CreateTempSubdirectory("tv-bench-world-").FullName;
        var content = Path.Combine(RepoRoot(), "content");
        var packed = new ContentPacker(content, root, TextWriter.Null).Run();
        var bundles = new Dictionary<string, AssetBundle>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(packed.PackagedFolder, "*.tvb", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(packed.PackagedFolder, file), null).Replace('\\', '/');
            if (AssetBundle.LoadFromFile(file) is { } bundle)
            {
                bundles[name] = bundle;
                // Each bundle is also filed without its first folder, so "a/model/humanoid" is
                // found as "model/humanoid" too. A name without a slash gives IndexOf -1, so the
                // slice starts at 0 and the same key is written again. On a clash the later file
                // wins.
                bundles[name[(name.IndexOf('/') + 1)..]] = bundle;
            }
        }

        // Shaders and the resolver must be in place before the scene is loaded, so that its
        // references can be resolved. An unknown bundle resolves to null rather than throwing.
        bundles["shaderpak"].LoadAllAssets();
        AssetReferences.Resolver = (reference, type) =>
            reference.Bundle is { } b && bundles.TryGetValue(b, out var found) ? found.LoadAsset(reference.Name, type) : null;
        if (SceneLoader.Load("town") is null || Camera.Main is null)
        {
            throw new InvalidOperationException("the packed town did not load with a main camera");
        }

        sun = SceneObject.Find("Sun")!.GetComponent<Light>()!;
        var model = bundles["model/humanoid"].LoadAsset<ModelAsset>("Humanoid")!;
        var controller = bundles["animator/humanoid"].LoadAsset<AnimatorController>("Humanoid")!;
        for (var i = 0; i < Actors; i++)
        {
            var actor = model.Instantiate()!;
            // Rows of ten, 2.5 apart; i / 10 is integer division. Actor 23 stands at x = -12 + 3 *
            // 2.5 = -4.5, z = -6 + 2 * 2.5 = -1. BareRaylibUnlitFrame repeats this formula, so
            // change both together.
            actor.Transform.Position = new Vector3(-12 + (i % 10 * 2.5f), 0, -6 + (i / 10 * 2.5f));
            var animator = actor.AddComponent<Animator>();
            animator.Controller = controller;
            animator.SetBool("IsRun", true);
        }

        var fountain = bundles["effect/fountain"].LoadAsset<SceneObject>("Fountain")!;
        fountains = new ParticleSystem[Fountains];
        for (var i = 0; i < Fountains; i++)
        {
            var fx = EngineObject.Instantiate(fountain);
            fx.Transform.Position = new Vector3(-14 + (i % 5 * 7), 0.5f, 12 + (i / 5 * 3));
            fountains[i] = fx.GetComponent<ParticleSystem>()!;
        }

        var torch = bundles["effect/torchtrail"].LoadAsset<SceneObject>("TorchTrail")!;
        trails = new TrailRenderer[Trails];
        for (var i = 0; i < Trails; i++)
        {
            var carrier = new SceneObject("Carrier" + i);
            carrier.Transform.Position = new Vector3(-10 + (i * 2), 1.5f, -12);
            var walker = carrier.AddComponent<PathWalker>();
            // A U-shaped path, 6 long and 1.5 wide, built from the carrier's position, which must
            // therefore be set first. The trail is parented to the carrier below so that it moves
            // along this path.
            walker.points = [carrier.Transform.Position, carrier.Transform.Position + new Vector3(0, 0, 6), carrier.Transform.Position + new Vector3(1.5f, 0, 6), carrier.Transform.Position + new Vector3(1.5f, 0, 0)];
            walker.speed = 3f;
            var fx = EngineObject.Instantiate(torch, carrier.Transform);
            trails[i] = fx.GetComponent<TrailRenderer>()!;
        }

        // The bare side: the same models loaded by raylib, animated by raylib.
        bareActor = RL.LoadModel(Path.Combine(content, "models", "Humanoid.glb"));
        var count = 0;
        bareAnimations = RL.LoadModelAnimations(Path.Combine(content, "models", "Humanoid.glb"), ref count);
        // If no clip is called run, bareRun stays 0 and the first clip is played.
        for (var i = 0; i < count; i++)
        {
            if (new string(bareAnimations[i].Name) == "run")
            {
                bareRun = i;
            }
        }

        var loaded = new Dictionary<string, Model>(StringComparer.Ordinal);
        var statics = new List<(Model, Vector3, Vector3)>();
        foreach (var filter in AllFilters())
        {
            var name = filter.Mesh!.Name;
            // Only meshes whose full name matches a GLB file are kept; the rest are missing from
            // the unlit frame. Copies of a mesh share one load.
            var file = Path.Combine(content, "models", name + ".glb");
            if (!File.Exists(file))
            {
                continue;
            }

            if (!loaded.TryGetValue(name, out var m))
            {
                loaded[name] = m = RL.LoadModel(file);
            }

            statics.Add((m, filter.Transform.Position, filter.Transform.LossyScale()));
        }

        bareStatics = [.. statics];
        white = RL.LoadTextureFromImage(RL.GenImageColor(4, 4, Raylib_cs.Color.White));
        // Built after the actors and effects are spawned, because BareScene lists the renderers
        // once, in its constructor.
        bare = new BareScene(Path.Combine(content, "models"), white);
        // 90 steps of 1/60 give 1.5 seconds of simulated time, so particles and trails can build
        // up before measuring starts.
        for (var i = 0; i < 90; i++)
        {
            host.Step(1, 1f / 60);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloading raylib models and textures needs the graphics context, so this goes before the
        // backend.
        bare.Dispose();
        pipeline.Dispose();
        host.Dispose();
        backend.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        frame++;
        bare.Frame(frame);
    }

    [Benchmark]
    public void BareRaylibUnlitFrame()
    {
        frame++;
        var cam = Camera.Main!;
        var camera = new Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(camera);
        foreach (var (m, at, scale) in bareStatics)
        {
            RL.DrawModelEx(m, at, MathUtil.Up, 0, scale, Raylib_cs.Color.White);
        }

        var anim = bareAnimations[bareRun];
        for (var i = 0; i < Actors; i++)
        {
            // One model serves all the actors, so each pose must be drawn before the next
            // overwrites it.
            RL.UpdateModelAnimation(bareActor, anim, (frame + (i * 7)) % Math.Max(1, anim.FrameCount));
            RL.DrawModel(bareActor, new Vector3(-12 + (i % 10 * 2.5f), 0, -6 + (i / 10 * 2.5f)), 1f, Raylib_cs.Color.White);
        }

        // As many billboards as our fountains have live particles, where they are.
        foreach (var ps in fountains)
        {
            var n = ps.GetPositions(particleScratch);
            for (var p = 0; p < n; p++)
            {
                RL.DrawBillboard(camera, white, particleScratch[p], ps.StartSize, new Raylib_cs.Color(190, 225, 255, 200));
            }
        }

        foreach (var t in trails)
        {
            var n = Math.Min(t.PointCount, strip.Length / 2);
            for (var p = 0; p < n; p++)
            {
                // Each point becomes a lower and an upper vertex, 0.24 apart in world Y whatever
                // the trail's own width; point 3 fills slots 6 and 7.
                var at = t.GetPoint(p);
                strip[p * 2] = at - new Vector3(0, 0.12f, 0);
                strip[(p * 2) + 1] = at + new Vector3(0, 0.12f, 0);
            }

            RL.DrawTriangleStrip3D(strip, n * 2, new Raylib_cs.Color(255, 140, 40, 200));
        }

        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void TownFrame() => Frame(false);

    [Benchmark]
    public void TownFrameWithShadows() => Frame(true);

    private void Frame(bool shadows)
    {
        if (sun.Shadows != shadows)
        {
            sun.Shadows = shadows;
        }

        // A fixed step keeps the simulated time per frame the same however long the frame takes to
        // draw.
        host.Step(1, 1f / 60);
    }

    /// <summary>
    /// Walks the live scenes lazily. Filters without a mesh are left out, which is why Setup can
    /// read Mesh without a null check.
    /// </summary>
    private static IEnumerable<MeshFilter> AllFilters()
    {
        foreach (var scene in EngineHost.Current!.Scenes)
        {
            foreach (var r in scene.Roots)
            {
                foreach (var f in r.GetComponentsInChildren<MeshFilter>())
                {
                    if (f.Mesh is not null)
                    {
                        yield return f;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Climbs from the binary's folder until a folder holds Tarnveil.slnx; above the file system's
    /// root Parent is null and the method throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tarnveil.slnx above " + AppContext.BaseDirectory);
    }
}

internal static class TransformScale
{
    /// <summary>
    /// With row vectors the first three rows are the object's axes in world space, so their lengths
    /// are the scale whatever the rotation. A row of (0, 0, -2) gives 2; the sign of a mirrored
    /// axis is lost.
    /// </summary>
    public static Vector3 LossyScale(this Transform t)
    {
        var m = t.LocalToWorld;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }
}
