/*
 * Checks how SocketClient cuts a received byte stream into frames, with no socket involved: tests
 * hand chunks straight to OnReceive, and the sink log.Add records one event per accepted frame. A
 * frame is a two-byte length, low byte first, then a payload that opens with a two-byte id.
 * OnReceive does its work before it returns, so asserts can follow a Feed at once. BufferedBytes
 * tells how much is still held for a later chunk.
 */
using Tarnveil;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>Reassembly fed straight from memory, so every chunk boundary is exactly the one the test picks.</summary>
public class ReassemblyTests
{
    private readonly EventLog log = new();
    private readonly SocketClient client;

    public ReassemblyTests()
    {
        client = new SocketClient(log.Add);
        client.OnRegister();
    }

    private void Feed(params byte[] chunk) => client.OnReceive(chunk, chunk.Length);

    [Fact]
    public void Two_frames_in_one_chunk_are_both_queued_in_order_positioned_after_the_id()
    {
        Feed([.. Frames.Of(7, 1, 2), .. Frames.Of(0x1234, 3)]);

        Assert.Equal([7, 0x1234], log.Codes);
        Assert.Equal([1, 2], log.Events[0].Body);
        Assert.Equal([3], log.Events[1].Body);
        Assert.Equal(0, client.BufferedBytes);
    }

    [Fact]
    public void A_frame_split_one_byte_one_byte_rest_is_queued_once_after_the_last_part()
    {
        var frame = Frames.Of(500, 9, 9, 9);
        Feed(frame[0]);
        Feed(frame[1]);
        Assert.Empty(log.Events);
        Feed(frame[2..]);

        Assert.Equal([500], log.Codes);
        Assert.Equal([9, 9, 9], log.Events[0].Body);
    }

    [Fact]
    public void Payloads_too_short_for_an_id_are_dropped_with_a_warning_and_the_stream_stays_in_step()
    {
        using var recorder = new LogRecorder();

        // A zero-length payload waits for one more byte before it is looked at.
        Feed(Frames.Raw());
        Assert.Equal(2, client.BufferedBytes);
        // The first new byte ends the wait and the empty payload is dropped. Then [1, 0, 0x41] is
        // dropped as one byte short of an id, and [3, 0, 42, 0, 5] gives the only event. Each drop
        // logs one warning, hence two.
        Feed([.. Frames.Raw(0x41), .. Frames.Of(42, 5)]);

        Assert.Equal([42], log.Codes);
        Assert.Equal([5], log.Events[0].Body);
        Assert.Equal(2, recorder.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("too short")));
    }

    [Fact]
    public void A_payload_with_id_101_looks_like_a_connect_event()
    {
        Feed(Frames.Of(Protocal.Connect));
        Assert.Equal([(Protocal.Connect, Array.Empty<byte>())], log.Events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Random_chunkings_of_a_recorded_stream_give_the_same_events_in_order(int seed)
    {
        var (stream, expected) = Frames.Recorded(3000, seed);
        // The chunk sizes follow from the seed alone, so a failing split can be run again.
        var random = new Random(seed * 7919);
        for (var pos = 0; pos < stream.Length;)
        {
            // Mostly tiny chunks, now and then a large one that spans many frames.
            var size = Math.Min(stream.Length - pos, random.Next(4) == 0 ? random.Next(1, 70000) : random.Next(1, 12));
            var chunk = stream.AsSpan(pos, size).ToArray();
            client.OnReceive(chunk, chunk.Length);
            pos += size;
        }

        var events = log.Events;
        Assert.Equal(expected.Count, events.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Id, events[i].Code);
            Assert.True(expected[i].Body.AsSpan().SequenceEqual(events[i].Body), $"body of frame {i}");
        }

        Assert.Equal(0, client.BufferedBytes);
    }

    [Fact]
    public void Closing_drops_half_a_frame()
    {
        // These four bytes are the length and id of a seven-byte frame. If Close kept them, the
        // next frame's bytes would be taken for the missing body and 9 would be queued instead of
        // 10.
        Feed(Frames.Of(9, 1, 2, 3)[..4]);
        client.Close();
        Feed(Frames.Of(10));
        Assert.Equal([10], log.Codes);
    }
}
