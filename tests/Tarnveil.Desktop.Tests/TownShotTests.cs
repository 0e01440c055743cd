using System.Globalization;
using StbImageSharp;
using static Tarnveil.Desktop.Tests.ShellBootSmokeTests;

namespace Tarnveil.Desktop.Tests;

/// <summary>The packed town in a real window (--scene town on the fixed step), judged by region colours.</summary>
public class TownShotTests
{
    // The close-up's render texture, shown by the UI in the top-right corner of the 1280×720 window.
    private const int PanelLeft = 1280 - ScenePreview.CloseUpSize - 16;
    private const int PanelTop = 16;

    [XvfbFact]
    public void The_town_shows_a_lit_walking_townsman_with_his_shadow_the_fountain_spray_and_his_close_up_through_a_render_texture()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-town-");
        try
        {
            var app = PackedCopy(dir.FullName);
            var said = string.Empty;
            ImageResult Shot(int frames)
            {
                var png = Path.Combine(dir.FullName, $"town{frames}.png");
                var (code, output) = DesktopProcess.RunCopy(
                    Path.Combine(app, "Tarnveil.Desktop.dll"), "--scene", "town", "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--screenshot", png, "--data-dir", Path.Combine(dir.FullName, "data"));
                Assert.True(code == 0 && File.Exists(png), $"exit code {code}\n{output}");
                said = output;
                return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            }

            var early = Shot(20);
            var late = Shot(45);
            Assert.Contains("close-up of 'Townsfolk_0'", said);

            // The townsman walks his loop: his blue shirt is somewhere else 25 frames on.
            var (from, fromCount) = ShirtBox(early, 360, 240, 600, 430);
            var (to, toCount) = ShirtBox(late, 360, 240, 600, 430);
            Assert.True(fromCount > 100 && toCount > 100, $"shirt pixels: {fromCount}, then {toCount}");
            Assert.True(Math.Abs(from.X0 - to.X0) + Math.Abs(from.Y0 - to.Y0) > 10, $"the townsman stands still at {from}");

            // Lit by the sun: his shirt runs from the lit side's bright blue down to the shaded side's.
            Assert.True(Spread(late, to) > 60, $"the shirt is one flat colour ({Spread(late, to)})");

            // His shadow falls on the grass to his left (the sun is behind him on the right), the grass on his right is lit.
            var shadow = Darkest(late, to.X0 - 32, to.Y1, to.X0, to.Y1 + 32);
            var lit = Pixel(late, to.X1 + 40, to.Y1 + 20);
            Assert.True(shadow < (lit.R + lit.G + lit.B) * 0.7, $"no shadow beside the townsman: darkest {shadow}, lit grass {lit}");

            // The fountain's spray: many pale blue pixels over the stone basin.
            var spray = Count(late, 270, 370, 470, 560, p => p.B > 200 && p.G > 150 && p.B > p.R + 40);
            Assert.True(spray > 300, $"only {spray} spray pixels at the fountain");

            // The close-up: a camera riding with him draws into a render texture the UI shows; its background
            // colour around him, his shirt, the grass and his shadow at his feet, his legs in another pose 25 frames on.
            var (br, bg, bb, _) = ScenePreview.CloseUpBackground.ToBytes();
            var background = Count(late, PanelLeft, PanelTop, PanelLeft + 240, PanelTop + 240, p => Distance(p, (br, bg, bb)) < 30);
            var shirt = Count(late, PanelLeft, PanelTop, PanelLeft + 240, PanelTop + 240, IsShirt);
            Assert.True(background > 8000 && shirt > 1500, $"close-up: {background} background pixels, {shirt} shirt pixels");
            var grass = Count(late, PanelLeft, PanelTop + 160, PanelLeft + 240, PanelTop + 240, p => p.G > 150 && p.G > p.R + 60);
            var shade = Count(late, PanelLeft, PanelTop + 160, PanelLeft + 240, PanelTop + 240, p => p.G < 120 && p.G > p.R + 20 && p.G > p.B + 20);
            Assert.True(grass > 500 && shade > 200, $"close-up ground: {grass} lit grass pixels, {shade} in shadow");
            var moved = 0;
            for (var y = PanelTop; y < PanelTop + 240; y++)
            {
                for (var x = PanelLeft; x < PanelLeft + 240; x++)
                {
                    moved += Distance(Pixel(early, x, y), Pixel(late, x, y)) > 90 ? 1 : 0;
                }
            }

            Assert.True(moved > 800, $"the close-up hardly changes ({moved} pixels): no animation");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static bool IsShirt((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 80 && p.B > p.G + 40 && p.G < 150;

    private static ((int X0, int Y0, int X1, int Y1) Box, int Count) ShirtBox(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var box = (X0: int.MaxValue, Y0: int.MaxValue, X1: int.MinValue, Y1: int.MinValue);
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (IsShirt(Pixel(image, x, y)))
                {
                    box = (Math.Min(box.X0, x), Math.Min(box.Y0, y), Math.Max(box.X1, x), Math.Max(box.Y1, y));
                    n++;
                }
            }
        }

        return (box, n);
    }

    private static int Spread(ImageResult image, (int X0, int Y0, int X1, int Y1) box)
    {
        int lo = int.MaxValue, hi = 0;
        for (var y = box.Y0; y <= box.Y1; y++)
        {
            for (var x = box.X0; x <= box.X1; x++)
            {
                var p = Pixel(image, x, y);
                if (IsShirt(p))
                {
                    lo = Math.Min(lo, p.B);
                    hi = Math.Max(hi, p.B);
                }
            }
        }

        return hi - lo;
    }

    private static int Darkest(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var darkest = int.MaxValue;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = Pixel(image, x, y);
                if (p.G > p.R && p.G > p.B)
                {
                    darkest = Math.Min(darkest, p.R + p.G + p.B);
                }
            }
        }

        return darkest;
    }

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += match(Pixel(image, x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
