namespace Tarnveil.Backend.Raylib;

/// <summary>Where a glyph's bitmap sits in the atlas and how it is placed relative to the line top.</summary>
public sealed record AtlasGlyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
