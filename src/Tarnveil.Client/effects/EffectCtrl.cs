using Pool;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The life of one pooled effect instance: plays its particle systems and delayed parts, optionally
/// follows a target node, and goes back to its pool after a delay. Its part lists and lifetime are
/// found once and survive reuse. Effects moved to the "UI" or "story" layer are destroyed on return.
/// </summary>
public sealed class EffectCtrl : Component, IDespawnReceiver
{
    public static int LAYER_UI = -1;
    public static int LAYER_STORY = -1;

    public bool isTraceTarget;
    public Transform? targetTr;
    public bool IsSyncRotation;
    public float totalDuration;
    public Delay[]? delayList;
    public ParticleSystem[]? psList;

    public void Play()
    {
        SetUp();

        // The list already holds every system below the effect, so each is started on its own.
        foreach (var ps in psList!)
        {
            ps.Play(false);
        }

        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        foreach (var delay in delayList!)
        {
            delay.StartDelayFunc();
        }
    }

    public void Stop(float delay)
    {
        SetUp();
        foreach (var ps in psList!)
        {
            ps.Stop(false, clear: true);
        }

        StartReturn(delay);
    }

    public void SetTarget(Transform? target)
    {
        targetTr = target;
        isTraceTarget = target is not null;
    }

    /// <summary>Returns the effect after <paramref name="delay"/> seconds (0: now). Calls add up; the first to run cancels the rest.</summary>
    public void StartReturn(float delay)
    {
        if (delay != 0f)
        {
            Schedule(nameof(DoReturn), delay);
        }
        else
        {
            DoReturn();
        }
    }

    public void DoReturn()
    {
        CancelSchedule();
        targetTr = null;
        PoolManager.Put(SceneObject);
    }

    public void DeSpwan()
    {
        CancelSchedule();
        if (psList is not null)
        {
            foreach (var ps in psList)
            {
                ps.Stop(false, clear: true);
                ps.Clear(false);
            }
        }

        targetTr = null;
        var layer = SceneObject.Layer;
        if ((LAYER_UI >= 0 && layer == LAYER_UI) || (LAYER_STORY >= 0 && layer == LAYER_STORY))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnCreate()
    {
        SetUp();
        foreach (var trail in TrailSupport.FindAll(SceneObject))
        {
            if (trail.SceneObject.GetComponent<ResetTrailRenderer>() is null)
            {
                trail.SceneObject.AddComponent<ResetTrailRenderer>();
            }
        }

        LAYER_UI = Layers.NameToLayer("UI");
        LAYER_STORY = Layers.NameToLayer("story");
    }

    protected override void OnUpdate()
    {
        if (!isTraceTarget)
        {
            return;
        }

        if (targetTr is null || targetTr.IsDestroyed || !targetTr.SceneObject.ActiveSelf)
        {
            StartReturn(0f);
            return;
        }

        Transform.Position = targetTr.Position;
        if (IsSyncRotation)
        {
            Transform.Rotation = targetTr.Rotation;
        }
    }

    protected override void OnDestroy() => CancelSchedule();

    private void SetUp()
    {
        if (psList is null)
        {
            psList = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
            foreach (var ps in psList)
            {
                totalDuration = Math.Max(totalDuration, 1.2f * ps.Duration);
            }
        }

        delayList ??= SceneObject.GetComponentsInChildren<Delay>(includeInactive: true);
    }
}
