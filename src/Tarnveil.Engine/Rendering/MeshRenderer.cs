/*
 * Turns the mesh of the object's filter into one draw item per submesh, and reports a world box
 * for that mesh. Both paths fetch the mesh through the same cached filter lookup, which is
 * repeated once the filter is destroyed. The box is recomputed only when the mesh, its local box
 * or the transform's stamp differs from the kept one.
 */
namespace Tarnveil.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>; submesh i uses material i (or the last one).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    // The world box kept from the last time the mesh, its box or the placement changed.
    private Mesh? boxMesh;
    private Bounds boxLocal;
    private int boxStamp;
    private Bounds boxWorld;

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        var mesh = Filter()?.Mesh;
        var mats = SharedMaterials;
        bounds = default;
        if (mesh is null || mats.Length == 0 || !KeepVertexPlacement(mats))
        {
            return false;
        }

        var stamp = Transform.WorldStamp;
        // boxMesh starts null, so the first call with a mesh fills the cache.
        if (!ReferenceEquals(mesh, boxMesh) || stamp != boxStamp || mesh.Bounds != boxLocal)
        {
            boxMesh = mesh;
            boxStamp = stamp;
            boxLocal = mesh.Bounds;
            boxWorld = boxLocal.TransformedBy(Transform.LocalToWorld);
        }

        bounds = boxWorld;
        return true;
    }

    /// <summary>
    /// One null material or one shader that may move vertices gives false, since the mesh's own box
    /// might not enclose the result.
    /// </summary>
    internal static bool KeepVertexPlacement(Material[] materials)
    {
        foreach (var m in materials)
        {
            if (m is null || !m.Shader.KeepsVertexPlacement)
            {
                return false;
            }
        }

        return true;
    }

    private MeshFilter? Filter()
    {
        if (filter is null || filter.IsDestroyed)
        {
            filter = GetComponent<MeshFilter>();
        }

        return filter;
    }

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        var mesh = Filter()?.Mesh;
        var mats = SharedMaterials;
        if (mesh is null || mesh.IsReleased || mats.Length == 0)
        {
            return;
        }

        var model = Transform.LocalToWorld;
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            // With 3 submeshes and 2 materials, s = 0, 1, 2 picks materials 0, 1, 1.
            items.Add(new DrawItem(mesh, s, mats[Math.Min(s, mats.Length - 1)], model, SortingOrder, this));
        }
    }
}
