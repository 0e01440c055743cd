/*
 * Times one engine step against a plain loop over the same Spinner components. Setup puts them in
 * the host and in an array; BareVirtualCalls then calls Tick through the array, while EngineFrame
 * has the host drive their OnUpdate. Setup must run first, and Cleanup disposes the host it made.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Engine;

/// <summary>
/// One engine frame with 10,000 updating components and 1,000 waiting routines, against a bare
/// loop making the same 10,000 virtual calls (the floor any component model pays).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FrameBenchmark
{
    private EngineHost host = null!;
    private Spinner[] bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        bare = new Spinner[10_000];
        for (var i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("c" + i);
            bare[i] = o.AddComponent<Spinner>();
        }

        var waiter = new SceneObject("waiters").AddComponent<Spinner>();
        for (var i = 0; i < 1_000; i++)
        {
            // Neither wait ends in practice, one lasting a million seconds and the other testing a
            // condition that stays false, so the waiting count holds.
            waiter.StartRoutine(Wait(i % 2 == 0 ? new WaitSeconds(1e6f) : new WaitUntil(() => false)));
        }

        host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void BareVirtualCalls()
    {
        foreach (var s in bare)
        {
            s.Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => host.Step();

    private static IEnumerator Wait(object instruction)
    {
        yield return instruction;
    }

    public class Spinner : Component
    {
        public float Angle;

        public virtual void Tick() => Angle += 0.01f;

        protected override void OnUpdate() => Angle += Clock.DeltaTime;
    }
}
