using System.Net;
using System.Net.Sockets;

namespace Tarnveil.Client.Tests.Network;

/// <summary>
/// A loopback port that refuses connections for as long as this lives: bound but never listening,
/// so nothing else can start listening there in the meantime (a port bound and released could be).
/// </summary>
internal sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
