/*
 * Separates Float, Vector and Color, which share ShaderValue's Vector field.
 */
namespace Tarnveil.Engine;

public enum ShaderValueKind
{
    Float,
    Vector,
    Color,
    Matrix,
    Texture,
}
