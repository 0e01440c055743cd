using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnveil.Engine;

/// <summary>
/// One camera's draws. It keeps the renderers its culling mask takes in (from the per-layer lists,
/// rebuilt only when a renderer comes, goes or changes layer, or the mask changes), in the order
/// they were drawn last frame. Draws are collected in that order, so their sort keys are nearly in
/// order already and sorting is a pass that moves only what changed place.
/// </summary>
internal sealed class DrawQueue
{
    /// <summary>The draw may show in the camera's view.</summary>
    public const byte InView = 1;

    /// <summary>The draw may fall inside the shadow map's volume.</summary>
    public const byte InShadow = 2;

    /// <summary>The draw's bounds meet the shadow map's volume (it may receive a shadow).</summary>
    public const byte InMap = 4;

    private static int lastMark;


    private readonly List<DrawItem> items = [];
    private Renderer[] members = [];
    private Renderer[] spare = [];
    private bool[] produced = [];
    private int memberCount;
    private int listsVersion = -1;
    private int mask;
    private EngineHost? host;
    private RenderPipeline.SortKey[] keys = new RenderPipeline.SortKey[64];
    private byte[] flags = new byte[64];
    private int[] owners = new int[64];

    public List<DrawItem> Items => items;

    /// <summary>The frame's draws in drawing order (each key's index points into <see cref="Items"/>).</summary>
    public ReadOnlySpan<RenderPipeline.SortKey> Order => keys.AsSpan(0, items.Count);

    /// <summary>Per draw (by index into <see cref="Items"/>): <see cref="InView"/>, <see cref="InShadow"/> and <see cref="InMap"/>.</summary>
    public ReadOnlySpan<byte> Flags => flags.AsSpan(0, items.Count);

    /// <summary>Drops everything held (a disabled camera keeps no renderer alive).</summary>
    public void Forget()
    {
        Array.Clear(members, 0, memberCount);
        memberCount = 0;
        listsVersion = -1;
        host = null;
        items.Clear();
    }

    /// <summary>
    /// Asks each live renderer that may show in <paramref name="view"/> (or, with
    /// <paramref name="shadows"/>, cast into <paramref name="shadowVolume"/>) for its draws, and
    /// keys them: render queue, sorting order, distance along <paramref name="forward"/> from
    /// <paramref name="eye"/> (opaque near to far, queues from 3000 far to near), then the order
    /// the renderers were enabled in and each renderer's own order.
    /// </summary>
    public void Collect(Camera camera, in Frustum view, bool shadows, in Frustum shadowVolume, Vector3 eye, Vector3 forward)
    {
        Refresh(camera);
        items.Clear();
        start = 0;

        // The handler stays out of the loop; a renderer that throws is logged and the walk goes on after it.
        var m = 0;
        while (m < memberCount)
        {
            try
            {
                m = CollectFrom(m, view, shadows, shadowVolume, eye, forward);
            }
            catch (Exception ex)
            {
                m = walking;
                Log.Exception(ex, $"renderer '{members[m].Name}'");
                Keep(m, members[m].Stamp, eye, forward);
                m++;
            }
        }
    }

    // Walks the members from one on; returns the count (or throws, with the failing one in walking).
    private int CollectFrom(int from, in Frustum view, bool shadows, in Frustum shadowVolume, Vector3 eye, Vector3 forward)
    {
        for (var m = from; m < memberCount; m++)
        {
            walking = m;
            var r = members[m];
            produced[m] = false;
            if (!r.IsLive)
            {
                continue;
            }

            var seen = (byte)(InView | InShadow | InMap);
            if (r.TryGetWorldBounds(out var box))
            {
                seen = view.MayShow(box) ? InView : (byte)0;
                if (shadows && (seen != 0 || r.CastShadows) && shadowVolume.MayShow(box))
                {
                    seen |= r.CastShadows ? (byte)(InShadow | InMap) : InMap;
                }

                if (seen == 0)
                {
                    continue;
                }
            }

            pending = seen;
            start = items.Count;
            r.CollectDraws(items);
            Keep(m, r.Stamp, eye, forward);
        }

        return memberCount;
    }

    private int walking;
    private int start;
    private byte pending;

    // Keys the draws the member at m added (also those added before it failed).
    private void Keep(int m, long stamp, Vector3 eye, Vector3 forward)
    {
        var end = items.Count;
        if (end <= start)
        {
            return;
        }

        produced[m] = true;
        if (keys.Length < end)
        {
            var size = Math.Max(end, keys.Length * 2);
            Array.Resize(ref keys, size);
            Array.Resize(ref flags, size);
            Array.Resize(ref owners, size);
        }

        var all = CollectionsMarshal.AsSpan(items);
        for (var i = start; i < end; i++)
        {
            ref readonly var d = ref all[i];
            var queue = d.Material.RenderQueue;
            var distance = Vector3.Dot(d.Model.Translation - eye, forward);
            keys[i] = new RenderPipeline.SortKey(queue, d.Order, queue >= 3000 ? -distance : distance, stamp, i - start, i);
            flags[i] = pending;
            owners[i] = m;
        }

        start = end;
    }

    /// <summary>Puts the draws in order; the renderers are then kept in that order for the next frame.</summary>
    public void Sort()
    {
        var n = items.Count;
        var moves = 0;
        var budget = (8 * n) + 64;
        for (var i = 1; i < n; i++)
        {
            if (keys[i - 1].CompareTo(keys[i]) <= 0)
            {
                continue;
            }

            var k = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].CompareTo(k) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
                moves++;
            }

            keys[j + 1] = k;
            if (moves > budget)
            {
                // Too far from last frame's order (a new camera, a big turn): sort from scratch.
                Array.Sort(keys, 0, n);
                break;
            }
        }

        if (moves > 0)
        {
            FollowOrder();
        }
    }

    // Renderers in the order of their first draw; those without draws this frame keep their place
    // among the others, so they are near the right place when they show again.
    private void FollowOrder()
    {
        var mark = ++lastMark;
        var next = Room(ref spare, memberCount);
        var n = 0;
        var q = 0;
        for (var k = 0; k < items.Count; k++)
        {
            var m = owners[keys[k].Index];
            var r = members[m];
            if (r.Mark == mark)
            {
                continue;
            }

            for (; q < m; q++)
            {
                var other = members[q];
                if (!produced[q] && other.Mark != mark)
                {
                    other.Mark = mark;
                    next[n++] = other;
                }
            }

            r.Mark = mark;
            next[n++] = r;
        }

        for (; q < memberCount; q++)
        {
            var other = members[q];
            if (other.Mark != mark)
            {
                other.Mark = mark;
                next[n++] = other;
            }
        }

        Swap(n);
    }

    // Keeps the members that are still listed under the mask in their order and adds the new ones.
    private void Refresh(Camera camera)
    {
        if (listsVersion == Renderer.ListsVersion && mask == camera.CullingMask && ReferenceEquals(host, camera.Host))
        {
            return;
        }

        listsVersion = Renderer.ListsVersion;
        mask = camera.CullingMask;
        host = camera.Host;
        var mark = ++lastMark;
        var n = 0;
        for (var m = 0; m < memberCount; m++)
        {
            var r = members[m];
            if (r.IsListed && (mask & (1 << r.SceneObject.Layer)) != 0 && ReferenceEquals(r.Host, host))
            {
                r.Mark = mark;
                Room(ref spare, n + 1)[n++] = r;
            }
        }

        for (var layer = 0; layer < Layers.Count; layer++)
        {
            if ((mask & (1 << layer)) == 0)
            {
                continue;
            }

            foreach (var r in Renderer.OnLayer(layer))
            {
                if (r.Mark != mark && ReferenceEquals(r.Host, host))
                {
                    r.Mark = mark;
                    Room(ref spare, n + 1)[n++] = r;
                }
            }
        }

        Swap(n);
        if (produced.Length < n)
        {
            produced = new bool[members.Length];
        }
    }

    private void Swap(int n)
    {
        Array.Clear(members, 0, memberCount);
        (members, spare) = (spare, members);
        memberCount = n;
    }

    private static Renderer[] Room(ref Renderer[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(size, Math.Max(16, array.Length * 2)));
        }

        return array;
    }
}
