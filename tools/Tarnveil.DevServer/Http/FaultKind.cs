namespace Tarnveil.DevServer;

/// <summary>How a served file misbehaves, to exercise the client's failure paths.</summary>
public enum FaultKind
{
    /// <summary>Answer with an error status and a small HTML error page.</summary>
    Status,

    /// <summary>Announce the full length, send part of the body, then drop the connection.</summary>
    Drop,

    /// <summary>Answer 200 with the right length but wrong bytes.</summary>
    Corrupt,

    /// <summary>Send part of the body, then wait for <see cref="ServerFaults.ReleaseHolds"/> before the rest.</summary>
    Hold,
}
