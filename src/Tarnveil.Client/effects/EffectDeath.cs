using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Destroys its object <see cref="deadTime"/> seconds after it first comes to life (once per instance, pooled or not).</summary>
public sealed class EffectDeath : Component
{
    public float deadTime = 1.5f;

    protected override void OnCreate() => Schedule(nameof(Die), float.IsFinite(deadTime) ? Math.Max(0f, deadTime) : 0f);

    public void Die() => Destroy(SceneObject);
}
