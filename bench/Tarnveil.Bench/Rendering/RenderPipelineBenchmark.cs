using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// One rendered frame of 2,000 mesh renderers seen by two cameras (culling by layer, ordering, one
/// draw call each) on a device that only counts, against handing the same 2,000 draws straight to
/// it. (The null device keeps a record per draw for tests, which hid the pipeline's own cost.)
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class RenderPipelineBenchmark
{
    private EngineHost host = null!;
    private RenderPipeline pipeline = null!;
    private CountingDevice device = null!;
    private (Mesh Mesh, Material Material, Matrix4x4 Model)[] direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        device = new CountingDevice();
        Graphics.Device = device;
        host = new EngineHost();
        pipeline = new RenderPipeline(host);
        var mesh = PrimitiveMeshes.Cube();
        var materials = Enumerable.Range(0, 8).Select(i => new Material(Shader.Find("Diffuse")) { RenderQueue = 2000 + (i * 500) }).ToArray();
        var world = new SceneObject("World").AddComponent<Camera>();
        world.CullingMask = ~(1 << 5);
        world.Transform.Position = new Vector3(0, 5, -20);
        var ui = new SceneObject("Ui").AddComponent<Camera>();
        ui.CullingMask = 1 << 5;
        ui.Depth = 1;
        direct = new (Mesh, Material, Matrix4x4)[2000];
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject("r" + i) { Layer = i % 10 == 0 ? 5 : 0 };
            o.Transform.Position = new Vector3(i % 50, 0, i / 50);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            direct[i] = (mesh, materials[i % materials.Length], o.Transform.LocalToWorld);
        }

        host.Step();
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
        foreach (var (mesh, material, model) in direct)
        {
            device.DrawMesh(mesh, 0, material, 0, model);
        }

        device.EndFrame();
    }

    [Benchmark]
    public void PipelineFrame() => pipeline.RenderFrame();
}
