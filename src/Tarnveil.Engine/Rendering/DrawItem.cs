using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>One mesh part a renderer wants drawn with a material.</summary>
public readonly record struct DrawItem(Mesh Mesh, int Submesh, Material Material, Matrix4x4 Model, int Order);
