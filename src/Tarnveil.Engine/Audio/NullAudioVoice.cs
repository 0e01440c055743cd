/*
 * Imitates playback by moving a position forward in time, with no sound produced. Play, Stop,
 * Pause and Resume only change flags and the position; the owning output calls Advance from its
 * Update to do the moving. A voice that reaches its end stays in the owner's list until Dispose
 * takes it out.
 */
namespace Tarnveil.Engine;

public sealed class NullAudioVoice : IAudioVoice
{
    private readonly NullAudioOutput owner;
    /// <summary>
    /// Tells a paused voice from a stopped one, since IsPlaying is false for both. Only a paused
    /// voice reacts to Resume, and it carries on from the kept Time.
    /// </summary>
    private bool paused;

    internal NullAudioVoice(AudioClip clip, NullAudioOutput owner)
    {
        Clip = clip;
        this.owner = owner;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying { get; private set; }

    public float Volume { get; set; } = 1f;

    public float Pan { get; set; }

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; private set; }

    public int PlayCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Play()
    {
        Time = 0;
        paused = false;
        IsPlaying = !Clip.IsDestroyed;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        paused = false;
        Time = 0;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            paused = true;
            IsPlaying = false;
        }
    }

    public void Resume()
    {
        if (paused)
        {
            paused = false;
            IsPlaying = true;
        }
    }

    public void Dispose()
    {
        IsDisposed = true;
        IsPlaying = false;
        owner.Remove(this);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (Clip.IsDestroyed)
        {
            IsPlaying = false;
            return;
        }

        // A negative pitch counts as 0, so the position holds still instead of running backwards.
        Time += dt * Math.Max(0f, Pitch);
        if (Time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0)
            {
                // The remainder carries the overshoot into the next round: a 2 s clip at 1.9
                // advanced by 0.3 continues at 0.2. The length check above avoids a remainder by
                // zero, which would be NaN.
                Time %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
                Time = 0;
            }
        }
    }
}
