namespace Tarnveil.Engine;

public enum RenderTextureFormat
{
    Default,
    Argb32,
}
