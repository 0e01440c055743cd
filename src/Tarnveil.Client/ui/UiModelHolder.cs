/*
 * Swaps the materials of a wrapped model's renderers and puts the first ones back afterwards.
 * CacheRenderers rebuilds the inherited renderers list, records the first state it meets for each
 * scene object, and gives the renderers either copies of their own or the recorded materials.
 * RestoreMaterials writes the recorded state back and empties both collections, so the next
 * caching pass records afresh.
 */
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// A scene-object holder that remembers each renderer's first materials and sorting order by the
/// renderer's scene object, so models taken in and out again get their own state back.
/// </summary>
public sealed class UiModelHolder : UiSceneObjectHolder
{
    private readonly Dictionary<SceneObject, (Renderer Renderer, Material[] Materials, int SortingOrder)> records = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> copied = new(ReferenceEqualityComparer.Instance);

    public UiModelHolder(SceneObject? target = null, bool cloneMaterial = false)
        : base(target, cloneMaterial)
    {
    }

    /// <summary>Renderer objects whose first state is on record.</summary>
    public int RecordCount => records.Count;

    public override void CacheRenderers()
    {
        renderers.Clear();
        if (WrapTarget is null || WrapTarget.IsDestroyed)
        {
            return;
        }

        foreach (var r in WrapTarget.GetComponentsInChildren<Renderer>(true))
        {
            if (r.SharedMaterials.Length == 0)
            {
                continue;
            }

            // The state is recorded before any materials are replaced below; later passes find the
            // entry, so copies made here are not taken for the first state.
            if (!records.TryGetValue(r.SceneObject, out var record))
            {
                record = (r, r.SharedMaterials, r.SortingOrder);
                records[r.SceneObject] = record;
            }

            // A renderer already in copied takes neither branch and keeps its copies, so repeated
            // passes create no more. With cloning off, the recorded materials return and the mark
            // goes, so turning cloning on again makes new copies.
            if (CloneMaterial && !copied.Contains(r))
            {
                var own = new Material[record.Materials.Length];
                for (var i = 0; i < own.Length; i++)
                {
                    own[i] = new Material(record.Materials[i]);
                }

                r.SharedMaterials = own;
                copied.Add(r);
            }
            else if (!CloneMaterial)
            {
                r.SharedMaterials = record.Materials;
                copied.Remove(r);
            }

            if (r is MeshRenderer or SkinnedMeshRenderer)
            {
                foreach (var m in r.SharedMaterials)
                {
                    m.RenderQueue = UiRenderQueue;
                }
            }

            renderers.Add(r);
        }

        renderers.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    protected override void RestoreMaterials()
    {
        foreach (var (_, (renderer, materials, sortingOrder)) in records)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.SharedMaterials = materials;
                renderer.SortingOrder = sortingOrder;
            }
        }

        // Both are emptied together: a mark left in copied would make the next cloning pass skip a
        // renderer that has its first materials back.
        records.Clear();
        copied.Clear();
    }
}
