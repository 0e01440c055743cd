using Tarnveil.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// Sound through raylib's mixer. Without a sound card the device stays unavailable and voices
/// fall back to silent ones that still keep time, so the game behaves the same.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly NullAudioOutput silent = new();
    private readonly List<RaylibAudioVoice> voices = [];
    private float masterVolume = 1f;

    public RaylibAudioOutput()
    {
        try
        {
            // Probing for a device is quiet; a missing one is said once below.
            SoundLibraryNoise.Silence();
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            IsAvailable = RL.IsAudioDeviceReady();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception ex)
        {
            Log.Warning($"Audio device could not start: {ex.Message}");
        }

        if (!IsAvailable)
        {
            Log.Info("Sound is off: no audio output device (the game runs silently)");
        }
    }

    public bool IsAvailable { get; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsAvailable)
            {
                RL.SetMasterVolume(masterVolume);
            }
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!IsAvailable || clip.SampleCount == 0)
        {
            return silent.CreateVoice(clip);
        }

        var v = new RaylibAudioVoice(clip, this);
        voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        silent.Update(deltaTime);
        foreach (var v in voices.ToArray())
        {
            v.Update();
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray())
        {
            v.Dispose();
        }

        if (IsAvailable)
        {
            RL.CloseAudioDevice();
        }
    }

    internal void Remove(RaylibAudioVoice v) => voices.Remove(v);
}
