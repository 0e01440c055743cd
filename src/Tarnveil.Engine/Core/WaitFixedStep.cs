namespace Tarnveil.Engine;

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep : RoutineWait
{
    public static readonly WaitFixedStep Instance = new();
}
