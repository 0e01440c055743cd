namespace Tarnveil.Engine;

/// <summary>Resumes on the first frame the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : RoutineWait
{
    public Func<bool> Predicate { get; } = predicate;
}
