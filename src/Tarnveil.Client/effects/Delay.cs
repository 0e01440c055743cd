using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A delayed part of an effect: its object shows <see cref="delayTime"/> seconds after the effect starts
/// and, with a <see cref="duration"/>, hides again. The first play measures the real delay (including
/// the frame the part needed to start); later plays of the same instance reuse that measurement.
/// </summary>
public sealed class Delay : Component
{
    public float delayTime = 1f;
    public float duration;
    public float firstPlayTime;
    public float realDelayTime = -1f;
    public bool started;

    /// <summary>Called on each play of the effect.</summary>
    public void StartDelayFunc()
    {
        if (firstPlayTime == 0f)
        {
            realDelayTime = -1f;
            firstPlayTime = Now;
        }

        if (realDelayTime >= 0f)
        {
            Schedule(nameof(DelayFunc), realDelayTime);
            SceneObject.SetActive(false);
        }
        else if (started)
        {
            Begin();
        }
    }

    public void DelayFunc()
    {
        if (realDelayTime < 0f)
        {
            realDelayTime = Now - firstPlayTime;
        }

        SceneObject.SetActive(true);
        if (duration > 0f)
        {
            Schedule(nameof(DoHide), duration);
        }
    }

    public void DoHide()
    {
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnStart() => Begin();

    protected override void OnDestroy() => CancelSchedule();

    private float Now => Host.Clock.Time;

    private void Begin()
    {
        Schedule(nameof(DelayFunc), delayTime);
        SceneObject.SetActive(false);
        started = true;
    }
}
