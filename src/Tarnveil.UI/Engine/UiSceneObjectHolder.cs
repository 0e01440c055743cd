using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Shows a scene object hierarchy inside the UI (set it on a graph with <see cref="UiGraph.SetNativeObject"/>;
/// the backend draws it where the graph is). It collects the renderers below its target and, when
/// <see cref="CloneMaterial"/> is on, gives each its own material copies, restoring the originals on dispose.
/// </summary>
public class UiSceneObjectHolder : IUiCustomDrawable
{
    /// <summary>Render queue given to the materials drawn inside the UI (after opaque world geometry).</summary>
    public const int UiRenderQueue = 3000;

    /// <summary>The renderers drawn, kept in sorting order by <see cref="CacheRenderers"/>.</summary>
    protected readonly List<Renderer> renderers = [];
    private readonly Dictionary<Renderer, Material[]> originals = [];
    private readonly HashSet<Material> copies = [];
    private bool cloneMaterial;

    public UiSceneObjectHolder(SceneObject? target = null, bool cloneMaterial = false)
    {
        if (target is not null)
        {
            SetWrapTarget(target, cloneMaterial);
        }
    }

    public SceneObject? WrapTarget { get; private set; }

    public bool CloneMaterial
    {
        get => cloneMaterial;
        set
        {
            if (cloneMaterial == value)
            {
                return;
            }

            cloneMaterial = value;
            RestoreMaterials();
            CacheRenderers();
        }
    }

    /// <summary>The hierarchy is clipped by the masks of the windows around it.</summary>
    public bool SupportStencil { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public bool IsDisposed { get; protected set; }

    /// <summary>The renderers drawn, in sorting order.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    public void SetWrapTarget(SceneObject? target, bool clone)
    {
        RestoreMaterials();
        WrapTarget = target;
        cloneMaterial = clone;
        CacheRenderers();
    }

    /// <summary>Collects the renderers below the target again (after models were added or removed).</summary>
    public virtual void CacheRenderers()
    {
        renderers.Clear();
        if (WrapTarget is null || WrapTarget.IsDestroyed)
        {
            return;
        }

        foreach (var r in WrapTarget.GetComponentsInChildren<Renderer>(true))
        {
            var shared = r.SharedMaterials;
            if (shared.Length == 0)
            {
                continue;
            }

            if (cloneMaterial && !originals.ContainsKey(r))
            {
                originals[r] = shared;
                var own = new Material[shared.Length];
                for (var i = 0; i < shared.Length; i++)
                {
                    own[i] = new Material(shared[i]);
                    copies.Add(own[i]);
                }

                r.SharedMaterials = own;
            }

            foreach (var m in r.SharedMaterials)
            {
                m.RenderQueue = UiRenderQueue;
            }

            renderers.Add(r);
        }

        renderers.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    /// <summary>Puts the original materials back, drops the copies and destroys the target.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        RestoreMaterials();
        renderers.Clear();
        if (WrapTarget is { IsDestroyed: false } target)
        {
            EngineObject.Destroy(target);
        }

        WrapTarget = null;
    }

    /// <summary>Puts back what the holder changed on its renderers and forgets it.</summary>
    protected virtual void RestoreMaterials()
    {
        foreach (var (r, mats) in originals)
        {
            if (!r.IsDestroyed)
            {
                r.SharedMaterials = mats;
            }
        }

        originals.Clear();
        copies.Clear();
    }
}
