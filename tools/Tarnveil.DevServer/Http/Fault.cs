namespace Tarnveil.DevServer;

/// <summary>One injected failure; <see cref="Times"/> below 0 means every request.</summary>
public sealed record Fault(FaultKind Kind, int Times = -1, int StatusCode = 500, long DropAfterBytes = 0);
