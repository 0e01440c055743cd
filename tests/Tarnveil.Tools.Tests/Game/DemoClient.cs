/*
 * Lets a test talk to the demo server step by step with blocking reads. Receive takes one frame
 * off the stream, and ReceiveUntil, Login and LoginAndEnter build on it, dropping whatever arrives
 * before the awaited message. A wait longer than Guard throws, so a missing answer fails the test
 * and does not hang it.
 */
using System.Net.Sockets;
using Tarnveil.DevServer.Game;

namespace Tarnveil.Tools.Tests.Game;

/// <summary>A bare test client of the demo server: writes and reads whole frames over loopback.</summary>
internal sealed class DemoClient : IDisposable
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    private readonly TcpClient tcp = new();
    private readonly NetworkStream stream;

    public DemoClient(int port)
    {
        // Sends small frames at once, without waiting to join them with later ones.
        tcp.NoDelay = true;
        tcp.Connect("127.0.0.1", port);
        stream = tcp.GetStream();
        stream.ReadTimeout = (int)Guard.TotalMilliseconds;
    }

    public void Send(DemoMessage message) => SendRaw(message.ToFrame());

    public void SendRaw(byte[] bytes) => stream.Write(bytes);

    /// <summary>Next message; null when the server closed the connection.</summary>
    public DemoMessage? Receive()
    {
        var header = new byte[2];
        if (!ReadExactly(header))
        {
            return null;
        }

        // The length is little-endian: bytes 0x2C, 0x01 give 44 + 256 = 300. A length of 0 gives
        // an empty payload, which is still passed on to be read.
        var payload = new byte[header[0] | (header[1] << 8)];
        return ReadExactly(payload) ? DemoMessage.Read(payload) : null;
    }

    /// <summary>Skips messages until one named <paramref name="name"/> arrives.</summary>
    public DemoMessage ReceiveUntil(string name, List<string>? skipped = null)
    {
        while (true)
        {
            var message = Receive() ?? throw new IOException($"server closed before {name}");
            if (message.Name == name)
            {
                return message;
            }

            skipped?.Add(message.Name);
        }
    }

    public DemoMessage Login(string name)
    {
        Send(new DemoMessage("Login") { ["name"] = name, ["version"] = 1 });
        return ReceiveUntil("LoginAnswer");
    }

    public DemoMessage LoginAndEnter(string name)
    {
        // A refused login fails here, with a clear cause, and not later as a timeout while waiting
        // for WorldState.
        Assert.Equal(1, Login(name).Int("ok"));
        Send(new DemoMessage("EnterWorld") { ["sceneId"] = GameWorld.TownScene });
        return ReceiveUntil("WorldState");
    }

    /// <summary>True when the server has closed this connection.</summary>
    public bool WaitClosed()
    {
        try
        {
            // Messages sent before the close are still in the stream and must be read before its
            // end shows.
            while (Receive() is not null)
            {
            }

            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => tcp.Dispose();

    private bool ReadExactly(byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            // TCP may deliver a frame in pieces, so Read can return fewer bytes than asked; 0
            // means the other side has closed.
            var n = stream.Read(buffer, got, buffer.Length - got);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }
}
