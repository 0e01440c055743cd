using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// One mesh part a renderer wants drawn with a material. A skinned part carries its bone matrices
/// (mesh space to the renderer's space, <paramref name="BoneCount"/> of them).
/// </summary>
public readonly record struct DrawItem(
    Mesh Mesh,
    int Submesh,
    Material Material,
    Matrix4x4 Model,
    int Order,
    Renderer? Source = null,
    Matrix4x4[]? Bones = null,
    int BoneCount = 0);
