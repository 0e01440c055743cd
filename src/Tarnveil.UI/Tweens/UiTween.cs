/*
 * Moves numeric values over time and writes them to UI objects. A tween joins the static Active
 * list as soon as it is created, and UpdateAll steps the registered ones; Step turns elapsed time
 * into a value, Apply writes it to the target and calls the update callback, and Finish retires
 * the tween and calls the completion callback. The setters return the tween so they can be chained
 * after To or ToValue. Active is shared without locking, so creating, killing and updating belong
 * on one thread.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// A tween of a UI object's position, scale, opacity, size or rotation on the UI clock, registered under
/// its target so it can be killed with it. Default easing is <see cref="UiEase.QuadOut"/>.
/// </summary>
public sealed class UiTween
{
    private static readonly List<UiTween> Active = [];
    private static readonly Snapshot<UiTween> Snapshot = new();
    private Action? onComplete;
    private Action<UiTween>? onUpdate;

    /// <summary>
    /// Value begins at the start value but nothing is written to the target here; the object keeps
    /// its own look until the first Step past the delay. A negative duration becomes 0.
    /// </summary>
    private UiTween(object? target, UiTweenProperty property, Vector2 start, Vector2 end, float duration)
    {
        Target = target;
        Property = property;
        StartValue = start;
        EndValue = end;
        Duration = FloatMath.Max(0, duration);
        Value = start;
    }

    public static int ActiveCount => Active.Count;

    public object? Target { get; private set; }

    public UiTweenProperty Property { get; }

    public Vector2 StartValue { get; }

    public Vector2 EndValue { get; }

    public Vector2 Value { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    /// <summary>
    /// Counts from the first Step and includes the delay, so a tween ends when this reaches Delay +
    /// Duration.
    /// </summary>
    public float Elapsed { get; private set; }

    public UiEase Ease { get; private set; } = UiEase.QuadOut;

    public bool IsCompleted { get; private set; }

    public bool IsKilled { get; private set; }

    public static UiTween To(object? target, UiTweenProperty property, Vector2 start, Vector2 end, float duration)
    {
        var t = new UiTween(target, property, start, end, duration);
        Active.Add(t);
        return t;
    }

    /// <summary>A value tween with no target property; read it in <see cref="OnUpdate"/>.</summary>
    public static UiTween ToValue(float start, float end, float duration) =>
        To(null, UiTweenProperty.Value, new Vector2(start, 0), new Vector2(end, 0), duration);

    /// <summary>
    /// A tween still waiting out its delay counts too, because it is in Active from creation.
    /// </summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in Active)
        {
            if (!t.IsKilled && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to the end first.</summary>
    public static void Kill(object target, bool complete = false)
    {
        // Kill removes the entry from Active, so the walk goes backwards to keep lower indexes
        // valid. The upper bound is tested as well because completing a tween runs callbacks that
        // can shrink the list.
        for (var i = Active.Count - 1; i >= 0 && i < Active.Count; i--)
        {
            var t = Active[i];
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
            }
        }
    }

    public static void KillAll()
    {
        // Iterates over a copy, since each Kill changes Active and a foreach over the list itself
        // would throw. No completion callbacks run on this path.
        foreach (var t in Active.ToArray())
        {
            t.Kill();
        }
    }

    /// <summary>Advances all tweens by <paramref name="deltaTime"/> seconds (the UI root calls this each frame).</summary>
    public static void UpdateAll(float deltaTime)
    {
        // Callbacks run inside Step may start or kill tweens, so the loop goes over a snapshot and
        // not over Active.
        var n = Snapshot.Take(Active);
        for (var i = 0; i < n; i++)
        {
            var t = Snapshot.Get(i);
            // A tween killed by an earlier callback in this same pass can still be in the snapshot
            // and must not write to its target again.
            if (!t.IsKilled)
            {
                t.Step(deltaTime);
            }
        }
    }

    public UiTween SetEase(UiEase ease)
    {
        Ease = ease;
        return this;
    }

    public UiTween SetDelay(float delay)
    {
        Delay = FloatMath.Max(0, delay);
        return this;
    }

    /// <summary>
    /// Changes which object Kill and IsTweening match. Giving a ToValue tween a target ties it to
    /// that object's lifetime while its Value property still writes nothing to it.
    /// </summary>
    public UiTween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public UiTween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    public UiTween OnUpdate(Action<UiTween> callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>
    /// Without complete, the value stays where the last step left it and the completion callback is
    /// not called. A second call on a killed tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete)
        {
            Elapsed = Delay + Duration;
            Apply(EndValue);
            Finish();
            return;
        }

        IsKilled = true;
        Active.Remove(this);
    }

    private void Step(float dt)
    {
        Elapsed += dt;
        if (Elapsed < Delay)
        {
            return;
        }

        // Progress excludes the delay: with Delay 0.5, Duration 2 and Elapsed 1, t is 0.25. A zero
        // duration counts as finished, which also avoids dividing by zero.
        var t = Duration <= 0 ? 1 : (Elapsed - Delay) / Duration;
        if (t >= 1)
        {
            // Writes EndValue itself, so the final value is exact even when the frame overshoots
            // the duration.
            Apply(EndValue);
            Finish();
            return;
        }

        var k = UiEasing.Evaluate(Ease, t);
        Apply(Vector2.Lerp(StartValue, EndValue, k));
    }

    private void Finish()
    {
        // The flags are set and the tween leaves Active before the callback runs, so the callback
        // sees it as finished and can start another tween on the same target.
        IsCompleted = true;
        IsKilled = true;
        Active.Remove(this);
        if (onComplete is null)
        {
            return;
        }

        try
        {
            onComplete();
        }
        catch (Exception ex)
        {
            // An exception from a callback is logged and goes no further, so the other tweens in
            // the pass still get their step.
            Log.Exception(ex, "UI tween completion");
        }
    }

    private void Apply(Vector2 v)
    {
        Value = v;
        // A disposed or missing target is skipped, but the tween keeps running and still reports
        // through onUpdate.
        if (Target is UiObject o && !o.IsDisposed)
        {
            switch (Property)
            {
                case UiTweenProperty.XY:
                    o.SetXY(v.X, v.Y);
                    break;
                case UiTweenProperty.Scale:
                    o.SetScale(v.X, v.Y);
                    break;
                // Alpha and Rotation are single numbers and read only X; Y is ignored.
                case UiTweenProperty.Alpha:
                    o.Alpha = v.X;
                    break;
                case UiTweenProperty.Size:
                    o.SetSize(v.X, v.Y);
                    break;
                case UiTweenProperty.Rotation:
                    o.Rotation = v.X;
                    break;
            }
        }

        if (onUpdate is null)
        {
            return;
        }

        try
        {
            onUpdate(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UI tween update");
        }
    }
}
