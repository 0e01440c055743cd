namespace Tarnveil.UI;

/// <summary>A region of a texture with an optional 9-slice grid (relative to the region).</summary>
public sealed record UiSprite(UiTexture Texture, UiRect Rect, UiRect? Scale9Grid = null);
