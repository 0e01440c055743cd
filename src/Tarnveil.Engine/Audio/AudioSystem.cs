namespace Tarnveil.Engine;

/// <summary>The current audio output and the per-frame step that keeps device voices in line with the sources.</summary>
public static class AudioSystem
{
    private static IAudioOutput output = new NullAudioOutput();

    public static IAudioOutput Output
    {
        get => output;
        set => output = value ?? new NullAudioOutput();
    }

    /// <summary>Back to the silent output, for a backend that closes.</summary>
    public static void ResetOutput() => output = new NullAudioOutput();

    /// <summary>Hooks the per-frame step into the host (after the late updates, with the render).</summary>
    public static void Attach(EngineHost host) => host.AddFrameHook(FramePhase.Render, () => Update(host));

    public static void Update(EngineHost host)
    {
        var listener = AudioListener.Current;
        // A snapshot, since a refresh may start or stop sources; one list reused by every frame.
        var sources = Interlocked.Exchange(ref spareSources, null) ?? [];
        AudioSource.CollectLive(host, sources);
        foreach (var source in sources)
        {
            try
            {
                source.Refresh(listener);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"audio source '{source.Name}'");
            }
        }

        sources.Clear();
        spareSources = sources;
        output.Update(host.Clock.UnscaledDeltaTime);
    }

    private static List<AudioSource>? spareSources;
}
