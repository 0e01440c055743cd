namespace Tarnveil.Engine;

/// <summary>Waits scaled seconds; never finishes while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}
