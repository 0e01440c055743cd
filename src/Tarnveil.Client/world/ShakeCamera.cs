/*
 * Play puts a request in the queue and, when nothing is running, records the rest position and
 * starts the Playback routine. Playback works through the queue in order, waiting out each delay
 * and raising isShake for each duration, while OnLateUpdate does the actual moving whenever
 * isShake is set. When the queue runs dry the routine calls Stop, which restores the position and
 * disables the component until the next Play.
 */
using System.Collections;
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Jitters the camera's local position for queued requests (delay, duration, power), one after the
/// other. Times of 0.05 s or less count as none; a shake always ends with the camera where it started.
/// </summary>
public sealed class ShakeCamera : Component
{
    /// <summary>Delays and durations up to this count as none.</summary>
    public const float MinTime = 0.05f;

    /// <summary>Requests as (delay, duration, power).</summary>
    [NonSerialized]
    public Queue<Vector3> paramQueue = new();
    public bool isPlaying;
    public bool isShake;
    public float dealy;
    public float duration;
    public float power;
    public Vector3 orgPos;
    public Vector3 deltaPos = Vector3.Zero;

    private Routine? routine;
    private Random random = ShellRandom.Create();
    private bool insideRoutine;

    /// <summary>Fixes the jitter's random sequence (tests and recorded runs).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    public void Play(float dealy, float duration, float power)
    {
        if (!float.IsFinite(dealy) || !float.IsFinite(duration) || !float.IsFinite(power))
        {
            Log.Warning($"ShakeCamera.Play({dealy}, {duration}, {power}) on '{Name}' ignored: values must be finite numbers");
            return;
        }

        // X, Y and Z carry delay, duration and power, in the order Playback unpacks them.
        paramQueue.Enqueue(new Vector3(dealy, duration, power));
        if (!isPlaying)
        {
            Enabled = true;
            // Taken only when idle, because during a shake the local position includes the jitter;
            // requests queued meanwhile share this one rest position.
            orgPos = Transform.LocalPosition;
            deltaPos = Vector3.Zero;
            routine = StartRoutine(Playback());
        }
    }

    /// <summary>Ends all shaking at once and switches the component off.</summary>
    public void Stop()
    {
        Halt();
        Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (!isShake)
        {
            return;
        }

        var tr = Transform;
        // Removing the last offset before adding a new one keeps the jitter from piling up from
        // frame to frame.
        var pos = tr.LocalPosition - deltaPos;
        deltaPos = InsideUnitSphere() * power;
        tr.LocalPosition = pos + deltaPos;
    }

    protected override void OnDisable()
    {
        // Stop has cleared both flags before it disables the component, so this halts only when
        // something else disables it.
        if (isPlaying || isShake)
        {
            Halt();
        }
    }

    private void Halt()
    {
        var running = routine;
        routine = null;
        // When Playback itself got here through Stop, it is still executing and ends with its own
        // yield break, so it must not be stopped from inside.
        if (running is { IsRunning: true } && !insideRoutine)
        {
            running.Stop();
        }

        isPlaying = false;
        isShake = false;
        Restore();
        paramQueue.Clear();
    }

    private void Restore()
    {
        Transform.LocalPosition = orgPos;
        deltaPos = Vector3.Zero;
    }

    private IEnumerator Playback()
    {
        isPlaying = true;
        while (true)
        {
            if (paramQueue.Count == 0)
            {
                isPlaying = false;
                insideRoutine = true;
                try
                {
                    Stop();
                }
                finally
                {
                    insideRoutine = false;
                }

                yield break;
            }

            var request = paramQueue.Dequeue();
            (dealy, duration, power) = (request.X, request.Y, request.Z);
            if (dealy > MinTime)
            {
                yield return new WaitSeconds(dealy);
            }

            if (duration > MinTime)
            {
                isShake = true;
                yield return new WaitSeconds(duration);
                isShake = false;
                Restore();
            }
        }
    }

    /// <summary>
    /// Draws points in the cube from -1 to 1 and rejects those outside the unit sphere, which keeps
    /// the directions even; about 52% pass, so roughly two tries are needed on average.
    /// </summary>
    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3((random.NextSingle() * 2) - 1, (random.NextSingle() * 2) - 1, (random.NextSingle() * 2) - 1);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
