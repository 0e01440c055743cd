namespace Tarnveil.Engine;

/// <summary>The sound card. Pan and distance attenuation are ours; the device only mixes voices.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when no sound device could be opened: voices then play silently.</summary>
    bool IsAvailable { get; }

    float MasterVolume { get; set; }

    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once a frame with the frame's unscaled time step.</summary>
    void Update(float deltaTime);
}
