namespace Tarnveil.Engine;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum MaterialBlend
{
    /// <summary>Mixed by its alpha (opaque when alpha is 1).</summary>
    Alpha,

    /// <summary>Added on top (glows, sparks).</summary>
    Additive,
}
