namespace Tarnveil.UI;

public enum UiTextureKind
{
    /// <summary>A picture file (package atlas or an external picture); the backend loads its bytes.</summary>
    Image,

    /// <summary>A texture another part of the program renders into (a camera target).</summary>
    RenderTarget,
}
