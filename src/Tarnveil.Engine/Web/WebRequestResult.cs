namespace Tarnveil.Engine;

/// <summary>Outcome of a <see cref="WebRequest"/>.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, unresolved, timed out, dropped mid-transfer, TLS failure.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The download handler refused the data.</summary>
    DataProcessingError,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/>.</summary>
    Aborted,
}
