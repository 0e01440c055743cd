namespace Tarnveil.Engine;

/// <summary>
/// A component on a camera's object that post-processes what the camera drew. Effects run in
/// component order; each must write <paramref name="destination"/> (null is the screen).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
