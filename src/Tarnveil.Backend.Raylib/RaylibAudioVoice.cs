/*
 * Plays one clip through raylib's mixer: the constructor converts the samples to 16-bit PCM and
 * loads them as a raylib sound, and the setters and transport methods act on that sound while it
 * is loaded. The playing and paused flags are kept here, and Update, called by the owning output,
 * compares them with the mixer to restart a looping clip or mark an ended one. Dispose unloads the
 * sound and takes the voice off the owner's list.
 */
using Raylib_cs;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

internal sealed unsafe class RaylibAudioVoice : IAudioVoice
{
    private readonly RaylibAudioOutput owner;
    private Sound sound;
    private bool loaded;
    private bool playing;
    private bool paused;
    private float volume = 1f;
    private float pan;
    private float pitch = 1f;

    public RaylibAudioVoice(AudioClip clip, RaylibAudioOutput owner)
    {
        Clip = clip;
        this.owner = owner;
        var pcm = new short[clip.Data.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = WavCodec.ToPcm16(clip.Data[i]);
        }

        // The array is pinned just for this call: raylib copies the samples into its own buffer.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            sound = RL.LoadSoundFromWave(wave);
        }

        loaded = RL.IsSoundValid(sound);
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => playing && !paused;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (loaded)
            {
                RL.SetSoundVolume(sound, volume);
            }
        }
    }

    public float Pan
    {
        get => pan;
        set
        {
            pan = Math.Clamp(value, -1f, 1f);
            if (loaded)
            {
                // This mixer's pan runs from 1 (left) to 0 (right), 0.5 centred.
                RL.SetSoundPan(sound, 0.5f - (pan * 0.5f));
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Max(0.01f, value);
            if (loaded)
            {
                RL.SetSoundPitch(sound, pitch);
            }
        }
    }

    public bool Loop { get; set; }

    public void Play()
    {
        if (!loaded || Clip.IsDestroyed)
        {
            return;
        }

        RL.PlaySound(sound);
        playing = true;
        paused = false;
    }

    public void Stop()
    {
        if (loaded)
        {
            RL.StopSound(sound);
        }

        playing = false;
        paused = false;
    }

    public void Pause()
    {
        if (loaded && IsPlaying)
        {
            RL.PauseSound(sound);
            paused = true;
        }
    }

    public void Resume()
    {
        if (loaded && paused)
        {
            RL.ResumeSound(sound);
            paused = false;
        }
    }

    public void Update()
    {
        // A paused voice must leave here, because raylib reports a paused sound as not playing and
        // the check below would restart or end it.
        if (!playing || paused || !loaded)
        {
            return;
        }

        if (Clip.IsDestroyed)
        {
            Stop();
            return;
        }

        if (!RL.IsSoundPlaying(sound))
        {
            if (Loop)
            {
                RL.PlaySound(sound);
            }
            else
            {
                playing = false;
            }
        }
    }

    public void Dispose()
    {
        if (loaded)
        {
            RL.StopSound(sound);
            RL.UnloadSound(sound);
            // Cleared so that a second Dispose, or a setter called later, does not touch the
            // unloaded sound.
            loaded = false;
        }

        playing = false;
        owner.Remove(this);
    }
}
