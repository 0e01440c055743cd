/*
 * Handler shape that receives the pooled context, usable only during the call.
 */
namespace Tarnveil.UI;

public delegate void EventCallback1(EventContext context);
