using BenchmarkDotNet.Attributes;
using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// One frame of the demo town at 1280×720 through the real backend (run under a display, e.g.
/// xvfb-run), with colour grading and the two-pass radial blur on its camera, against the same
/// frame with the effects switched off. The content is packed from the repo's content/ as shipped.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class ScreenEffectChainBenchmark
{
    private string root = null!;
    private RaylibBackend backend = null!;
    private EngineHost host = null!;
    private RenderPipeline pipeline = null!;
    private ColorGrading grading = null!;
    private RadialBlurEffect radial = null!;

    [GlobalSetup]
    public void Setup()
    {
        backend = RaylibBackend.Start(1280, 720, "effect chain bench");
        host = new EngineHost();
        pipeline = new RenderPipeline(host);
        AssetDecoders.EnsureRegistered();
        root = Directory.CreateTempSubdirectory("tv-bench-town-").FullName;
        var packed = new ContentPacker(Path.Combine(RepoRoot(), "content"), root, TextWriter.Null).Run();
        // Bundles by their path below the packaged folder, as the scene's references name them ("model/ground").
        var bundles = new Dictionary<string, AssetBundle>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(packed.PackagedFolder, "*.tvb", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(packed.PackagedFolder, file), null).Replace('\\', '/');
            if (AssetBundle.LoadFromFile(file) is { } bundle)
            {
                bundles[name] = bundle;
                bundles[name[(name.IndexOf('/') + 1)..]] = bundle;
            }
        }

        // Shaders join the library as they decode, as the shell's start does with the whole shader bundle.
        bundles["shaderpak"].LoadAllAssets();
        AssetReferences.Resolver = (reference, type) =>
            reference.Bundle is { } b && bundles.TryGetValue(b, out var found) ? found.LoadAsset(reference.Name, type) : null;

        if (SceneLoader.Load("town") is null || Camera.Main is not { } cam)
        {
            throw new InvalidOperationException("the packed town did not load with a main camera");
        }

        grading = cam.SceneObject.AddComponent<ColorGrading>();
        grading.SetValues(0.3f, 20f, 5f, 10f, 1.1f, 1.05f);
        radial = cam.SceneObject.AddComponent<RadialBlurEffect>();
        radial.shader = Shader.Find("Hidden/PostEffect/RadialBlur");
        if (radial.shader is not { IsSupported: true } || grading.shader is not { IsSupported: true })
        {
            throw new InvalidOperationException("the effect shaders did not load from shaderpak");
        }

        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pipeline.Dispose();
        host.Dispose();
        backend.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void TownFrame() => Frame(false);

    [Benchmark]
    public void TownFrameWithGradingAndRadialBlur() => Frame(true);

    private void Frame(bool effects)
    {
        // Switching happens once per benchmark (its first call); the steady frames only render.
        if (grading.Enabled != effects)
        {
            grading.Enabled = effects;
            radial.Enabled = effects;
        }

        pipeline.RenderFrame();
    }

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
