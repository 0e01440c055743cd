/*
 * Measures what moving 200 head bars costs per frame. Setup builds the engine host, the UI root,
 * the UI package, a tagged camera and the actors once, and the benchmarks share them through
 * fields. Each benchmark starts with Walk, so its cost is part of all results alike; one then
 * projects points, one steps the engine, and one steps and also builds the draw list. Subtracting
 * the second from the third leaves the draw list's share.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Bench.World;

/// <summary>
/// 200 walking actors with head bars (name text and health bar) over a town: one engine frame, whose
/// late step places every bar, and then the UI's draw list; against projecting the same 200 points.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class HeadBarBench
{
    private const int Count = 200;

    /// <summary>
    /// The hp image lies over bg at the same spot, 70 of its 100 units wide, so the bar reads as
    /// 70% full.
    /// </summary>
    private const string Package = """
    { "name": "bars", "atlases": [ { "id": "a", "file": "a.png", "width": 64, "height": 64 } ],
      "items": [
        { "type": "image", "name": "fill", "atlas": "a", "rect": [0, 0, 8, 8] },
        { "type": "component", "name": "Bar", "width": 160, "height": 36, "opaque": false, "children": [
          { "type": "text", "name": "name", "width": 160, "height": 24, "fontSize": 18, "color": "#ffffff", "align": "center", "singleLine": true },
          { "type": "image", "name": "bg", "src": "fill", "x": 30, "y": 26, "width": 100, "height": 8 },
          { "type": "image", "name": "hp", "src": "fill", "x": 30, "y": 26, "width": 70, "height": 8, "color": "#e04030" } ] } ] }
    """;

    private EngineHost host = null!;
    private UiRoot root = null!;
    private Camera cam = null!;
    private Transform[] actors = null!;
    private Vector3[] homes = null!;
    private Vector3[] projected = null!;
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        // The root and the package must exist before the loop below, which creates a "Bar" for
        // each actor.
        root = new UiRoot(FixedFontMetrics.Instance, 1280, 720);
        UiPackage.AddPackage("UI/bars", Encoding.UTF8.GetBytes(Package), _ => null);
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 14, -22);
        eye.Transform.EulerAngles = new Vector3(30, 0, 0);
        cam = eye.AddComponent<Camera>();
        actors = new Transform[Count];
        homes = new Vector3[Count];
        projected = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("actor" + i) { Layer = 9 };
            // Lays the actors out in 10 rows of 20, 2 apart in x and 3 in z: actor 45 stands at x
            // = 5 * 2 - 20 = -10, z = 2 * 3 - 10 = -4.
            homes[i] = new Vector3((i % 20 * 2) - 20, 0, (i / 20 * 3) - 10);
            o.Transform.Position = homes[i];
            var bar = o.AddComponent<HeadBarCtrl>();
            bar.layer = 9;
            bar.nameHeight = 2.3f;
            var view = (UiComponent)UiPackage.CreateObject("bars", "Bar");
            view.GetChild<UiTextField>("name")!.Text = "Người chơi " + i;
            // Half the width and the full height of the 160 x 36 bar, which puts the middle of its
            // bottom edge on the parent's origin.
            view.SetXY(-80, -36);
            bar.ui!.AddChild(view);
            actors[i] = o.Transform;
        }

        // Runs the step and draw list once before measuring, so their first-use work is not timed.
        host.Step(3);
        root.BuildDrawList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        root.Dispose();
        UiPackage.RemoveAllPackages();
    }

    [Benchmark(Baseline = true)]
    public Vector3 ProjectPoints()
    {
        Walk();
        for (var i = 0; i < Count; i++)
        {
            projected[i] = cam.WorldToScreenPoint(actors[i].Position + new Vector3(0, 2.3f, 0));
        }

        // Returning a value lets BenchmarkDotNet consume it, so the work cannot be dropped as dead
        // code.
        return projected[^1];
    }

    [Benchmark]
    public void HeadBarStep()
    {
        Walk();
        host.Step();
    }

    [Benchmark]
    public int HeadBarStepAndDrawList()
    {
        Walk();
        host.Step();
        return root.BuildDrawList().Count;
    }

    /// <summary>Every actor circles its home, so every bar moves every frame.</summary>
    private void Walk()
    {
        // Advances 1/60 per call, so with a radius of 1 a full circle takes about 377 calls.
        t += 1f / 60f;
        var offset = new Vector3(FloatMath.Cos(t), 0, FloatMath.Sin(t));
        for (var i = 0; i < Count; i++)
        {
            actors[i].Position = homes[i] + offset;
        }
    }
}
