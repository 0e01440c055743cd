namespace Tarnveil.Engine;

/// <summary>A time source that only moves when told to: frames in tests are exact.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        }

        Now += seconds;
    }

    /// <summary>Moves to a given moment (a replay puts back the exact times of a recorded run).</summary>
    public void Set(double now)
    {
        if (now < Now || double.IsNaN(now))
        {
            throw new ArgumentOutOfRangeException(nameof(now), "time only moves forward");
        }

        Now = now;
    }
}
