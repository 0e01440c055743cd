/*
 * Calls a delegate's handlers one by one on the caller's thread, in subscription order, logging
 * what each throws under the caller's label.
 */
namespace Tarnveil.Engine;

/// <summary>Raises events so one failing handler is logged and the others still run.</summary>
internal static class SafeEvents
{
    public static void Raise(Delegate? handlers, string what, params object?[] args)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                handler.DynamicInvoke(args);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // DynamicInvoke wraps what a handler throws, so the inner exception is the
                // handler's own error.
                Log.Exception(ex.InnerException, what);
            }
            catch (Exception ex)
            {
                // Also catches calls that fail before the handler runs, such as args not matching
                // its parameters.
                Log.Exception(ex, what);
            }
        }
    }
}
