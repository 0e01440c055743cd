/*
 * Handler shape without a context; EventListener.Invoke calls it with no arguments.
 */
namespace Tarnveil.UI;

public delegate void EventCallback0();
