using BenchmarkDotNet.Attributes;

namespace Tarnveil.Bench.Network;

/// <summary>
/// Frames per second through reassembly, the locked event queue and the per-frame swap and
/// dispatch, fed from memory in 8192-byte reads (what one socket read delivers). Baseline: a
/// bare walk over the same frames that only reads each length and id.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ReassemblyBenchmark
{
    private const int FrameCount = 20_000;

    private byte[][] chunks = null!;
    private byte[] stream = null!;
    private SocketClient client = null!;
    private long checksum;

    /// <summary>Body size of each frame after the id.</summary>
    [Params(8, 64)]
    public int Body { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frames = new List<byte>();
        for (var i = 0; i < FrameCount; i++)
        {
            var payload = Body + 2;
            frames.AddRange([(byte)payload, (byte)(payload >> 8), (byte)(i % 200 + 1000 & 0xFF), (byte)((i % 200 + 1000) >> 8)]);
            frames.AddRange(Enumerable.Repeat((byte)i, Body));
        }

        stream = [.. frames];
        chunks = stream.Chunk(SocketClient.MAX_READ).ToArray();
        client = new SocketClient();
        client.OnRegister();
        NetworkManager.ResetStatistics();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FrameCount)]
    public long WalkLengthsOnly()
    {
        long sum = 0;
        for (var pos = 0; pos + 4 <= stream.Length;)
        {
            var size = stream[pos] | (stream[pos + 1] << 8);
            sum += stream[pos + 2] | (stream[pos + 3] << 8);
            pos += 2 + size;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public long ReassembleQueueAndDispatch()
    {
        checksum = 0;
        foreach (var chunk in chunks)
        {
            client.OnReceive(chunk, chunk.Length);
        }

        NetworkManager.DispatchPending(pair => checksum += pair.Key, null);
        return checksum;
    }
}
