namespace Tarnveil.Engine;

/// <summary>
/// Base of everything a camera draws. Subclasses add their mesh parts in <see cref="CollectDraws"/>.
/// <see cref="Material"/> gives this renderer its own copy; <see cref="SharedMaterial"/> the shared one.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> Live = [];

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

    /// <summary>Every enabled renderer of every host (filter by host when reading).</summary>
    internal static List<Renderer> Registered => Live;

    /// <summary>Adds the parts to draw this frame.</summary>
    protected internal abstract void CollectDraws(List<DrawItem> items);

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
