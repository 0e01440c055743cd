using System.Numerics;
using Tarnveil;
using Tarnveil.Engine;

namespace Pool;

/// <summary>
/// Registry of the named pools. Lives on the "PoolManager" object far outside any level and is
/// kept across scene loads; it is created when the first pool is added.
/// </summary>
public sealed class PoolManager : Component
{
    public static readonly Dictionary<string, ObjectPool> pools = new(StringComparer.Ordinal);

    /// <summary>Reusable lists for <see cref="Put(SceneObject?)"/>, so returning allocates nothing.</summary>
    public static readonly Queue<List<PoolItem>> listPool = new();

    private static readonly Queue<List<SceneObject>> NodeLists = new();
    private static PoolManager? instance;

    public bool testClear;

    /// <summary>Set when the application quits; from then on every pool operation does nothing.</summary>
    public static bool IsAppQuit { get; set; }

    public static PoolManager inst
    {
        get
        {
            if (instance == null)
            {
                var go = new SceneObject("PoolManager");
                go.Transform.Position = new Vector3(-9999f, -9999f, -9999f);
                go.AddComponent<PoolManager>();
            }

            return instance!;
        }

        set
        {
        }
    }

    public static ObjectPool? GetPool(string? poolName)
    {
        if (IsAppQuit || poolName is null)
        {
            return null;
        }

        return pools.TryGetValue(poolName, out var pool) && pool != null ? pool : null;
    }

    public static ObjectPool? AddPool(string? poolName, SceneObject? prefab, int initCount, int maxSize)
    {
        if (IsAppQuit || string.IsNullOrEmpty(poolName) || maxSize < initCount || prefab == null || maxSize <= 0)
        {
            return null;
        }

        if (pools.TryGetValue(poolName, out var existing) && existing != null)
        {
            return existing;
        }

        foreach (var trail in TrailSupport.FindAll(prefab))
        {
            if (trail.SceneObject.GetComponent<ResetTrailRenderer>() is null)
            {
                trail.SceneObject.AddComponent<ResetTrailRenderer>();
            }
        }

        var manager = inst;
        var go = new SceneObject(poolName);
        var pool = go.AddComponent<ObjectPool>();
        pool.prefab = prefab;
        pool.preloadCount = initCount;
        pool.limitSize = maxSize;
        go.Transform.SetParent(manager.Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        pools[poolName] = pool;
        return pool;
    }

    public static SceneObject? Get(string? poolName, bool activeState)
    {
        var pool = GetPool(poolName);
        return pool is null ? null : pool.Spawn(activeState);
    }

    public static void Put(Transform? node)
    {
        if (node != null)
        {
            Put(node.SceneObject);
        }
    }

    /// <summary>
    /// Returns every pooled object in the hierarchy to its own pool (after the "DeSpwan" notice) and
    /// destroys what was not pooled.
    /// </summary>
    public static void Put(SceneObject? go)
    {
        if (IsAppQuit || go == null)
        {
            return;
        }

        var items = listPool.Count > 0 ? listPool.Dequeue() : new List<PoolItem>();
        var nodes = NodeLists.Count > 0 ? NodeLists.Dequeue() : new List<SceneObject>();
        try
        {
            CollectHierarchy(go, nodes);
            foreach (var node in nodes)
            {
                node.GetComponents(items);
            }

            // Every component hears the notice before any object goes idle.
            foreach (var node in nodes)
            {
                DespawnNotice.Send(node);
            }

            foreach (var item in items)
            {
                if (item == null)
                {
                    continue;
                }

                var pool = item.pool;
                if (pool != null && !pool.isDestroy)
                {
                    pool.DeSpawn(item);
                }
                else
                {
                    item.isDestroy = true;
                    Destroy(item.SceneObject);
                }
            }
        }
        finally
        {
            items.Clear();
            listPool.Enqueue(items);
            nodes.Clear();
            NodeLists.Enqueue(nodes);
        }

        if (go != null && go.GetComponent<PoolItem>() is null)
        {
            Destroy(go);
        }
    }

    /// <summary>Removes every pool whose flag differs from <paramref name="exceptFlag"/> (null matches only null).</summary>
    public static void ClearPool(string? exceptFlag) =>
        RemovePools(pool => !string.Equals(pool.poolFlag, exceptFlag, StringComparison.Ordinal));

    /// <summary>Removes unflagged pools none of whose instances is in use.</summary>
    public static void ClearByRefCount() =>
        RemovePools(pool => pool.objectCount == pool.Count && string.IsNullOrEmpty(pool.poolFlag));

    /// <summary>Called once when the application quits: pools stop working for good.</summary>
    public static void OnApplicationQuit() => IsAppQuit = true;

    /// <summary>Forgets every pool and the quit flag (a fresh engine host in tests and tools).</summary>
    internal static void ResetForNewHost()
    {
        pools.Clear();
        instance = null;
        IsAppQuit = false;
    }

    protected override void OnCreate()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }

        instance = this;
        SceneObject.KeepAcrossLoads();
        Application.Quitting -= OnApplicationQuit;
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnUpdate()
    {
        if (testClear)
        {
            testClear = false;
            ClearByRefCount();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Drops entries of destroyed pools and removes (and destroys) the pools <paramref name="remove"/> picks.</summary>
    private static void RemovePools(Func<ObjectPool, bool> remove)
    {
        if (IsAppQuit)
        {
            return;
        }

        foreach (var name in pools.Keys.ToArray())
        {
            var pool = pools[name];
            if (pool == null)
            {
                pools.Remove(name);
            }
            else if (remove(pool))
            {
                pools.Remove(name);
                Destroy(pool.SceneObject);
            }
        }
    }

    /// <summary>The object and its descendants, parents before children, inactive ones included.</summary>
    private static void CollectHierarchy(SceneObject go, List<SceneObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectHierarchy(children[i].SceneObject, into);
        }
    }
}
