/*
 * Tells the scheduler which condition, if any, holds a waiting routine.
 */
namespace Tarnveil.Engine;

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Until,
    While,
    Awaitable,
    EndOfFrame,
    FixedStep,
}
