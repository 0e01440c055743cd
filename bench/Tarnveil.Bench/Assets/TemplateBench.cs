/*
 * Measures two ways to get a hierarchy out of a template. Setup builds a root with 19 direct
 * children, writes it to JSON, destroys it and parses the JSON into a template that is kept. The
 * baseline parses again on each call, while the other benchmark reuses the kept template; both
 * destroy the object they made before returning it.
 */
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Assets;

/// <summary>A field-carrying component for the template benchmark.</summary>
public sealed class BenchPart : Component
{
    public int hp;
    public float speed;
    public string label = string.Empty;
    public int[] levels = [];
    public BenchPart? next;
}

/// <summary>
/// Instantiating a 20-node template from its built root (what pools and scripts do) against building
/// the same hierarchy from its JSON every time (the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class TemplateBench
{
    private EngineHost host = null!;
    private string json = null!;
    private Template template = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        ComponentTypes.Register<BenchPart>();
        var root = new SceneObject("fx");
        var previous = root.AddComponent<BenchPart>();
        for (var i = 1; i < 20; i++)
        {
            var node = new SceneObject("node" + i);
            node.Transform.SetParent(root.Transform, false);
            var part = node.AddComponent<BenchPart>();
            (part.hp, part.speed, part.label, part.levels) = (i, i * 0.5f, "part" + i, [i, i + 1]);
            // Links the parts into a chain from the root to node19, whose next stays null, so a
            // copy has references between nodes to carry over as well as plain values.
            previous.next = part;
            previous = part;
        }

        json = TemplateWriter.Write(root);
        EngineObject.DestroyImmediate(root);
        template = Template.Parse(json, "bench")!;
        // Reading Root here leaves any work behind its first access in setup, outside the
        // measurement.
        _ = template.Root;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject BuildFromJson()
    {
        using var fresh = Template.Parse(json, "bench")!;
        var obj = fresh.Instantiate()!;
        EngineObject.DestroyImmediate(obj);
        return obj;
    }

    [Benchmark]
    public SceneObject InstantiateBuilt()
    {
        var obj = template.Instantiate()!;
        EngineObject.DestroyImmediate(obj);
        return obj;
    }
}
