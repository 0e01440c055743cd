namespace Tarnveil.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>; submesh i uses material i (or the last one).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        if (filter is null || filter.IsDestroyed)
        {
            filter = GetComponent<MeshFilter>();
        }

        var mesh = filter?.Mesh;
        var mats = SharedMaterials;
        if (mesh is null || mesh.IsReleased || mats.Length == 0)
        {
            return;
        }

        var model = Transform.LocalToWorld;
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            items.Add(new DrawItem(mesh, s, mats[Math.Min(s, mats.Length - 1)], model, SortingOrder, this));
        }
    }
}
