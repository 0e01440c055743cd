using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A named method called by message on the animator's object when playback passes
/// <see cref="Time"/> seconds into the clip (once per loop).
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string? StringParameter = null);

/// <summary>
/// Keyframes of one node: position, rotation and scale channels, each with its own times (seconds).
/// <see cref="Path"/> is the node's path below the animator's object ("Hips/Spine"). Values between
/// keys are interpolated linearly (rotations spherically); outside the keys the end values hold.
/// </summary>
public sealed class BoneTrack
{
    public BoneTrack(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public float[] PositionTimes { get; set; } = [];

    public Vector3[] Positions { get; set; } = [];

    public float[] RotationTimes { get; set; } = [];

    public Quaternion[] Rotations { get; set; } = [];

    public float[] ScaleTimes { get; set; } = [];

    public Vector3[] Scales { get; set; } = [];

    public float EndTime => Math.Max(Last(PositionTimes), Math.Max(Last(RotationTimes), Last(ScaleTimes)));

    /// <summary>Overwrites the channels this track has; the others keep the values passed in.</summary>
    public void Sample(float time, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        if (Positions.Length > 0 && PositionTimes.Length == Positions.Length)
        {
            var (i, t) = Locate(PositionTimes, time);
            position = t <= 0 ? Positions[i] : Vector3.Lerp(Positions[i], Positions[i + 1], t);
        }

        if (Rotations.Length > 0 && RotationTimes.Length == Rotations.Length)
        {
            var (i, t) = Locate(RotationTimes, time);
            rotation = t <= 0 ? Rotations[i] : Quaternion.Slerp(Rotations[i], Rotations[i + 1], t);
        }

        if (Scales.Length > 0 && ScaleTimes.Length == Scales.Length)
        {
            var (i, t) = Locate(ScaleTimes, time);
            scale = t <= 0 ? Scales[i] : Vector3.Lerp(Scales[i], Scales[i + 1], t);
        }
    }

    private static float Last(float[] times) => times.Length > 0 ? times[^1] : 0f;

    /// <summary>The key at or before the time and how far towards the next one (0 when at or past an end).</summary>
    private static (int Index, float T) Locate(float[] times, float time)
    {
        if (times.Length == 1 || time <= times[0])
        {
            return (0, 0f);
        }

        if (time >= times[^1])
        {
            return (times.Length - 1, 0f);
        }

        var lo = 0;
        var hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = times[hi] - times[lo];
        return (lo, span > 0 ? (time - times[lo]) / span : 0f);
    }
}

/// <summary>Keyframed motion of a node hierarchy, with events at set times.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length = 0f, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; set; }

    /// <summary>Seconds; at least the last key of any track.</summary>
    public float Length { get; set; }

    /// <summary>Whether playback wraps around (idle, run) or holds the last pose (death).</summary>
    public bool Loop { get; set; }

    public List<BoneTrack> Tracks { get; } = [];

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event; one equal to an existing event (same time, method and text) is not added twice.</summary>
    public void AddEvent(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.FunctionName) || events.Contains(e))
        {
            return;
        }

        var i = 0;
        while (i < events.Count && events[i].Time <= e.Time)
        {
            i++;
        }

        events.Insert(i, e);
    }

    public void ClearEvents() => events.Clear();

    /// <summary>Makes <see cref="Length"/> cover every track's last key.</summary>
    public void FitLength()
    {
        foreach (var t in Tracks)
        {
            Length = Math.Max(Length, t.EndTime);
        }
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s)";
}
