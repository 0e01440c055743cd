/*
 * Builds one bundle in memory from 64 random payloads of 64 KiB each, then measures opening it
 * from that array against duplicating the array.
 */
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Assets;

/// <summary>Opening a 4 MiB, 64-asset bundle (full validation with checksums) against copying its bytes (the baseline).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class BundleOpenBench
{
    private byte[] data = null!;

    [GlobalSetup]
    public void Setup()
    {
        var writer = new AssetBundleWriter("bench.tvb");
        var rng = new Random(7);
        for (var i = 0; i < 64; i++)
        {
            var payload = new byte[64 * 1024];
            rng.NextBytes(payload);
            writer.Add("asset" + i, AssetKind.Bytes, payload);
        }

        data = writer.ToArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] CopyBytes() => data.ToArray();

    [Benchmark]
    public AssetBundle OpenAndValidate()
    {
        var bundle = AssetBundle.LoadFromMemory(data, "bench.tvb")!;
        // Unloading here keeps bundles from piling up across invocations. The returned object is
        // already unloaded and serves only as the benchmark's result.
        bundle.Unload(false);
        return bundle;
    }
}
