namespace Tarnveil.Engine;

public enum RenderTextureFormat
{
    Default,
    Argb32,

    /// <summary>Depth only, read by shaders as one float a pixel (shadow maps).</summary>
    Depth,
}
