using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>One call recorded by <see cref="NullGraphicsDevice"/>.</summary>
public sealed record GraphicsCommand(
    string Kind,
    RenderTexture? Target,
    Mesh? Mesh = null,
    Material? Material = null,
    int Pass = 0,
    Matrix4x4 Model = default,
    Texture? Source = null,
    Color Background = default)
{
    /// <summary>Bone matrices of a skinned draw (a copy), or null.</summary>
    public Matrix4x4[]? Bones { get; init; }

    /// <summary>The shader globals as they stood at a mesh draw (lights, fog, shadows), a copy.</summary>
    public ShaderProperties? Globals { get; init; }
}
