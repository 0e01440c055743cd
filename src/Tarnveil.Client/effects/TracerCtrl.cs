using System.Numerics;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Flies its effect from where it started to one unit above a target over <see cref="totalTime"/>
/// seconds, chasing the target as it moves; on arrival (or when the target is gone) it asks the
/// effect controller on the same object to return the effect.
/// </summary>
public sealed class TracerCtrl : Component, IDespawnReceiver
{
    public Transform? target;
    public float totalTime;
    public Vector3 startPos;
    public float startTime;

    public void Play()
    {
        Begin();
        Enabled = true;
    }

    public void DeSpwan() => Enabled = false;

    protected override void OnStart() => Begin();

    protected override void OnUpdate()
    {
        if (target is null || target.IsDestroyed)
        {
            AskReturn(0.01f);
            return;
        }

        // The arrival frame places the effect too: otherwise it stops where the frame before left it.
        var t = totalTime > 0f ? Math.Clamp((Host.Clock.Time - startTime) / totalTime, 0f, 1f) : 1f;
        Transform.Position = Vector3.Lerp(startPos, target.Position + MathUtil.Up, t);
        if (t >= 1f)
        {
            // Sent every frame from arrival on; the first scheduled return cancels the others.
            AskReturn(1f);
        }
    }

    // The effect controller is called directly (no boxing per frame); other receivers get the message.
    private void AskReturn(float delay)
    {
        if (GetComponent<EffectCtrl>() is { } effect)
        {
            effect.StartReturn(delay);
        }
        else
        {
            SceneObject.SendMessage(nameof(EffectCtrl.StartReturn), delay);
        }
    }

    private void Begin()
    {
        startPos = Transform.Position;
        startTime = Host.Clock.Time;
    }
}
