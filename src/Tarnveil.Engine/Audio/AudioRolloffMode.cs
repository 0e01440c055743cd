namespace Tarnveil.Engine;

public enum AudioRolloffMode
{
    /// <summary>Gain min/d beyond the minimum distance (as real sound falls off), held past the maximum.</summary>
    Logarithmic,

    /// <summary>Full at the minimum distance, silent at the maximum.</summary>
    Linear,
}
