namespace Tarnveil.UI;

/// <summary>One picture glyph: its sprite, offset from the pen position and advance, in font units.</summary>
public sealed record BitmapGlyph(UiSprite? Sprite, float OffsetX, float OffsetY, float Width, float Height, float Advance);
