namespace Tarnveil;

/// <summary>Event codes the socket link raises besides received message ids.</summary>
public static class Protocal
{
    /// <summary>Connection established; the buffer is empty.</summary>
    public const int Connect = 101;

    /// <summary>A failure; the buffer holds the code as a 16-bit value (or is empty for a failed send).</summary>
    public const int Exception = 102;

    /// <summary>Closed by the peer or the connect failed; the buffer holds the code as a 16-bit value.</summary>
    public const int Disconnect = 103;
}
