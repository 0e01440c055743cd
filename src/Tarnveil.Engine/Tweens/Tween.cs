/*
 * Animates a value by reading it through a getter once and then writing interpolated values
 * through a setter. The To overloads pack one to four floats into a Vector4 and register the tween
 * with the host's manager, which calls Advance once per frame. Advance spends the delay, captures
 * the start value, steps through the plays and ends in Finish; Kill can end the tween earlier.
 * Once IsActive turns false it stays false, and the manager drops the tween.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A value moving from its value at start (after the delay) to an end value over a duration.
/// Values of up to four floats share one path. Register under a target to kill by target.
/// </summary>
public sealed class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Func<Vector4> getter;
    private readonly Action<Vector4> setter;
    private readonly Vector4 end;
    /// <summary>
    /// Captured when the delay has run out, or by a completing Kill before that, so changes made to
    /// the value after creation still count.
    /// </summary>
    private Vector4 start;
    private bool begun;
    /// <summary>
    /// Time within the current play; a full Duration is taken off as each play finishes.
    /// </summary>
    private float elapsed;
    private int loopsDone;
    private Action? onUpdate;
    private Action? onComplete;

    private Tween(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        // A negative duration becomes 0, which finishes a play on the first step after the delay.
        Duration = Math.Max(0f, duration);
    }

    public float Duration { get; }

    /// <summary>
    /// Advance counts this down, so it reads as the delay still left; it is ignored once the tween
    /// has begun.
    /// </summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Total plays; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool Unscaled { get; private set; }

    public object? Target { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    internal int CreatedFrame { get; set; }

    /// <summary>
    /// The unused components are 0 at both start and end, so they stay 0 throughout.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new Tween(() => new Vector4(getter(), 0, 0, 0), v => setter(v.X), new Vector4(end, 0, 0, 0), duration));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new Tween(() => { var v = getter(); return new Vector4(v, 0, 0); }, v => setter(new Vector2(v.X, v.Y)), new Vector4(end, 0, 0), duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new Tween(() => new Vector4(getter(), 0), v => setter(new Vector3(v.X, v.Y, v.Z)), new Vector4(end, 0), duration));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new Tween(
            () => { var c = getter(); return new Vector4(c.R, c.G, c.B, c.A); },
            v => setter(new Color(v.X, v.Y, v.Z, v.W)),
            new Vector4(end.R, end.G, end.B, end.A),
            duration));

    /// <summary>Moves a transform's world (or local) position; registered under the transform.</summary>
    public static Tween Move(Transform transform, Vector3 end, float duration, bool local = false)
    {
        var t = local
            ? To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration)
            : To(() => transform.Position, v => transform.Position = v, end, duration);
        return t.SetTarget(transform);
    }

    public static Tween Scale(Transform transform, Vector3 end, float duration) =>
        To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    /// <summary>Kills every tween registered under the target; with completion they jump to their end and report it.</summary>
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);

    public static bool IsTweening(object target) => Manager.IsTweening(target);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        // Zero becomes one play. Any negative count loops forever, because Advance finishes only
        // when Loops >= 0.
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Makes <paramref name="callback"/> the only completion callback, dropping those added before.</summary>
    public Tween SetOnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its final value and runs completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        // Cleared before the setter and callbacks run, so a Kill made from one of them returns at
        // once instead of completing again.
        IsActive = false;
        if (complete)
        {
            // A yoyo with an even count ends back at its start: Loops 2 applies 0, Loops 3 applies
            // 1. An endless yoyo goes to its end value.
            var finalForward = LoopType != LoopType.Yoyo || Loops < 0 || Loops % 2 == 1;
            // A tween still in its delay has no start value yet, and Apply computes from it.
            if (!begun)
            {
                start = SafeGet();
            }

            Apply(finalForward ? 1f : 0f);
            Finish();
        }
    }

    internal void Advance(Clock clock)
    {
        if (!IsActive || IsPaused)
        {
            return;
        }

        // A dead target ends the tween before the getter or setter can touch it, and no callback
        // runs.
        if (Target is EngineObject eo && !EngineObject.IsAlive(eo))
        {
            IsActive = false;
            return;
        }

        var dt = Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (!begun)
        {
            if (Delay > 0)
            {
                Delay -= dt;
                if (Delay > 0)
                {
                    return;
                }

                // Time past the delay goes to the first play: a delay of 0.1 with a step of 0.25
                // leaves dt at 0.15.
                dt = -Delay;
                Delay = 0;
            }

            begun = true;
            start = SafeGet();
        }

        elapsed += dt;
        // One long frame can finish several plays: with Duration 0.5 and 1.2 elapsed, two are
        // counted and 0.2 remains, so p is 0.4. A throwing getter or setter clears IsActive and so
        // ends the loop.
        while (IsActive)
        {
            if (Duration <= 0 || elapsed >= Duration)
            {
                elapsed -= Duration;
                loopsDone++;
                // The count already includes the play just finished, so odd numbers ran forward.
                var forward = LoopType != LoopType.Yoyo || loopsDone % 2 == 1;
                if (Loops >= 0 && loopsDone >= Loops)
                {
                    Apply(forward ? 1f : 0f);
                    Notify(onUpdate);
                    IsActive = false;
                    Finish();
                    return;
                }

                // With no duration the test above would hold forever; leaving the loop here limits
                // a repeating tween to one play per frame.
                if (Duration <= 0)
                {
                    elapsed = 0;
                    Apply(forward ? 1f : 0f);
                    break;
                }

                continue;
            }

            var p = elapsed / Duration;
            // Here the count covers only plays already over, so an odd number means the return leg
            // is running.
            var backwards = LoopType == LoopType.Yoyo && loopsDone % 2 == 1;
            Apply(backwards ? 1f - p : p);
            break;
        }

        Notify(onUpdate);
    }

    private static TweenManager Manager => TweenManager.For(EngineObject.RequireHost());

    private static Tween Register(Tween t) => Manager.Add(t);

    /// <summary>
    /// Back and elastic curves can give a factor outside 0..1, so the setter may receive values
    /// beyond start and end. A throwing setter is logged and stops the tween.
    /// </summary>
    private void Apply(float linear)
    {
        var k = Easing.Evaluate(Ease, linear);
        try
        {
            setter(start + ((end - start) * k));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween setter");
            IsActive = false;
        }
    }

    /// <summary>
    /// On failure it returns the end value, which makes the distance zero, so a completing Kill
    /// still writes the end.
    /// </summary>
    private Vector4 SafeGet()
    {
        try
        {
            return getter();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween getter");
            IsActive = false;
            return end;
        }
    }

    private void Finish()
    {
        IsComplete = true;
        Notify(onComplete);
    }

    /// <summary>
    /// Logs and swallows exceptions, so a failing callback does not break off the manager's pass
    /// over the other tweens.
    /// </summary>
    private static void Notify(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween callback");
        }
    }
}
