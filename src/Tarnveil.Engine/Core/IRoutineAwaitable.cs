namespace Tarnveil.Engine;

/// <summary>Anything a routine can wait on: web requests, asynchronous loads.</summary>
public interface IRoutineAwaitable
{
    bool IsDone { get; }
}
