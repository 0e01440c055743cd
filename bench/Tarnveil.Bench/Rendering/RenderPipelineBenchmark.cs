using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// One rendered frame of 2,000 mesh renderers seen by two cameras (1,800 on the world camera's
/// layers, 200 on the other's, every one of them in view) on a device that only counts. The
/// baseline hands the device the very same draws in the very same order, through the device
/// interface, reading each renderer's current placement, with the per-camera target, clear and
/// camera calls: what any pipeline must do, with nothing left to decide (no culling, no ordering,
/// no lighting state). The moving case turns the world camera a little every frame, as a followed
/// player does, so distances and the near-to-far order change between frames. The pipeline also
/// runs one overlay and one hook before the frame is shown, as the shell always has.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RenderPipelineBenchmark
{
    private const int Count = 2000;

    private EngineHost host = null!;
    private RenderPipeline pipeline = null!;
    private CountingDevice counter = null!;
    private IGraphicsDevice device = null!;
    private Camera world = null!;
    private Camera ui = null!;
    private (Mesh Mesh, Material Material, Transform Transform)[] worldDraws = null!;
    private (Mesh Mesh, Material Material, Transform Transform)[] uiDraws = null!;
    private int step;
    private int overlays;

    [GlobalSetup]
    public void Setup()
    {
        counter = new CountingDevice();
        device = counter;
        Graphics.Device = counter;
        host = new EngineHost();
        pipeline = new RenderPipeline(host);
        var mesh = PrimitiveMeshes.Cube();
        var materials = Enumerable.Range(0, 8).Select(i => new Material(Shader.Find("Diffuse")) { RenderQueue = 2000 + (i * 500) }).ToArray();
        world = new SceneObject("World").AddComponent<Camera>();
        world.CullingMask = ~(1 << 5);
        ui = new SceneObject("Ui").AddComponent<Camera>();
        ui.CullingMask = 1 << 5;
        ui.Depth = 1;
        foreach (var cam in new[] { world, ui })
        {
            cam.Transform.Position = new Vector3(24.5f, 30, -25);
            cam.Transform.LookAt(new Vector3(24.5f, 0, 20));
        }

        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("r" + i) { Layer = i % 10 == 0 ? 5 : 0 };
            o.Transform.Position = new Vector3(i % 50, 0, i / 50);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[i % materials.Length];
            renderers.Add(r);
        }

        // The shell always has an overlay (the UI) and a hook before the frame is shown.
        pipeline.Overlays.Add(() => overlays++);
        pipeline.BeforePresent.Add(() => overlays++);
        host.Step();
        worldDraws = InDrawOrder(renderers.Where(r => r.SceneObject.Layer != 5), world, mesh);
        uiDraws = InDrawOrder(renderers.Where(r => r.SceneObject.Layer == 5), ui, mesh);

        // Both sides must make the same draws in the same order, or the ratio means nothing.
        counter.Recording = [];
        pipeline.RenderFrame();
        var fromPipeline = counter.Recording;
        counter.Recording = [];
        DirectDeviceCalls();
        var fromBaseline = counter.Recording;
        counter.Recording = null;
        if (fromPipeline.Count != Count || !fromPipeline.SequenceEqual(fromBaseline))
        {
            throw new InvalidOperationException($"the pipeline drew {fromPipeline.Count} parts, the baseline {fromBaseline.Count}, or in another order");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pipeline.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectDeviceCalls()
    {
        device.BeginFrame();
        device.SetRenderTarget(null);
        device.Clear(true, true, Color.Black);
        Draw(world, worldDraws);
        Draw(ui, uiDraws);
        device.SetRenderTarget(null);
        device.EndFrame();
    }

    [Benchmark]
    public void PipelineFrame() => pipeline.RenderFrame();

    [Benchmark]
    public void PipelineFrameCameraTurning()
    {
        // Back and forth over 64 frames, always keeping the whole grid in view.
        var t = (step++ & 63) / 63f;
        world.Transform.LookAt(new Vector3(22f + (5f * t), 0, 20));
        pipeline.RenderFrame();
    }

    private void Draw(Camera camera, (Mesh Mesh, Material Material, Transform Transform)[] draws)
    {
        device.SetRenderTarget(camera.TargetTexture);
        device.Clear(true, true, camera.BackgroundColor);
        device.SetCamera(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        foreach (var (mesh, material, transform) in draws)
        {
            device.DrawMesh(mesh, 0, material, 0, transform.LocalToWorld);
        }
    }

    // Render queue, then opaque near to far and transparent far to near, then creation order.
    private static (Mesh, Material, Transform)[] InDrawOrder(IEnumerable<MeshRenderer> renderers, Camera camera, Mesh mesh)
    {
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        return renderers
            .Select((r, i) => (r, i, d: Vector3.Dot(r.Transform.Position - eye, forward)))
            .OrderBy(x => x.r.SharedMaterial!.RenderQueue)
            .ThenBy(x => x.r.SharedMaterial!.RenderQueue >= 3000 ? -x.d : x.d)
            .ThenBy(x => x.i)
            .Select(x => (mesh, x.r.SharedMaterial!, x.r.Transform))
            .ToArray();
    }
}
