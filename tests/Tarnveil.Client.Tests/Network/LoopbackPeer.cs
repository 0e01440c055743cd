/*
 * Plays the server side of a TCP connection so that a test decides each byte and the way the
 * connection ends. The constructor starts listening, the client connects to Port, and Accept must
 * then run before Write, Read, Reset or CloseOrderly, which all go through Peer.
 */
using System.Net;
using System.Net.Sockets;

namespace Tarnveil.Client.Tests.Network;

/// <summary>A hand-driven server end on loopback: accepts one client and writes exactly the bytes a test gives.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener listener;
    private Socket? peer;

    public LoopbackPeer(bool ipv6 = false)
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        listener = new TcpListener(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Socket Peer => peer ?? throw new InvalidOperationException("no client accepted yet");

    public void Accept()
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(EventLog.Guard))
        {
            throw new TimeoutException("client did not connect");
        }

        peer = accept.Result;
        // Sends small writes at once instead of holding them back to be merged.
        peer.NoDelay = true;
    }

    public void Write(params byte[] bytes) => Peer.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes the client sent.</summary>
    public byte[] Read(int count)
    {
        var data = new byte[count];
        var got = 0;
        Peer.ReceiveTimeout = (int)EventLog.Guard.TotalMilliseconds;
        while (got < count)
        {
            // TCP may deliver fewer bytes than asked for, so the loop collects the rest. Zero
            // means the client closed its side.
            var n = Peer.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException($"client closed after {got} of {count} bytes");
            }

            got += n;
        }

        return data;
    }

    /// <summary>Aborts the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        // Lingering for zero seconds makes Close discard unsent data and send a reset.
        Peer.LingerState = new LingerOption(true, 0);
        Peer.Close();
        peer = null;
    }

    public void CloseOrderly()
    {
        Peer.Shutdown(SocketShutdown.Both);
        Peer.Close();
        peer = null;
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
