namespace Tarnveil.Client.Tests.Network;

/// <summary>Builds wire frames for tests.</summary>
internal static class Frames
{
    /// <summary>A frame: 16-bit little-endian payload length, 16-bit id, body.</summary>
    public static byte[] Of(int id, params byte[] body)
    {
        var payload = body.Length + 2;
        return [(byte)payload, (byte)(payload >> 8), (byte)id, (byte)(id >> 8), .. body];
    }

    /// <summary>A frame of raw payload bytes (no id added).</summary>
    public static byte[] Raw(params byte[] payload) => [(byte)payload.Length, (byte)(payload.Length >> 8), .. payload];

    /// <summary>A long stream of frames with varied ids and body sizes (0 to ~300 bytes, a few near the 16-bit limit).</summary>
    public static (byte[] Stream, List<(int Id, byte[] Body)> Expected) Recorded(int frames, int seed)
    {
        var random = new Random(seed);
        var stream = new List<byte>();
        var expected = new List<(int, byte[])>();
        for (var i = 0; i < frames; i++)
        {
            var id = random.Next(0, 65536);
            var size = i % 997 == 500 ? 65533 : random.Next(0, random.Next(2) == 0 ? 8 : 300);
            var body = new byte[size];
            random.NextBytes(body);
            stream.AddRange(Of(id, body));
            expected.Add((id, body));
        }

        return ([.. stream], expected);
    }
}
