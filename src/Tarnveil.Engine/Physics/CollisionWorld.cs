using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// The live colliders of one host. Casts read them; every fixed step it finds which colliders
/// overlap the trigger volumes and sends "TriggerEnter", "TriggerStay" (every step while inside)
/// and "TriggerExit" by message to both objects, with the other collider as the argument.
/// </summary>
public sealed class CollisionWorld
{
    public const string EnterMessage = "TriggerEnter";
    public const string StayMessage = "TriggerStay";
    public const string ExitMessage = "TriggerExit";

    private static readonly ConditionalWeakTable<EngineHost, CollisionWorld> Worlds = new();

    private readonly List<Collider> colliders = new(64);
    private readonly Dictionary<(int, int), Pair> pairs = [];
    private readonly List<(string Message, Collider To, Collider Other)> events = new(32);
    private readonly List<(int, int)> gone = new(8);
    private readonly Stack<Pair> spare = new(8);
    private int stamp;

    private CollisionWorld(EngineHost host) => host.AddFrameHook(FramePhase.FixedStep, Step);

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Overlapping trigger pairs known after the last fixed step.</summary>
    public int TriggerPairCount => pairs.Count;

    public static CollisionWorld Of(EngineHost host) => Worlds.GetValue(host, static h => new CollisionWorld(h));

    internal void Add(Collider c)
    {
        if (!colliders.Contains(c))
        {
            colliders.Add(c);
        }
    }

    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>Nearest hit of a non-trigger collider on the layers of <paramref name="layerMask"/>.</summary>
    public bool RayCast(Ray ray, float maxDistance, int layerMask, out CastHit hit)
    {
        hit = default;
        var dir = ray.Direction;
        if (!IsFinite(ray.Origin) || !IsFinite(dir) || float.IsNaN(maxDistance) || maxDistance < 0 || dir.LengthSquared() < 1e-20f)
        {
            return false;
        }

        ray = new Ray(ray.Origin, Vector3.Normalize(dir));
        maxDistance = Math.Min(maxDistance, 1e7f);
        var best = float.MaxValue;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.Layer)) == 0)
            {
                continue;
            }

            var box = c.WorldBounds;
            if (!ShapeMath.CastAabb(ray, box.Min, box.Max, Math.Min(best, maxDistance), out _, out _))
            {
                continue;
            }

            if (c.CastRay(ray, Math.Min(best, maxDistance), out var h) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
            }
        }

        return best <= maxDistance;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Step()
    {
        stamp++;
        for (var i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger)
            {
                continue;
            }

            var tBox = t.WorldBounds;
            var tShape = t.GetOverlapShape();
            for (var j = 0; j < colliders.Count; j++)
            {
                var c = colliders[j];
                if (ReferenceEquals(c.SceneObject, t.SceneObject) ||
                    !tBox.Intersects(c.WorldBounds))
                {
                    continue;
                }

                var key = Key(t, c);
                if (pairs.TryGetValue(key, out var known) && known.Stamp == stamp)
                {
                    continue;
                }

                var cShape = c.GetOverlapShape();
                if (!OverlapShape.Overlaps(tShape, cShape))
                {
                    continue;
                }

                var message = known is null ? EnterMessage : StayMessage;
                known ??= pairs[key] = spare.Count > 0 ? spare.Pop() : new Pair();
                known.A = t;
                known.B = c;
                known.Stamp = stamp;
                events.Add((message, t, c));
                events.Add((message, c, t));
            }
        }

        foreach (var (key, pair) in pairs)
        {
            if (pair.Stamp != stamp)
            {
                gone.Add(key);
                events.Add((ExitMessage, pair.A, pair.B));
                events.Add((ExitMessage, pair.B, pair.A));
            }
        }

        foreach (var key in gone)
        {
            if (pairs.Remove(key, out var ended))
            {
                // A kept pair holds no collider: a destroyed one is not kept alive by it.
                ended.A = ended.B = null!;
                spare.Push(ended);
            }
        }

        gone.Clear();

        // Handlers may move, add or remove colliders: they run after the pass.
        for (var i = 0; i < events.Count; i++)
        {
            var (message, to, other) = events[i];
            if (!to.IsDestroyed && to.SceneObject is { IsDestroyed: false } target)
            {
                target.SendMessage(message, other);
            }
        }

        events.Clear();
    }

    private static (int, int) Key(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    // Updated in place while the pair stays in touch and reused once it parts: overlaps cost no garbage per step.
    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int Stamp;
    }
}
