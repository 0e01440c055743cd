namespace Tarnveil.Engine;

/// <summary>Where positioned sounds are heard from (usually on the main camera). The newest enabled one wins.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Registered = [];

    /// <summary>Overall volume of everything heard, 0..1.</summary>
    public static float Volume { get; set; } = 1f;

    public static AudioListener? Current
    {
        get
        {
            var host = EngineHost.Current;
            for (var i = Registered.Count - 1; i >= 0; i--)
            {
                if (Registered[i].IsActiveAndEnabled && ReferenceEquals(Registered[i].Host, host))
                {
                    return Registered[i];
                }
            }

            return null;
        }
    }

    protected override void OnEnable() => Registered.Add(this);

    protected override void OnDisable() => Registered.Remove(this);
}
