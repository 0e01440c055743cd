/*
 * Drives one main voice and any number of one-shot voices on the current audio output. Play
 * creates or reuses the main voice, while PlayOneShot adds a separate voice to a list. Once a
 * frame AudioSystem.Update gathers the enabled sources through CollectLive and calls Refresh,
 * which sends each remaining voice through Apply and disposes one-shots that have ended. Enabling
 * and disabling a source adds it to and removes it from the shared Live list. Disabling stops the
 * main voice but keeps it for a later Play, and destruction disposes it.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Plays a clip from its object's position. Volume, pitch and looping follow the properties
/// every frame; distance attenuation and pan are worked out against the current listener.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Shared by all hosts, so CollectLive has to filter by host. OnEnable adds and OnDisable
    /// removes, which keeps disabled sources out of the frame step.
    /// </summary>
    private static readonly List<AudioSource> Live = [];

    /// <summary>
    /// Scale is kept beside the voice because Refresh recomputes the volume each frame and needs
    /// the factor given to PlayOneShot.
    /// </summary>
    private readonly List<(IAudioVoice Voice, float Scale)> oneShots = [];
    [StoredField]
    private AudioClip? clip;
    [StoredField]
    private float volume = 1f;
    [StoredField]
    private float pitch = 1f;
    private IAudioVoice? voice;
    /// <summary>
    /// True only between a Pause that hit a playing voice and the next Play, Stop, UnPause or
    /// DropVoice, so UnPause cannot start a sound that was stopped or had ended.
    /// </summary>
    private bool paused;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            // Assigning the same clip leaves a running sound alone. A different clip disposes the
            // voice, since a voice belongs to the clip it was created for, and the new clip stays
            // silent until Play.
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            DropVoice();
            clip = value;
        }
    }

    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    public float Pitch { get => pitch; set => pitch = value; }

    [StoredField]
    private bool loop;

    public bool Loop { get => loop; set => loop = value; }

    public bool Mute { get; set; }

    [StoredField]
    private bool playOnAwake = true;

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>0 plays flat, 1 fully positioned in the world.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public bool IsPlaying => voice is { IsPlaying: true };

    /// <summary>The volume and pan sent to the device last frame (after attenuation).</summary>
    public (float Gain, float Pan) LastOutput { get; private set; }

    /// <summary>Fills <paramref name="into"/> with the host's live sources (a list the caller reuses each frame).</summary>
    internal static void CollectLive(EngineHost host, List<AudioSource> into)
    {
        into.Clear();
        foreach (var s in Live)
        {
            if (s.IsLive && ReferenceEquals(s.Host, host))
            {
                into.Add(s);
            }
        }
    }

    /// <summary>Plays the clip once at a point through a temporary object that removes itself.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || clip.IsDestroyed)
        {
            return;
        }

        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Play();
        // The object lives for the clip length divided by pitch. A new source has pitch 1, so a 3
        // s clip is removed after 3 s. The inner floor of 0.01 keeps the division away from zero.
        Destroy(go, clip.Length * Math.Max(0.01f, 1f / Math.Max(0.01f, source.Pitch)));
    }

    public void Play()
    {
        if (clip is null || clip.IsDestroyed)
        {
            return;
        }

        // Repeated calls reuse one voice, so the main sound does not layer over itself;
        // PlayOneShot is the way to overlap.
        if (voice is null || !ReferenceEquals(voice.Clip, clip))
        {
            DropVoice();
            voice = AudioSystem.Output.CreateVoice(clip);
        }

        paused = false;
        // Settings are applied before the voice starts, so its first moments already have the
        // right gain and pan instead of waiting for the next Refresh.
        Apply(voice, 1f, true, AudioListener.Current);
        voice.Play();
    }

    public void Stop()
    {
        paused = false;
        voice?.Stop();
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            voice!.Pause();
            paused = true;
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            voice?.Resume();
            paused = false;
        }
    }

    /// <summary>Plays a clip on top of whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null || shot.IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        var v = AudioSystem.Output.CreateVoice(shot);
        v.Loop = false;
        Apply(v, volumeScale, false, AudioListener.Current);
        v.Play();
        // From here the list owns the voice: Refresh disposes it once it ends, and OnDisable
        // disposes it early.
        oneShots.Add((v, volumeScale));
    }

    /// <summary>Updates the device voices from the properties and the listener; once a frame.</summary>
    internal void Refresh(AudioListener? listener)
    {
        if (voice is not null)
        {
            Apply(voice, 1f, true, listener);
        }

        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = oneShots[i];
            if (!v.IsPlaying)
            {
                v.Dispose();
                oneShots.RemoveAt(i);
            }
            else
            {
                Apply(v, scale, false, listener);
            }
        }
    }

    protected override void OnEnable()
    {
        Live.Add(this);
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        Stop();
        foreach (var (v, _) in oneShots)
        {
            v.Dispose();
        }

        oneShots.Clear();
    }

    protected override void OnDestroy() => DropVoice();

    /// <summary>
    /// Shared by the main voice and the one-shots. Without a listener, or with SpatialBlend at 0 or
    /// below, gain stays 1 and pan 0, so the sound plays flat.
    /// </summary>
    private void Apply(IAudioVoice v, float scale, bool isMain, AudioListener? listener)
    {
        var gain = 1f;
        var pan = 0f;
        if (listener is not null && SpatialBlend > 0f)
        {
            (gain, pan) = AudioSpatializer.Compute(
                listener.Transform.Position, listener.Transform.Right, Transform.Position, SpatialBlend, MinDistance, MaxDistance, RolloffMode);
        }

        // The factors multiply: volume 0.5, scale 1, gain 0.25 and listener volume 0.8 give 0.1.
        // The clamp matters because scale and the listener volume are not limited where they are
        // set.
        var final = Mute ? 0f : Math.Clamp(volume * scale * gain * AudioListener.Volume, 0f, 1f);
        v.Volume = final;
        v.Pan = pan;
        v.Pitch = pitch;
        if (isMain)
        {
            // One-shots skip this: their Loop stays false, or they would never end and be
            // released.
            v.Loop = loop;
            LastOutput = (final, pan);
        }
    }

    private void DropVoice()
    {
        voice?.Dispose();
        voice = null;
        paused = false;
    }
}
