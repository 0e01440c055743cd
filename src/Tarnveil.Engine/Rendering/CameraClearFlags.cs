namespace Tarnveil.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth; there is no sky box, so the background colour is used.</summary>
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}
