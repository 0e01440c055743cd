using Tarnveil.Engine;

namespace Pool;

/// <summary>Marks the root of an instance a pool created and remembers that pool.</summary>
public sealed class PoolItem : Component, IDespawnReceiver
{
    private ObjectPool? owner;

    public bool inPool;
    public bool isDestroy;

    public PoolItem()
    {
        Node = new LinkedListNode<PoolItem>(this);
    }

    /// <summary>The owning pool; reads as absent once that pool is destroyed.</summary>
    public ObjectPool? pool
    {
        get => owner == null ? null : owner;
        set => owner = value;
    }

    /// <summary>This item's entry in its pool's idle list, reused so parking allocates nothing.</summary>
    internal LinkedListNode<PoolItem> Node { get; }

    /// <summary>Leaves whatever hierarchy the item is in, for its pool or (pool gone) the scene root.</summary>
    public void DeSpwan()
    {
        var p = pool;
        Transform.SetParent(p != null && !p.isDestroy ? p.Transform : null, true);
    }

    protected override void OnDestroy()
    {
        isDestroy = true;
        var p = pool;
        if (p != null)
        {
            p.objectCount--;
        }
    }
}
