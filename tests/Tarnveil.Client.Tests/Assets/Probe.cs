using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>Counts its callbacks and the "DeSpwan" notices it hears (found by name, not by interface).</summary>
public sealed class Probe : Component
{
    public int Enables { get; private set; }

    public int Disables { get; private set; }

    public int Despawns { get; private set; }

    public Action? OnDespawn { get; set; }

    private void DeSpwan()
    {
        Despawns++;
        OnDespawn?.Invoke();
    }

    protected override void OnEnable() => Enables++;

    protected override void OnDisable() => Disables++;
}
