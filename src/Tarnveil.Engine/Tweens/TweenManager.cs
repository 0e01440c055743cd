/*
 * Keeps one tween list per host and advances it from a frame hook that the constructor installs.
 * Tweens enter through Add, and killing only marks them inactive; Run removes them after its pass,
 * so queries must filter on IsActive.
 */
using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>Runs the tweens of one host once per frame after the updates; a tween made this frame starts moving next frame.</summary>
public sealed class TweenManager
{
    private static readonly ConditionalWeakTable<EngineHost, TweenManager> Managers = [];
    private readonly List<Tween> tweens = [];
    private readonly EngineHost host;

    private TweenManager(EngineHost host)
    {
        this.host = host;
        host.AddFrameHook(FramePhase.AfterUpdate, Run);
    }

    public int ActiveCount => tweens.Count(t => t.IsActive);

    public static TweenManager For(EngineHost host) => Managers.GetValue(host, h => new TweenManager(h));

    internal Tween Add(Tween t)
    {
        t.CreatedFrame = host.Clock.FrameCount;
        tweens.Add(t);
        return t;
    }

    internal int KillTarget(object target, bool complete)
    {
        var n = 0;
        // Works on a copy because a completing Kill runs callbacks that may add tweens to the
        // list.
        foreach (var t in tweens.ToArray())
        {
            if (t.IsActive && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    internal bool IsTweening(object target) => tweens.Exists(t => t.IsActive && Equals(t.Target, target));

    internal int KillAll(bool complete)
    {
        var n = 0;
        foreach (var t in tweens.ToArray())
        {
            if (t.IsActive)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    private void Run()
    {
        var frame = host.Clock.FrameCount;
        // Tweens added by callbacks during the pass land beyond this count. Those created earlier
        // in the frame are skipped by the frame check: one made in frame 10 first moves in frame
        // 11.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.CreatedFrame != frame)
            {
                t.Advance(host.Clock);
            }
        }

        tweens.RemoveAll(static t => !t.IsActive);
    }
}
