namespace Tarnveil.Engine;

/// <summary>Base of the engine's wait instructions that a routine yields.</summary>
public abstract class RoutineWait
{
}
