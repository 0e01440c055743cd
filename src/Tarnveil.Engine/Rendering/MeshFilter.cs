namespace Tarnveil.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [StoredField]
    private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }

    public Mesh? SharedMesh { get => mesh; set => mesh = value; }
}
