using System.Collections;
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Zooms the camera's field of view to queued targets (delay, duration, field of view) and, when the
/// queue runs dry, back to the resting value it had when the component came to life.
/// </summary>
public sealed class FieldOfViewAnim : Component
{
    /// <summary>Closer than this to the target counts as there.</summary>
    public const float AtTargetDistance = 0.1f;

    public Camera? cam;
    public float initFov = 41f;

    /// <summary>Requests as (delay, duration, field of view).</summary>
    [NonSerialized]
    public Queue<Vector3> paramQueue = new();
    public bool isPlaying;
    public float dealy;

    // Deliberately not read from the camera on creation: until the first playback ends it is 41.
    public float targetFov = 41f;
    public float duration = 0.2f;

    private Routine? routine;
    private bool insideRoutine;

    public void Play(float dealy, float duration, float fov)
    {
        if (!float.IsFinite(dealy) || !float.IsFinite(duration) || !float.IsFinite(fov))
        {
            Log.Warning($"FieldOfViewAnim.Play({dealy}, {duration}, {fov}) on '{Name}' ignored: values must be finite numbers");
            return;
        }

        // The camera keeps its field of view within 1..179; a target outside could never be reached.
        paramQueue.Enqueue(new Vector3(dealy, duration, Math.Clamp(fov, 1f, 179f)));
        if (!isPlaying)
        {
            Enabled = true;
            routine = StartRoutine(Playback());
        }
    }

    /// <summary>Puts the field of view back to its resting value, forgets the queue and switches off.</summary>
    public void Stop()
    {
        var running = routine;
        routine = null;
        if (running is { IsRunning: true } && !insideRoutine)
        {
            running.Stop();
        }

        isPlaying = false;
        if (cam is not null)
        {
            cam.FieldOfView = initFov;
        }

        paramQueue.Clear();
        Enabled = false;
    }

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
        if (cam is not null)
        {
            initFov = cam.FieldOfView;
        }
    }

    private bool AtTarget => cam is null || Math.Abs(cam.FieldOfView - targetFov) < AtTargetDistance;

    private IEnumerator Playback()
    {
        var t = 0f;
        isPlaying = true;
        while (paramQueue.Count > 0)
        {
            if (AtTarget)
            {
                var request = paramQueue.Dequeue();
                dealy = request.X;
                duration = Math.Max(request.Y, 0.0001f);
                targetFov = request.Z;
            }

            if (dealy > 0)
            {
                yield return new WaitSeconds(dealy);
            }

            t = 0;
            while (!AtTarget)
            {
                ZoomStep(ref t);
                yield return WaitEndOfFrame.Instance;
            }
        }

        isPlaying = false;
        targetFov = initFov;
        t = 0;
        while (!AtTarget)
        {
            ZoomStep(ref t);
            yield return WaitEndOfFrame.Instance;
        }

        insideRoutine = true;
        try
        {
            Stop();
        }
        finally
        {
            insideRoutine = false;
        }
    }

    // t keeps growing while each step starts from the current value: quick at first, there by `duration`.
    private void ZoomStep(ref float t)
    {
        t += Clock.DeltaTime;
        var fov = cam!.FieldOfView;
        cam.FieldOfView = fov + ((targetFov - fov) * Math.Clamp(t / duration, 0f, 1f));
    }
}
