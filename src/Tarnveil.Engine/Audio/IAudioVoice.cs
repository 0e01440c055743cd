namespace Tarnveil.Engine;

/// <summary>One playing instance of a clip on the output device.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    bool IsPlaying { get; }

    /// <summary>0..1 after spatial attenuation.</summary>
    float Volume { get; set; }

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    float Pan { get; set; }

    float Pitch { get; set; }

    bool Loop { get; set; }

    void Play();

    void Stop();

    void Pause();

    void Resume();
}
