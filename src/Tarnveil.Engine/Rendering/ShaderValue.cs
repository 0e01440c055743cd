/*
 * Tags a value with its kind and stores it in the one field that kind uses, leaving the others at
 * default.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>One named shader input: a number, a vector/colour, a matrix or a texture.</summary>
public readonly record struct ShaderValue(ShaderValueKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture? Texture)
{
    public static ShaderValue Of(float v) => new(ShaderValueKind.Float, new Vector4(v, 0, 0, 0), default, null);

    public static ShaderValue Of(Vector4 v) => new(ShaderValueKind.Vector, v, default, null);

    public static ShaderValue Of(Color c) => new(ShaderValueKind.Color, c.ToVector4(), default, null);

    public static ShaderValue Of(Matrix4x4 m) => new(ShaderValueKind.Matrix, default, m, null);

    public static ShaderValue Of(Texture? t) => new(ShaderValueKind.Texture, default, default, t);

    /// <summary>
    /// Of(2.5f) stores (2.5, 0, 0, 0), so this gives 2.5; matrix and texture values give 0.
    /// </summary>
    public float Float => Vector.X;
}
