/*
 * Packs glyph bitmaps into rows of one RGBA buffer in memory and mirrors that buffer to a GPU
 * texture. Get answers from the dictionary or calls Rasterise, which draws the glyph with raylib,
 * asks Reserve for a place and copies the pixels in. Nothing reaches the GPU until Texture is
 * read, so callers must get a glyph first and read Texture afterwards. Growth keeps glyph
 * positions but changes Height, so normalised v coordinates must come from the current height.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// Glyph bitmaps rasterised on first use into one texture (white with coverage as alpha) that
/// grows taller when full. Every glyph is keyed by face, pixel size and code point.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int AtlasWidth = 1024;
    /// <summary>
    /// Height doubles from its start value, so 256 becomes 512, 1024, 2048 and 4096, and the next
    /// doubling is refused.
    /// </summary>
    private const int MaxHeight = 4096;
    private readonly Dictionary<(int Face, int Size, int CodePoint), AtlasGlyph> glyphs = [];
    private byte[] pixels;
    private int height;
    /// <summary>
    /// The pen starts one pixel in and leaves one empty pixel after each glyph, because bilinear
    /// filtering would otherwise blend in neighbouring glyphs.
    /// </summary>
    private int penX = 1;
    private int penY = 1;
    private int rowHeight;
    private bool dirty;
    private Texture2D texture;
    private bool hasTexture;

    public GlyphAtlas(int initialHeight = 256)
    {
        height = initialHeight;
        pixels = new byte[AtlasWidth * height * 4];
    }

    public int Width => AtlasWidth;

    public int Height => height;

    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph, rasterising it now if needed; null when the atlas is full or the face cannot draw it.</summary>
    public AtlasGlyph? Get(FontFace face, int pixelSize, int codePoint)
    {
        var key = (face.Id, pixelSize, codePoint);
        if (glyphs.TryGetValue(key, out var g))
        {
            return g;
        }

        g = Rasterise(face, pixelSize, codePoint);
        // Failures are not stored, so a glyph that did not fit is rasterised again on the next
        // request.
        if (g is not null)
        {
            glyphs[key] = g;
        }

        return g;
    }

    /// <summary>The texture with every glyph so far (uploaded if glyphs were added since).</summary>
    public Texture2D Texture
    {
        get
        {
            // A grown buffer no longer matches the size of the texture, so the texture is
            // replaced; with an unchanged height the pixels are updated in place.
            if (!hasTexture || texture.Height != height)
            {
                if (hasTexture)
                {
                    RL.UnloadTexture(texture);
                }

                fixed (byte* p = pixels)
                {
                    var img = new Image { Data = p, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    texture = RL.LoadTextureFromImage(img);
                }

                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                hasTexture = true;
                dirty = false;
            }
            else if (dirty)
            {
                fixed (byte* p = pixels)
                {
                    RL.UpdateTexture(texture, p);
                }

                dirty = false;
            }

            return texture;
        }
    }

    public void Dispose()
    {
        if (hasTexture)
        {
            RL.UnloadTexture(texture);
            hasTexture = false;
        }
    }

    private AtlasGlyph? Rasterise(FontFace face, int pixelSize, int codePoint)
    {
        var cp = codePoint;
        var info = RL.LoadFontData(face.NativeData, face.DataLength, pixelSize, &cp, 1, FontType.Default);
        if (info == null)
        {
            return null;
        }

        try
        {
            var img = info[0].Image;
            // A glyph without a bitmap becomes a zero-sized entry that is still cached, and its
            // Width of 0 tells the renderer there is nothing to draw.
            var w = img.Data == null ? 0 : img.Width;
            var h = img.Data == null ? 0 : img.Height;
            if (!Reserve(w, h, out var x, out var y))
            {
                return null;
            }

            var src = (byte*)img.Data;
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    // Four bytes per pixel, row by row: the pixel at x 1, y 1 starts at byte (1024
                    // + 1) * 4 = 4100.
                    var o = (((y + row) * AtlasWidth) + x + col) * 4;
                    pixels[o] = 255;
                    pixels[o + 1] = 255;
                    pixels[o + 2] = 255;
                    pixels[o + 3] = src[(row * w) + col];
                }
            }

            dirty |= w > 0;
            return new AtlasGlyph(x, y, w, h, info[0].OffsetX, info[0].OffsetY);
        }
        finally
        {
            RL.UnloadFontData(info, 1);
        }
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w == 0 || h == 0)
        {
            return true;
        }

        if (w + 2 > AtlasWidth)
        {
            return false;
        }

        // Starts a new row below the tallest glyph of this one: with penY 1 and rowHeight 20 the
        // next row begins at 22.
        if (penX + w + 1 > AtlasWidth)
        {
            penX = 1;
            penY += rowHeight + 1;
            rowHeight = 0;
        }

        while (penY + h + 1 > height)
        {
            if (height * 2 > MaxHeight)
            {
                return false;
            }

            var grown = new byte[AtlasWidth * height * 2 * 4];
            // The width is fixed, so old rows keep their byte offsets and a plain copy preserves
            // all stored glyph positions.
            pixels.CopyTo(grown, 0);
            pixels = grown;
            height *= 2;
        }

        x = penX;
        y = penY;
        penX += w + 1;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }
}
