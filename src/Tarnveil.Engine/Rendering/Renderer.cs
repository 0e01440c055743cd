namespace Tarnveil.Engine;

/// <summary>
/// Base of everything a camera draws. Subclasses add their mesh parts in <see cref="CollectDraws"/>.
/// <see cref="Material"/> gives this renderer its own copy; <see cref="SharedMaterial"/> the shared one.
/// </summary>
public abstract class Renderer : Component
{
    // Enabled renderers by layer; each knows its slot, so leaving a list is a swap with the last.
    private static readonly List<Renderer>[] ByLayer = NewLayerLists();
    private static long lastStamp;

    [StoredField]
    private Material[] sharedMaterials = [];
    private bool ownsMaterials;
    [StoredField]
    private bool castShadows = true;
    [StoredField]
    private bool receiveShadows = true;
    [StoredField]
    private int lightmapIndex = -1;
    [StoredField]
    private System.Numerics.Vector4 lightmapScaleOffset = new(1, 1, 0, 0);

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? [];
            ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value, .. sharedMaterials.Skip(1)];
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use).</summary>
    public Material[] Materials
    {
        get
        {
            if (!ownsMaterials)
            {
                sharedMaterials = sharedMaterials.Select(m => new Material(m)).ToArray();
                ownsMaterials = true;
            }

            return sharedMaterials;
        }

        set
        {
            sharedMaterials = value ?? [];
            ownsMaterials = true;
        }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            var list = Materials;
            Materials = value is null ? list.Skip(1).ToArray() : [value, .. list.Skip(1)];
        }
    }

    /// <summary>Orders renderers of equal render queue (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether this renderer is drawn into the shadow map of a shadow-casting light.</summary>
    public bool CastShadows { get => castShadows; set => castShadows = value; }

    public bool ReceiveShadows { get => receiveShadows; set => receiveShadows = value; }

    /// <summary>Entry of the scene's lightmap set this renderer is lit by; -1 (none) means real-time lights.</summary>
    public int LightmapIndex { get => lightmapIndex; set => lightmapIndex = value; }

    /// <summary>Scale (x, y) and offset (z, w) of the second UV set into the lightmap.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get => lightmapScaleOffset; set => lightmapScaleOffset = value; }

    public bool IsVisibleTo(Camera camera) =>
        IsActiveAndEnabled && (camera.CullingMask & (1 << SceneObject.Layer)) != 0;

    /// <summary>Changes whenever a renderer is enabled, disabled or moved to another layer.</summary>
    internal static int ListsVersion { get; private set; }

    /// <summary>When this renderer was last enabled; equal draws go in this order.</summary>
    internal long Stamp { get; private set; }

    /// <summary>Scratch mark for whoever is walking renderers (one walk at a time).</summary>
    internal int Mark { get; set; }

    private int listedLayer = -1;
    private int slot = -1;

    /// <summary>The enabled renderers of every host on a layer (filter by host when reading).</summary>
    internal static List<Renderer> OnLayer(int layer) => ByLayer[layer];

    internal bool IsListed => slot >= 0;

    /// <summary>
    /// The world box this renderer's draws stay inside, for cameras to skip it when it is out of view;
    /// false when it cannot tell (then it is always asked for its draws).
    /// </summary>
    internal virtual bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Adds the parts to draw this frame.</summary>
    protected internal abstract void CollectDraws(List<DrawItem> items);

    protected override void OnEnable()
    {
        if (!IsListed)
        {
            Stamp = ++lastStamp;
        }

        List(SceneObject.Layer);
    }

    protected override void OnDisable() => Unlist();

    internal void LayerChanged()
    {
        if (slot >= 0 && listedLayer != SceneObject.Layer)
        {
            Unlist();
            List(SceneObject.Layer);
        }
    }

    private void List(int layer)
    {
        if (slot >= 0)
        {
            return;
        }

        var list = ByLayer[layer];
        listedLayer = layer;
        slot = list.Count;
        list.Add(this);
        ListsVersion++;
    }

    private void Unlist()
    {
        if (slot < 0)
        {
            return;
        }

        var list = ByLayer[listedLayer];
        var last = list[^1];
        list[slot] = last;
        last.slot = slot;
        list.RemoveAt(list.Count - 1);
        slot = -1;
        listedLayer = -1;
        ListsVersion++;
    }

    private static List<Renderer>[] NewLayerLists()
    {
        var lists = new List<Renderer>[Layers.Count];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = [];
        }

        return lists;
    }
}
