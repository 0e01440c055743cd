/*
 * Defines the callback UiTimers runs, handing back the param from Add.
 */
namespace Tarnveil.UI;

public delegate void TimerCallback(object? param);
