using System.Diagnostics;

namespace Tarnveil.Scripting;

// The guard against runaway calls: a timer cancels a call running past the limit.
public sealed partial class ScriptHost
{
    /// <summary>
    /// When set, a call into Lua running longer than this is cancelled and fails with a
    /// <see cref="ScriptException"/> whose <see cref="ScriptException.IsCancellation"/> is true.
    /// </summary>
    public TimeSpan? CallTimeLimit
    {
        get => callTimeLimit;
        set
        {
            callTimeLimit = value;
            watchdog?.Dispose();
            watchdog = null;
            if (value is { } limit && limit > TimeSpan.Zero)
            {
                var period = TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds / 4, 5, 250));
                watchdog = new Timer(_ => CheckRunaway(), null, period, period);
            }
        }
    }

    /// <summary>Cancels the running call, if any; safe from any thread.</summary>
    public void Cancel()
    {
        if (IsRunning)
        {
            Volatile.Read(ref cancel).Cancel();
        }
    }

    private void CheckRunaway()
    {
        if (callTimeLimit is not { } limit || !IsRunning)
        {
            return;
        }

        var elapsed = Stopwatch.GetElapsedTime(Volatile.Read(ref callStarted));
        if (elapsed > limit)
        {
            Volatile.Read(ref cancel).Cancel();
        }
    }
}
