using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Music, sound effects, positioned sounds, loops, story sounds and voice-chat clips on six audio
/// sources of the managers' host object, under the two stored on/off switches.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

    /// <summary>Sources the roles need: music, effects, chat, loop, story, story loop.</summary>
    public const int SourceCount = 6;

    public AudioSource? bgmAudio;
    public AudioSource? sndEffect;
    public AudioSource? chatAudio;
    public AudioSource? loopEffectAudio;
    public AudioSource? storyEffect;
    public AudioSource? storyLoopEffect;
    public Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);
    public AudioSource[] audios = [];

    /// <summary>The clip under <paramref name="path"/>: cached, else loaded (and cached when asked); null when it cannot be loaded.</summary>
    public AudioClip? LoadAudioClip(string path, bool cache)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (Get(path) is { } cached)
        {
            return cached;
        }

        var clip = ResourceManager.LoadAudioClip(path);
        if (cache)
        {
            Add(path, clip);
        }

        return clip;
    }

    public bool CanPlayBackSound() => StoredSettings.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => StoredSettings.GetInt(SoundEffectKey, 1) == 1;

    public void PlayBacksound(string name, bool canPlay) => PlayLoopAudio(Role(0), name, canPlay);

    public void SetBacksoundVolume(float volume) => SetAudioVolume(0, volume);

    /// <summary>Plays the clip once at a world point; pan and distance fall-off come from the listener.</summary>
    public void Play(AudioClip? clip, Vector3 position, float volume)
    {
        if (CanPlaySoundEffect())
        {
            AudioSource.PlayClipAtPoint(clip, position, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Plays the clip once on the effects source, over earlier one-shots.</summary>
    public void Play(AudioClip? clip, float volume)
    {
        if (CanPlaySoundEffect() && Role(1) is { } source)
        {
            source.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void PlayLoopSoundEffect(string name, bool canPlay) => PlayLoopAudio(Role(3), name, canPlay);

    public void SetLoopSoundEffectVolume(float volume) => SetAudioVolume(3, volume);

    /// <summary>Plays a voice clip on the chat source; the previous clip is the manager's and is freed.</summary>
    public void PlayChatAudio(AudioClip? clip, float volume)
    {
        if (Role(2) is not { } source)
        {
            return;
        }

        var previous = source.Clip;
        if (source.IsPlaying)
        {
            source.Stop();
        }

        // The same clip handed in again is still wanted: only a replaced one is freed.
        if (previous is not null && !ReferenceEquals(previous, clip))
        {
            source.Clip = null;
            previous.Destroy();
        }

        source.Clip = clip;
        source.Loop = false;
        source.Play();
        source.Pitch = 1f;
    }

    public void PlayAudio(int audioSourceIndex, AudioClip? clip, float volume)
    {
        if (IsIndex(audioSourceIndex))
        {
            PlayAudio(audios[audioSourceIndex], clip, volume);
        }
    }

    public void PlayAudio(AudioSource? source, AudioClip? clip, float volume)
    {
        if (source != null && CanPlaySoundEffect())
        {
            source.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void PlayLoopAudio(int audioSourceIndex, string name, bool canPlay)
    {
        if (IsIndex(audioSourceIndex))
        {
            PlayLoopAudio(audios[audioSourceIndex], name, canPlay);
        }
    }

    /// <summary>
    /// Starts, keeps or stops the loop on a source. A request is for the clip already there when the
    /// path contains that clip's name; it then keeps playing without a restart.
    /// </summary>
    public void PlayLoopAudio(AudioSource? source, string name, bool canPlay)
    {
        if (source == null)
        {
            return;
        }

        var current = source.Clip;
        var same = current is not null && name is not null && name.Contains(current.Name, StringComparison.Ordinal);
        if (same && canPlay)
        {
            return;
        }

        if (!canPlay)
        {
            source.Stop();
            if (current is not null)
            {
                sounds[current.Name] = null;
                source.Clip = null;
            }

            return;
        }

        source.Loop = true;
        source.Clip = LoadAudioClip(name!, false);
        source.Play();
        source.Pitch = 1f;
    }

    public void SetAudioVolume(int audioSourceIndex, float volume)
    {
        if (IsIndex(audioSourceIndex))
        {
            SetAudioVolume(audios[audioSourceIndex], volume);
        }
    }

    public void SetAudioVolume(AudioSource? source, float volume)
    {
        if (source != null)
        {
            source.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>Keeps the clip under the key unless the key already has one.</summary>
    internal void Add(string key, AudioClip? clip)
    {
        if (clip is null || (sounds.TryGetValue(key, out var existing) && existing is not null))
        {
            return;
        }

        sounds[key] = clip;
    }

    internal AudioClip? Get(string key) => sounds.TryGetValue(key, out var clip) ? clip : null;

    protected override void OnStart() => CollectSources();

    /// <summary>
    /// Takes the host object's audio sources for the six roles. A host object built without enough
    /// sources gets the missing ones (silent until played), so every role has a source.
    /// </summary>
    private void CollectSources()
    {
        var found = SceneObject.GetComponents<AudioSource>();
        for (var i = found.Length; i < SourceCount; i++)
        {
            var added = SceneObject.AddComponent<AudioSource>();
            added.PlayOnAwake = false;
        }

        audios = SceneObject.GetComponents<AudioSource>();
        bgmAudio = audios[0];
        sndEffect = audios[1];
        chatAudio = audios[2];
        loopEffectAudio = audios[3];
        storyEffect = audios[4];
        storyLoopEffect = audios[5];
    }

    /// <summary>A role's source; the sources are collected on first use when a script calls before the first frame.</summary>
    private AudioSource? Role(int index)
    {
        EnsureSources();
        return index switch
        {
            0 => bgmAudio,
            1 => sndEffect,
            2 => chatAudio,
            3 => loopEffectAudio,
            4 => storyEffect,
            _ => storyLoopEffect,
        };
    }

    private bool IsIndex(int index)
    {
        EnsureSources();
        return index >= 0 && index < audios.Length;
    }

    private void EnsureSources()
    {
        if (audios.Length == 0 && SceneObject != null)
        {
            CollectSources();
        }
    }
}
