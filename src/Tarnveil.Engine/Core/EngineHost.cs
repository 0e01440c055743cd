using System.Collections;
using System.Collections.Concurrent;

namespace Tarnveil.Engine;

/// <summary>
/// Owns the scenes, the clock and the frame loop. One frame: posted work, input, starts, fixed
/// steps, starts again (for components the fixed steps created), updates, routines and scheduled
/// calls, late updates, render, end-of-frame routines, deferred destruction.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly ITimeSource time;
    private readonly List<Scene> scenes = [];
    private readonly List<Action>[] hooks;
    private readonly ConcurrentQueue<Action> posted = new();
    private double startTime;
    private double lastTime;
    private bool disposed;

    public EngineHost(ITimeSource? timeSource = null)
    {
        time = timeSource ?? new ManualTimeSource();
        Clock = new Clock();
        Lifecycle = new ComponentLifecycle(Clock);
        Routines = new RoutineScheduler(Clock);
        Calls = new CallScheduler(Clock);
        hooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < hooks.Length; i++)
        {
            hooks[i] = [];
        }

        KeptScene = new Scene(this, "KeptAcrossLoads");
        ActiveScene = CreateScene("Main");
        scenes.Add(KeptScene);
        startTime = lastTime = time.Now;
        Current = this;
    }

    /// <summary>The host that new scene objects join. Set by the newest host.</summary>
    public static EngineHost? Current { get; private set; }

    public Clock Clock { get; }

    public ITimeSource TimeSource => time;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    public IReadOnlyList<Scene> Scenes => scenes;

    public int UpdatingComponentCount => Lifecycle.UpdatingCount;

    public int WaitingRoutineCount => Routines.WaitingCount;

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal CallScheduler Calls { get; }

    /// <summary>Makes this host the one new objects join (tests with several hosts switch between them).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Advances a manual time source by <paramref name="dt"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        if (time is not ManualTimeSource manual)
        {
            throw new InvalidOperationException("Step needs a host built on a ManualTimeSource");
        }

        for (var i = 0; i < frames; i++)
        {
            manual.Advance(dt);
            RunFrame();
        }
    }

    public void RunFrame()
    {
        if (disposed)
        {
            return;
        }

        Current = this;
        var now = time.Now;
        var raw = Math.Max(0.0, now - lastTime);
        lastTime = now;
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = (float)raw;
        Clock.UnscaledTimeAsDouble += raw;
        Clock.RealtimeAsDouble = now - startTime;
        var scaled = Math.Min(raw, Clock.MaximumDeltaTime) * Clock.TimeScale;
        Clock.FrameDeltaTime = (float)scaled;
        Clock.TimeAsDouble += scaled;

        DrainPosted();
        RunHooks(FramePhase.Input);
        Lifecycle.RunStarts();
        RunFixedSteps();
        Lifecycle.RunStarts();
        RunHooks(FramePhase.BeforeUpdate);
        Lifecycle.RunUpdates();
        Routines.RunUpdatePass();
        Calls.Run();
        RunHooks(FramePhase.AfterUpdate);
        Lifecycle.RunLateUpdates();
        RunHooks(FramePhase.Render);
        Routines.RunEndOfFramePass();
        RunHooks(FramePhase.EndOfFrame);
        Lifecycle.RunDeferredDestroys();
    }

    /// <summary>Queues work for the main thread from any thread; it runs at the start of the next frame.</summary>
    public void Post(Action work) => posted.Enqueue(work);

    public void AddFrameHook(FramePhase phase, Action hook) => hooks[(int)phase].Add(hook);

    public void RemoveFrameHook(FramePhase phase, Action hook) => hooks[(int)phase].Remove(hook);

    /// <summary>Starts a routine owned by no component (it ends only by itself or with the host).</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(null, body);

    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name);
        scenes.Insert(Math.Max(0, scenes.Count - (scenes.Contains(KeptScene) ? 1 : 0)), scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!ReferenceEquals(scene.Host, this) || !scene.IsLoaded || ReferenceEquals(scene, KeptScene))
        {
            Log.Error($"cannot make '{scene.Name}' the active scene");
            return;
        }

        ActiveScene = scene;
    }

    public Scene? GetScene(string name) => scenes.Find(s => s.Name == name && !ReferenceEquals(s, KeptScene));

    /// <summary>Destroys every object of the scene now; objects kept across loads live in another scene and survive.</summary>
    public void UnloadScene(Scene scene)
    {
        if (ReferenceEquals(scene, KeptScene) || !scene.IsLoaded)
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = scenes.Find(s => !ReferenceEquals(s, KeptScene)) ?? CreateScene("Untitled");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (var scene in scenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                Lifecycle.DestroyNow(root);
            }
        }

        Routines.Clear();
        Calls.Clear();
        Lifecycle.Clear();
        disposed = true;
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private void RunFixedSteps()
    {
        var step = (double)Clock.FixedDeltaTime;
        while (Clock.FixedTimeAsDouble + step <= Clock.TimeAsDouble + 1e-9)
        {
            Clock.FixedTimeAsDouble += step;
            Clock.InFixedStep = true;
            RunHooks(FramePhase.FixedStep);
            Lifecycle.RunFixedUpdates();
            Routines.RunFixedPass();
            Clock.InFixedStep = false;
        }
    }

    private void RunHooks(FramePhase phase)
    {
        var list = hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"frame hook ({phase})");
            }
        }
    }

    private void DrainPosted()
    {
        var count = posted.Count;
        while (count-- > 0 && posted.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "posted work");
            }
        }
    }
}
