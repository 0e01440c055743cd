/*
 * Draws icons, tiling surfaces, a sky gradient and terrain masks pixel by pixel, and saves them as
 * PNG. The three public methods are lazy iterators: each picture is drawn and saved when the
 * caller asks for its path. Drawing methods return a texture, and Save creates the folders and
 * encodes it. Textures with random grain use fixed seeds and draw numbers in loop order, so
 * changing the order or number of draws changes the picture.
 */
using Tarnveil.Engine;

namespace Tarnveil.ContentGen;

/// <summary>Small pixel-art icons and a ground texture, drawn by code.</summary>
public static class Textures
{
    public static IEnumerable<string> WriteAll(string folder)
    {
        yield return Save(folder, "icon/Item/Weapon/Sword01.png", Sword());
        yield return Save(folder, "icon/Item/Potion/Red01.png", Potion(new Color(0.85f, 0.1f, 0.15f, 1f)));
        yield return Save(folder, "icon/Item/Potion/Blue01.png", Potion(new Color(0.15f, 0.35f, 0.9f, 1f)));
        yield return Save(folder, "tex/Ground/Grass.png", Grass());
        yield return Save(folder, "tex/Sky/SkyGradient.png", SkyGradient());
        yield return Save(folder, "tex/Ground/Planks.png", Planks());
        yield return Save(folder, "tex/Ground/RoofTiles.png", RoofTiles());
        yield return Save(folder, "tex/Ground/StoneWall.png", StoneWall());
    }

    /// <summary>Pictures the update server hands out from its web folder (icons fetched by address).</summary>
    public static IEnumerable<string> WriteWeb(string folder)
    {
        yield return Save(folder, "icons/gem.png", Gem());
    }

    private static Texture2D Gem()
    {
        var t = Blank(32);
        var light = new Color(0.6f, 1f, 0.75f, 1f);
        var dark = new Color(0.05f, 0.6f, 0.35f, 1f);
        for (var y = 4; y < 28; y++)
        {
            // Half the row's width: 4 at y 4, growing to 11 at y 11, then 16 at y 12 and shrinking
            // to 1 at y 27.
            var half = y < 12 ? (y - 4) + 4 : 28 - y;
            for (var x = 16 - half; x < 16 + half; x++)
            {
                t.SetPixel(x, y, x < 16 ? light : dark);
            }
        }

        return t;
    }

    /// <summary>Building footprints the terrain's mask painter stamps (white where the ground is paved).</summary>
    public static IEnumerable<string> WriteMaskPatterns(string folder)
    {
        yield return Save(folder, "Texture/house_stone_01_mask.png", Footprint(0.3f, 0.3f));
        yield return Save(folder, "Texture/house_wood_02_mask.png", Footprint(0.38f, 0.22f));
    }

    // A rounded rectangle of half extents (hx, hy) in pattern units with a soft rim, on a 512 square.
    private static Texture2D Footprint(float hx, float hy)
    {
        const int Size = 512;
        var t = new Texture2D(Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance outside the rectangle along each axis, 0 within it. The half pixel
                // samples pixel centres, so the pattern is symmetric about 0.5.
                var dx = Math.Max(Math.Abs(((x + 0.5f) / Size) - 0.5f) - hx, 0f);
                var dy = Math.Max(Math.Abs(((y + 0.5f) / Size) - 0.5f) - hy, 0f);
                var edge = FloatMath.Sqrt((dx * dx) + (dy * dy));
                // Full white inside, fading to 0 at 0.08 units (about 41 pixels) from the edge;
                // 0.04 out gives 0.5. The larger half extent, 0.38, still ends at 0.96, before the
                // picture's border.
                var v = Math.Clamp(1f - (edge / 0.08f), 0f, 1f);
                // The same value goes to alpha, so the mask can be read from any channel.
                t.SetPixel(x, y, new Color(v, v, v, v));
            }
        }

        return t;
    }

    private static string Save(string folder, string relative, Texture2D texture)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPng());
        return path;
    }

    private static Texture2D Sword()
    {
        var t = Blank(32);
        var blade = new Color(0.85f, 0.88f, 0.92f, 1f);
        var hilt = new Color(0.55f, 0.35f, 0.1f, 1f);
        for (var i = 6; i < 26; i++)
        {
            // Two pixels a row make the diagonal blade look solid.
            t.SetPixel(i, i, blade);
            t.SetPixel(i + 1, i, blade);
        }

        for (var i = 0; i < 7; i++)
        {
            // The crossguard runs from (19, 28) to (25, 22), at right angles to the blade. It is
            // drawn after the blade and so covers it where they meet.
            t.SetPixel(22 + i - 3, 25 - i + 3, hilt);
            // Integer division makes seven steps land on just three grip pixels: (26, 26), (27,
            // 27) and (28, 28).
            t.SetPixel(26 + (i / 3), 26 + (i / 3), hilt);
        }

        return t;
    }

    private static Texture2D Potion(Color liquid)
    {
        var t = Blank(32);
        var glass = new Color(0.8f, 0.9f, 1f, 1f);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var dx = x - 16;
                var dy = y - 20;
                // A disc of radius 9 around (16, 20), with the distance compared squared to spare
                // a root. It covers rows 12 to 28.
                if ((dx * dx) + (dy * dy) < 81)
                {
                    // Liquid fills the rows from 17 down; the five rows above show empty glass.
                    t.SetPixel(x, y, y > 16 ? liquid : glass);
                }
                else if (y is >= 6 and < 12 && Math.Abs(dx) < 3)
                {
                    t.SetPixel(x, y, glass);
                }
            }
        }

        return t;
    }

    private static Texture2D Grass()
    {
        var t = Blank(64);
        var random = new Random(7);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Only green varies, between 0.45 and 0.65, so the noise changes brightness more
                // than hue.
                var g = 0.45f + ((float)random.NextDouble() * 0.2f);
                t.SetPixel(x, y, new Color(0.2f, g, 0.15f, 1f));
            }
        }

        return t;
    }

    /// <summary>
    /// Pale haze at the horizon to deep blue at the zenith, a few pixels wide (the dome stretches it
    /// round). Rows run top down in the picture while v runs up, so the zenith is row 0.
    /// </summary>
    private static Texture2D SkyGradient()
    {
        var t = new Texture2D(4, 128);
        var horizon = new Color(0.62f, 0.8f, 1f, 1f);
        var zenith = new Color(0.2f, 0.42f, 0.85f, 1f);
        for (var y = 0; y < 128; y++)
        {
            // k is 1 in row 0 and 0 in row 127. The power below 1 makes the colour leave the
            // horizon quickly: halfway up, k is already about 0.66.
            var k = FloatMath.Pow((127 - y) / 127f, 0.6f);
            var c = new Color(horizon.R + ((zenith.R - horizon.R) * k), horizon.G + ((zenith.G - horizon.G) * k), horizon.B + ((zenith.B - horizon.B) * k), 1f);
            for (var x = 0; x < 4; x++)
            {
                t.SetPixel(x, y, c);
            }
        }

        return t;
    }

    /// <summary>Horizontal boards with dark seams, each board its own shade, with a little grain.</summary>
    private static Texture2D Planks()
    {
        var t = Blank(64);
        var random = new Random(11);
        for (var board = 0; board < 8; board++)
        {
            var shade = 0.85f + ((float)random.NextDouble() * 0.3f);
            // The upper bound is exclusive, so the board's end joint falls on columns 8 to 55,
            // away from the picture's sides.
            var joint = random.Next(8, 56);
            for (var y = board * 8; y < (board * 8) + 8; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    var seam = y % 8 == 7 || x == joint;
                    // Drawn for seam pixels too, so moving a seam doesn't shift the random numbers
                    // of later pixels. The board number offsets the sine, so neighbouring boards
                    // don't line up.
                    var grain = 0.92f + ((float)random.NextDouble() * 0.08f) + (0.05f * FloatMath.Sin((x * 0.45f) + board));
                    var k = seam ? 0.45f : shade * grain;
                    t.SetPixel(x, y, new Color(0.55f * k, 0.36f * k, 0.19f * k, 1f));
                }
            }
        }

        return t;
    }

    /// <summary>Rows of rounded clay tiles, each row shifted by half a tile, darker where they overlap.</summary>
    private static Texture2D RoofTiles()
    {
        var t = Blank(64);
        var random = new Random(13);
        for (var y = 0; y < 64; y++)
        {
            var row = y / 8;
            var inRow = (y % 8) / 8f;
            for (var x = 0; x < 64; x++)
            {
                // Odd rows shift by 4 of a tile's 8 pixels. Both 8-pixel tiles and the 16-pixel
                // pair of rows divide 64, so the pattern repeats without a break.
                var across = ((x + (row % 2 * 4)) % 8) / 8f;
                var edge = FloatMath.Abs(across - 0.5f) * 2;
                // Runs from 1 in the middle of a tile to 0.5 at its left edge, which makes it look
                // rounded.
                var curve = 1f - (edge * edge * 0.5f);
                // In a row's top line inRow is 0, leaving only the dark 0.55; towards the bottom
                // the curve shows and the tile brightens.
                var k = (0.55f + (0.45f * inRow * curve)) * (0.9f + ((float)random.NextDouble() * 0.1f));
                t.SetPixel(x, y, new Color(0.68f * k, 0.24f * k, 0.16f * k, 1f));
            }
        }

        return t;
    }

    /// <summary>Bricks of grey stone in a running bond with pale mortar.</summary>
    private static Texture2D StoneWall()
    {
        var t = Blank(64);
        var random = new Random(17);
        // Eight courses of five bricks: four fit across 64 pixels, and the half-brick shift of odd
        // courses brings a fifth into view.
        var shades = new float[8 * 5];
        for (var i = 0; i < shades.Length; i++)
        {
            shades[i] = 0.8f + ((float)random.NextDouble() * 0.3f);
        }

        for (var y = 0; y < 64; y++)
        {
            var course = y / 8;
            for (var x = 0; x < 64; x++)
            {
                // Odd courses start 8 pixels in, half of a 16-pixel brick. The last pixel gives 63
                // + 8 = 71, brick 4, so the highest index is 7 * 5 + 4 = 39.
                var shifted = x + (course % 2 * 8);
                var mortar = y % 8 == 0 || shifted % 16 == 0;
                // Mortar at 1.15 is lighter than the stones, whose shade stays below 1.1.
                var k = mortar ? 1.15f : shades[(course * 5) + (shifted / 16 % 5)] * (0.93f + ((float)random.NextDouble() * 0.07f));
                t.SetPixel(x, y, new Color(0.6f * k, 0.6f * k, 0.57f * k, 1f));
            }
        }

        return t;
    }

    /// <summary>
    /// Starts fully transparent, so whatever an icon doesn't draw stays see-through.
    /// </summary>
    private static Texture2D Blank(int size)
    {
        var t = new Texture2D(size, size);
        t.Fill(new Color(0, 0, 0, 0));
        return t;
    }
}
