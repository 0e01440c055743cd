/*
 * Measures one frame of animation and skinning for a crowd of actors that share one decoded model
 * and one controller. Setup decodes the model, spawns the actors and pulls bind poses and joint
 * parents out of the skinned node, so the baseline can repeat the matrix work on plain arrays.
 * Both benchmarks advance the shared frame counter, which picks sample times in the baseline and
 * state switches in the scene version. Each returns a sum of matrix elements so the work has an
 * observable result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Animation;

/// <summary>
/// Animator and skin matrices of 200 humanoids (the demo's 24-bone rig, running and cross-fading
/// between idle and run), against a bare loop that samples the same keys into arrays and multiplies
/// the same matrices without any scene objects (the floor of the work itself).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class AnimatorSkinningBenchmark
{
    private const int Actors = 200;
    private const float Step = 1f / 60f;

    private EngineHost host = null!;
    private Animator[] animators = null!;
    private SkinnedMeshRenderer[] skins = null!;
    private AnimationClip run = null!;
    private Matrix4x4[] bind = null!;
    private Matrix4x4[] bareLocal = null!;
    private Matrix4x4[] bareSkin = null!;
    private int[] parents = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var path = Path.Combine(RepoRoot(), "content", "models", "Humanoid.glb");
        var model = ModelDecoder.DecodeModel(new AssetData("bench", "Humanoid.glb", AssetKind.Model, File.ReadAllBytes(path)))!;
        var idle = model.FindClip("idle")!;
        run = model.FindClip("run")!;
        var controller = new AnimatorController(
            "Bench",
            [new AnimatorParameter("IsRun", AnimatorParameterType.Bool)],
            [new AnimatorState("idle", idle), new AnimatorState("run", run)],
            [
                new AnimatorTransition("idle", "run", 0.2f, null, [new AnimatorCondition("IsRun", AnimatorConditionMode.If)]),
                new AnimatorTransition("run", "idle", 0.2f, null, [new AnimatorCondition("IsRun", AnimatorConditionMode.IfNot)]),
            ]);
        animators = new Animator[Actors];
        skins = new SkinnedMeshRenderer[Actors];
        for (var i = 0; i < Actors; i++)
        {
            var actor = model.Instantiate()!;
            // Integer division lays the actors out in rows of 20: actor 45 stands at (5, 0, 2).
            actor.Transform.Position = new Vector3(i % 20, 0, i / 20);
            animators[i] = actor.AddComponent<Animator>();
            animators[i].Controller = controller;
            skins[i] = actor.GetComponentInChildren<SkinnedMeshRenderer>()!;
        }

        var skinned = model.Nodes.First(n => n.Joints is not null);
        bind = skinned.Mesh!.BindPoses;
        // Turns each joint's parent node index into a position within the joint list. A joint
        // whose parent is not itself a joint gets -1 and is treated as a root by the baseline.
        parents = [.. skinned.Joints!.Select(j => Array.IndexOf(skinned.Joints!, model.Nodes[j].Parent))];
        bareLocal = new Matrix4x4[bind.Length];
        bareSkin = new Matrix4x4[bind.Length];
        // Runs 120 frames before measuring. Actors 180 to 199 flip IsRun in that time (actor 199
        // at frame 101, actor 180 at frame 120), so the crowd is already in mixed states.
        for (var i = 0; i < 120; i++)
        {
            AnimatorFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public float BareSampleAndMultiply()
    {
        var sum = 0f;
        for (var a = 0; a < Actors; a++)
        {
            var t = ((frame + a) * Step) % run.Length;
            for (var b = 0; b < bareLocal.Length; b++)
            {
                // Tracks are paired with bones by index and wrap around when there are fewer
                // tracks than bones, so the amount of sampling matches the bone count whatever the
                // clip holds.
                var track = run.Tracks[b % run.Tracks.Count];
                var p = Vector3.Zero;
                var r = Quaternion.Identity;
                var s = Vector3.One;
                track.Sample(t, ref p, ref r, ref s);
                var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
                var parent = parents[b];
                // Despite its name, bareLocal holds the matrix already combined with its
                // ancestors. This relies on a parent coming before its children in the joint
                // order, since bareLocal[parent] must have been written for this actor.
                bareLocal[b] = parent >= 0 ? local * bareLocal[parent] : local;
                bareSkin[b] = bind[b] * bareLocal[b];
            }

            sum += bareSkin[^1].M41;
        }

        frame++;
        return sum;
    }

    /// <summary>Every animator steps (a fifth of them switching state each second) and every skin computes its matrices.</summary>
    [Benchmark]
    public float AnimatorFrame()
    {
        frame++;
        var sum = 0f;
        for (var a = 0; a < Actors; a++)
        {
            // Each actor flips once in 300 frames, or 5 seconds at 60 steps a second. The offset
            // by actor index spreads the flips out, so no two actors switch in the same frame.
            if ((frame + a) % 300 == 0)
            {
                animators[a].SetBool("IsRun", !animators[a].GetBool("IsRun"));
            }

            animators[a].Evaluate(Step);
            sum += skins[a].ComputeSkinMatrices()[0].M41;
        }

        return sum;
    }

    /// <summary>
    /// Climbs from the binaries' folder to the first one holding the solution file, and throws once
    /// the drive root is passed without finding it.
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
