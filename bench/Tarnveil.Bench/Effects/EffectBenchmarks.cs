/*
 * Measures whole host frames under two effect loads, both drawing to a null graphics device so no
 * GPU work is counted. One class emits floating numbers through the shared emit manager with a UI
 * driver attached to the host; the other takes effects from the shared pool while a standing set
 * follows its targets. The managers are static, so each class resets them around the life of its
 * host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pool;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Bench.Effects;

/// <summary>
/// Frames with 20 floating numbers emitted in each (the ring of 20 restarted every frame, UI timers
/// and layout running, null renderer), against the same frames with no numbers.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FloatingNumberBenchmark
{
    /// <summary>
    /// One invocation loops this many frames and declares the same number as OperationsPerInvoke,
    /// so results are reported per frame. The two must stay equal.
    /// </summary>
    private const int Frames = 1000;
    private EngineHost host = null!;
    private UiRoot root = null!;
    private UiFrameDriver driver = null!;
    private Transform owner = null!;

    [GlobalSetup]
    public void Setup()
    {
        Graphics.Device = new NullGraphicsDevice();
        host = new EngineHost();
        root = new UiRoot(FixedFontMetrics.Instance, 1280, 720);
        driver = new UiFrameDriver(host, root, new NullUiRenderer());
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 3, -12);
        eye.AddComponent<Camera>();
        owner = new SceneObject("bot").Transform;
        EmitManager.Reset();
        // Touching inst right after the reset leaves the manager's first access in setup instead
        // of in the first measured frame.
        _ = EmitManager.inst;
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The driver was built on the host, so it is disposed first.
        driver.Dispose();
        host.Dispose();
        EmitManager.Reset();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FramesWithoutNumbers()
    {
        for (var f = 0; f < Frames; f++)
        {
            host.Step(1, 1f / 30f);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FramesWithTwentyNumbersEach()
    {
        var manager = EmitManager.inst;
        for (var f = 0; f < Frames; f++)
        {
            for (var i = 0; i < 20; i++)
            {
                // Values run from -300 to 403 in steps of 37 and never hit zero: the first nine
                // are negative and the other eleven positive. The third argument cycles through 1
                // to 6.
                manager.Emit(owner, (i * 37) - 300, (i % 6) + 1, "ui://EmitNumbers/hurt", string.Empty);
            }

            host.Step(1, 1f / 30f);
        }
    }
}

/// <summary>
/// 50 pooled effects (a particle system and a delayed part each) taken, played, stopped and returned
/// every frame, and 200 live effects following their actors for a frame, against a bare frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class EffectPoolBenchmark
{
    private EngineHost host = null!;
    private EffectCtrl[] live = null!;
    private SceneObject actor = null!;

    [GlobalSetup]
    public void Setup()
    {
        Graphics.Device = new NullGraphicsDevice();
        PoolManager.ResetForNewHost();
        host = new EngineHost();
        var template = new SceneObject("spark");
        // The template is switched off before its components are added, so it does not take part
        // in the scene itself.
        template.SetActive(false);
        template.AddComponent<EffectCtrl>();
        var ps = template.AddComponent<ParticleSystem>();
        ps.EmissionRate = 20;
        ps.Duration = 1;
        var part = new SceneObject("flash");
        part.Transform.SetParent(template.Transform, false);
        part.AddComponent<Delay>().delayTime = 0.1f;
        PoolManager.AddPool("fx", template, 0, 300);
        actor = new SceneObject("actor");

        // Warm the pool with 50 instances, then keep 200 others alive following actors.
        var warm = new SceneObject[50];
        for (var i = 0; i < warm.Length; i++)
        {
            warm[i] = PoolManager.Get("fx", true)!;
        }

        foreach (var o in warm)
        {
            PoolManager.Put(o);
        }

        live = new EffectCtrl[200];
        for (var i = 0; i < live.Length; i++)
        {
            var follow = new SceneObject("walker" + i).Transform;
            // Targets stand in rows of 20, so walker 45 is at (5, 0, 2). Nothing here moves them
            // afterwards; the cost measured is that of following, not of walking.
            follow.Position = new Vector3(i % 20, 0, i / 20);
            live[i] = PoolManager.Get("fx", true)!.GetComponent<EffectCtrl>()!;
            live[i].Play();
            live[i].SetTarget(follow);
        }

        // Three frames pass before measuring, so first-frame work of the new objects stays out of
        // the results.
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        PoolManager.ResetForNewHost();
    }

    /// <summary>
    /// The 200 live effects are stepped in both benchmarks, so the difference between the two is
    /// the cost of the 50 extra ones.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void FrameWith200LiveEffects() => host.Step(1, 1f / 30f);

    [Benchmark]
    public void FrameWith200LiveAnd50PlayedAndReturned()
    {
        for (var i = 0; i < 50; i++)
        {
            var fx = ActorUtils.PlaySceneEffect(PoolManager.Get("fx", true), new Vector3(i, 0, 0), 1f, -1f)!;
            // Each effect is stopped before the next is taken, and the host steps only after all
            // 50, so this measures the take, play and stop calls rather than frames of playback.
            ActorUtils.StopEffect(fx, true);
        }

        host.Step(1, 1f / 30f);
    }
}
