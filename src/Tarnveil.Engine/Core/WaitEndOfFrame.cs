namespace Tarnveil.Engine;

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();
}
