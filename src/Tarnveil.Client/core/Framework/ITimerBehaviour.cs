/*
 * Contract for timer callbacks, which take no arguments and return nothing.
 */
namespace Tarnveil;

public interface ITimerBehaviour
{
    void TimerUpdate();
}
