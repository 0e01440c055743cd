/*
 * Spawn takes idle instances from the front of a linked list and clones the template when none is
 * usable; DeSpawn appends returned ones at the back. PoolManager.AddPool fills in the template and
 * the sizes, and the Preload routine then creates the advance instances. Instances come back
 * through PoolManager.Put, which finds the pool from the PoolItem that Spawn attached.
 */
using System.Collections;
using Tarnveil.Engine;

namespace Pool;

/// <summary>
/// The idle instances of one template, parked inactive under the pool's own object. Taken first
/// in, first out; instances are created in advance one per frame.
/// </summary>
public sealed class ObjectPool : Component
{
    public LinkedList<PoolItem> items = new();
    /// <summary>
    /// Living clones, idle or in use: Spawn raises it and PoolItem.OnDestroy lowers it.
    /// PoolManager.ClearByRefCount takes a pool as unused when this equals Count.
    /// </summary>
    public int objectCount;
    public bool isDestroy;
    public string? poolFlag;
    public string? PoolName;
    public bool LogMessages;
    public SceneObject? prefab;
    /// <summary>
    /// Clones still to be made in advance. Any new clone lowers it, so with 5 set and 2 already
    /// cloned on demand, Preload makes 3.
    /// </summary>
    public int preloadCount = 1;
    /// <summary>
    /// Caps the idle instances, not the total: with 10, any number may be in use, but a return that
    /// finds 10 idle is destroyed.
    /// </summary>
    public int limitSize;

    /// <summary>Idle entries, stale ones (destroyed behind the pool's back) included.</summary>
    public int Count => items.Count;

    /// <summary>An idle instance, or a new clone of the template when none is usable.</summary>
    public SceneObject? Spawn(bool IsActive)
    {
        while (items.First is { } first)
        {
            items.RemoveFirst();
            var item = first.Value;
            if (item == null || item.isDestroy)
            {
                continue;
            }

            item.inPool = false;
            var go = item.SceneObject;
            // Parking zeroed the position and use may have changed the rest, so the template's
            // local transform is restored before the object is switched on.
            if (prefab != null)
            {
                var t = go.Transform;
                var source = prefab.Transform;
                t.LocalScale = source.LocalScale;
                t.LocalRotation = source.LocalRotation;
                t.LocalPosition = source.LocalPosition;
            }

            if (IsActive && !go.ActiveSelf)
            {
                go.SetActive(true);
            }

            return go;
        }

        if (prefab == null)
        {
            return null;
        }

        var clone = Instantiate(prefab, Transform);
        var marker = clone.AddComponent<PoolItem>();
        marker.pool = this;
        objectCount++;
        if (!IsActive && clone.ActiveSelf)
        {
            clone.SetActive(false);
        }

        if (preloadCount > 0)
        {
            preloadCount--;
        }

        return clone;
    }

    /// <summary>Parks a returned item, or destroys it when the pool is full. Returning twice has no effect.</summary>
    public void DeSpawn(PoolItem? item)
    {
        if (item == null || item.inPool || item.isDestroy)
        {
            return;
        }

        // Marked before the Destroy call, so a further return of the same item is ignored by the
        // check above.
        if (Count >= limitSize)
        {
            item.isDestroy = true;
            Destroy(item.SceneObject);
            return;
        }

        // The item's own node is reused; adding a node that is still in a list throws, which the
        // inPool check prevents.
        items.AddLast(item.Node);
        item.inPool = true;
        var t = item.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        if (item.SceneObject.ActiveSelf)
        {
            item.SceneObject.SetActive(false);
        }
    }

    protected override void OnCreate()
    {
        items = new LinkedList<PoolItem>();
    }

    protected override void OnStart()
    {
        StartRoutine(Preload());
    }

    protected override void OnDestroy()
    {
        items.Clear();
        prefab = null;
    }

    private IEnumerator Preload()
    {
        // Held apart until the batch is complete. Returned at once, an instance would be handed
        // out again by the next Spawn, no clone would be made and preloadCount would not fall.
        var preloaded = new LinkedList<PoolItem>();
        yield return WaitEndOfFrame.Instance;
        while (true)
        {
            if (preloadCount <= 0)
            {
                foreach (var item in preloaded)
                {
                    if (item != null)
                    {
                        PoolManager.Put(item.SceneObject);
                    }
                }

                yield break;
            }

            var go = Spawn(true);
            if (go == null)
            {
                yield break;
            }

            if (go.GetComponent<PoolItem>() is { } marker)
            {
                preloaded.AddFirst(marker);
            }

            go.SetActive(false);
            yield return WaitEndOfFrame.Instance;
        }
    }
}
