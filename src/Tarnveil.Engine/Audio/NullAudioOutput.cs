namespace Tarnveil.Engine;

/// <summary>
/// Output without a sound card: voices keep their settings and a play position that advances
/// with <see cref="Update"/>, so a one-shot ends after its length as on a real device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<NullAudioVoice> voices = [];
    private readonly List<NullAudioVoice> advancing = [];

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<NullAudioVoice> Voices => voices;

    public IEnumerable<NullAudioVoice> Playing => voices.Where(v => v.IsPlaying);

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new NullAudioVoice(clip, this);
        voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        // A copy: a voice that ends removes itself from the list.
        advancing.Clear();
        advancing.AddRange(voices);
        foreach (var v in advancing)
        {
            v.Advance(deltaTime);
        }

        advancing.Clear();
    }

    public void Dispose() => voices.Clear();

    internal void Remove(NullAudioVoice v) => voices.Remove(v);
}
