using StbImageSharp;
using StbImageWriteSharp;

namespace Tarnveil.Engine;

/// <summary>A texture whose pixels live in memory (RGBA, 8 bits a channel, first row at the top).</summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height, string name = "Texture2D")
        : base(name, Math.Max(1, width), Math.Max(1, height))
    {
        pixels = new byte[Width * Height * 4];
    }

    /// <summary>Raw RGBA bytes, row by row from the top; call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Decodes a PNG (or JPEG/BMP) file; null and a log line when the bytes are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[]? bytes, string name)
    {
        var tex = new Texture2D(1, 1, name);
        return tex.LoadImage(bytes, name) ? tex : null;
    }

    /// <summary>Replaces size and content with the decoded image. False (texture unchanged) on bad data.</summary>
    public bool LoadImage(byte[]? bytes, string? source = null)
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Warning($"Texture '{source ?? Name}': no image data");
            return false;
        }

        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Width = image.Width;
            Height = image.Height;
            pixels = image.Data;
            MarkChanged();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Texture '{source ?? Name}': not a readable image ({ex.Message})");
            return false;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = c.ToBytes();
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        MarkChanged();
    }

    /// <summary>
    /// Copies an area of <see cref="RenderTexture.Active"/> (the screen when none) into this texture at
    /// (destX, destY). Areas are in pixels from the top left; parts outside either image are skipped.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var src = Graphics.Device.ReadPixels(RenderTexture.Active, x, y, width, height);
        for (var row = 0; row < height; row++)
        {
            var ty = destY + row;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }

            for (var col = 0; col < width; col++)
            {
                var tx = destX + col;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }

                Array.Copy(src, ((row * width) + col) * 4, pixels, ((ty * Width) + tx) * 4, 4);
            }
        }
    }

    /// <summary>Marks pixel edits for upload.</summary>
    public void Apply() => MarkChanged();

    public byte[] EncodeToPng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private int Index(int x, int y) => ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * 4;
}
