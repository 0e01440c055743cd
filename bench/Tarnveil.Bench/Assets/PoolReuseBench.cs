using BenchmarkDotNet.Attributes;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Assets;

/// <summary>Taking a 20-node template (one part component a node) from a warm pool and returning it, against cloning and destroying it.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class PoolReuseBench
{
    private EngineHost host = null!;
    private SceneObject template = null!;
    private Transform bone = null!;

    [GlobalSetup]
    public void Setup()
    {
        PoolManager.ResetForNewHost();
        host = new EngineHost();
        template = new SceneObject("fx");
        template.AddComponent<Part>();
        // A root, four branches and fifteen leaves: 20 nodes, as a small effect or part model.
        var branches = new List<Transform>();
        for (var i = 1; i < 20; i++)
        {
            var node = new SceneObject("node" + i, typeof(Part));
            node.Transform.SetParent(i < 5 ? template.Transform : branches[(i - 5) % 4], false);
            if (i < 5)
            {
                branches.Add(node.Transform);
            }
        }

        bone = new SceneObject("bone").Transform;
        bone.SetParent(new SceneObject("actor").Transform, false);
        PoolManager.AddPool("fx", template, 1, 4);
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        PoolManager.ResetForNewHost();
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = EngineObject.Instantiate(template);
        EngineObject.DestroyImmediate(go);
    }

    [Benchmark]
    public void GetActiveAndPut() => PoolManager.Put(PoolManager.Get("fx", true));

    [Benchmark]
    public void GetInactiveAndPut() => PoolManager.Put(PoolManager.Get("fx", false));

    /// <summary>As effects are used: taken, hung on a node of an actor, returned from there.</summary>
    [Benchmark]
    public void GetAttachAndPut()
    {
        var go = PoolManager.Get("fx", true)!;
        go.Transform.SetParent(bone, false);
        PoolManager.Put(go);
    }

    /// <summary>Stands in for a renderer or effect part: a few carried values and enable/disable steps.</summary>
    public sealed class Part : Component
    {
        public Color tint = new(1f, 0.5f, 0.25f, 1f);
        public System.Numerics.Vector3 offset = new(0f, 1f, 0f);
        public float speed = 2f;
        public string? materialName = "Effect/Additive";
        public bool visible;

        protected override void OnEnable() => visible = true;

        protected override void OnDisable() => visible = false;
    }
}
