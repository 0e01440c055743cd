using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Value tweens for the scripts: each step's value goes to a script function, which the shell holds
/// until the tween completes. Ease numbers are <see cref="Ease"/> + 1 (1 = linear), the numbers the
/// scripts were written against; the table is in docs/script-api.md under "TweenEase".
/// </summary>
public static class TweenUtils
{
    /// <summary>Vector tweens keep the library's default ease; two-argument SetLoops keeps its default loop type.</summary>
    public const Ease VectorEase = Tween.DefaultEase;

    public const LoopType DefaultLoopType = LoopType.Restart;

    /// <summary>What a tween made or configured here holds of the scripts (released when its work ends).</summary>
    internal sealed class Closure
    {
        public ScriptCallback? OnUpdate;
        public ScriptCallback? Func;
        public object? Self;
    }

    private static readonly ConditionalWeakTable<Tween, Closure> Closures = new();

    public static Tween TweenFloat(float start, float end, float duration, ScriptCallback OnUpdate)
    {
        var closure = new Closure { OnUpdate = OnUpdate.Copy() };
        return Track(Tween.To(() => start, v => closure.OnUpdate?.Invoke(v), end, duration).SetEase(Ease.Linear), closure);
    }

    public static Tween TweenVector2(Vector2 start, Vector2 end, float duration, ScriptCallback OnUpdate)
    {
        var closure = new Closure { OnUpdate = OnUpdate.Copy() };
        return Track(Tween.To(() => start, v => closure.OnUpdate?.Invoke(v), end, duration), closure);
    }

    /// <summary>Unlike the other two, a failing update is not absorbed here: the tween's own error handling stops the tween.</summary>
    public static Tween TweenVector3(Vector3 start, Vector3 end, float duration, ScriptCallback OnUpdate)
    {
        var closure = new Closure { OnUpdate = OnUpdate.Copy() };
        return Track(
            Tween.To(() => start, v =>
            {
                if (closure.OnUpdate is { } update && !update.Invoke(v) && !update.IsReleased)
                {
                    throw new InvalidOperationException("TweenVector3 update function failed");
                }
            }, end, duration),
            closure);
    }

    /// <summary>Number as the scripts pass it: 1 is linear, then the order of <see cref="Ease"/>.</summary>
    public static void SetEase(Tween? t, int ease)
    {
        if (t is null)
        {
            return;
        }

        if (ease < 1 || ease > EaseCount)
        {
            Log.Warning($"TweenUtils.SetEase: {ease} is not an ease number (1 to {EaseCount}); the tween keeps {t.Ease}");
            return;
        }

        t.SetEase((Ease)(ease - 1));
    }

    /// <summary>Replaces the tween's completion callback (a value tween's update function is then no longer released here).</summary>
    public static void OnComplete(Tween? t, ScriptCallback func) => OnComplete(t, func, null, false);

    public static void OnComplete(Tween? t, ScriptCallback func, object? self) => OnComplete(t, func, self, true);

    public static void SetDelay(Tween? t, float delay) => t?.SetDelay(delay);

    public static void SetLoops(Tween? t, int loops) => t?.SetLoops(loops, DefaultLoopType);

    public static void SetLoops(Tween? t, int loops, bool yoyo) => t?.SetLoops(loops, yoyo ? LoopType.Yoyo : LoopType.Restart);

    public static void SetTarget(Tween? t, object? target) => t?.SetTarget(target);

    internal static int EaseCount => Enum.GetValues<Ease>().Length;

    /// <summary>The script references a tween still holds (tests look at them).</summary>
    internal static Closure? ClosureOf(Tween t) => Closures.TryGetValue(t, out var c) ? c : null;

    private static Tween Track(Tween t, Closure closure)
    {
        Closures.AddOrUpdate(t, closure);
        return t.SetOnComplete(() =>
        {
            closure.OnUpdate?.Release();
            closure.OnUpdate = null;
        });
    }

    private static void OnComplete(Tween? t, ScriptCallback func, object? self, bool withSelf)
    {
        if (t is null)
        {
            return;
        }

        var closure = Closures.GetValue(t, _ => new Closure());
        closure.Func = func.Copy();
        closure.Self = self;
        t.SetOnComplete(() =>
        {
            if (withSelf)
            {
                closure.Func?.Invoke(closure.Self);
            }
            else
            {
                closure.Func?.Invoke();
            }

            closure.Func?.Release();
            closure.Func = null;
            if (closure.Self is ScriptTable)
            {
                closure.Self = null;
            }
        });
    }
}
