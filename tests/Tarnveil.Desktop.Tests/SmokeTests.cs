using StbImageSharp;
using Tarnveil.Engine;

namespace Tarnveil.Desktop.Tests;

public class SmokeTests
{
    [XvfbFact]
    public void WindowedRunDrawsTheSampleSceneIntoAScreenshot()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "frame.png");
            var (code, output) = DesktopProcess.Run(true, "--sample", "--frames", "4", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.True(File.Exists(shot), "no screenshot written\n" + output);
            Assert.Contains("frames: 4", output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var distinct = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
            {
                distinct.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
            }

            Assert.True(distinct.Count > 8, $"the screenshot looks blank ({distinct.Count} colours)");
            AssertPixel(image, 640, 360, SampleScene.CentreColor, "unlit cube in the middle");
            AssertPixel(image, 640, 40, SampleScene.Background, "camera background above the scene");
            AssertPixel(image, 360, 68, SampleOverlay.PanelColor, "UI panel in the top-left corner");
            // The greeting is drawn in dark glyphs over the panel (Latin, Vietnamese and Chinese from system fonts).
            var dark = 0;
            for (var y = 24; y < 62; y++)
            {
                for (var x = 24; x < 340; x++)
                {
                    var i = ((y * image.Width) + x) * 4;
                    dark += image.Data[i] + image.Data[i + 1] + image.Data[i + 2] < 150 ? 1 : 0;
                }
            }

            Assert.True(dark > 300, $"the UI text is missing ({dark} dark pixels)");

            // Top right: the minimap camera's render texture, tinted by its image effect, shown by the UI
            // the right way up (the ground it looks down on fills the top, open background the bottom).
            var tinted = SampleScene.Background * TintEffect.DefaultTint;
            AssertPixel(image, 1020, 152, tinted with { A = 1 }, "tinted minimap background");
            var top = Pixel(image, 1136, 22);
            var (tr, tg, tb, _) = tinted.ToBytes();
            Assert.True(Math.Abs(top.R - tr) + Math.Abs(top.G - tg) + Math.Abs(top.B - tb) > 40, $"minimap top shows {top}, expected the ground");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [XvfbFact]
    public void TheSampleFigureIsSkinnedAndAnimatedOnTheGpuLitWithAShadowBesideAVisibleSpray()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-world-smoke-");
        try
        {
            var said = string.Empty;
            ImageResult Shot(int frames)
            {
                var shot = Path.Combine(dir.FullName, $"frame{frames}.png");
                var (code, output) = DesktopProcess.Run(true, "--sample", "--fixed-step", "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
                Assert.True(code == 0 && File.Exists(shot), $"exit code {code}\n{output}");
                said = output;
                return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            }

            // At the start the arm hangs by the body; a second in, it points straight up above the head.
            var start = Shot(1);
            var raised = Shot(30);
            var aboveHead = Pixel(raised, 298, 180);
            Assert.True(IsFigure(aboveHead), $"raised arm: pixel (298, 180) is {aboveHead}");
            var before = Pixel(start, 298, 180);
            Assert.False(IsFigure(before), $"the arm is up already at the start: {before}");
            var torso = Pixel(raised, 290, 300);
            Assert.True(IsFigure(torso), $"torso: pixel (290, 300) is {torso}");

            // The figure's shadow darkens the ground at its feet, towards the red cube.
            var lit = Pixel(raised, 640, 500);
            var darkest = int.MaxValue;
            for (var x = 345; x < 420; x++)
            {
                for (var y = 378; y < 394; y++)
                {
                    var p = Pixel(raised, x, y);
                    darkest = Math.Min(darkest, p.R + p.G + p.B);
                }
            }

            Assert.True(darkest < (lit.R + lit.G + lit.B) * 0.6, $"no shadow beside the figure: darkest {darkest}, lit ground {lit}");

            // The spray of additive sparks shows as many yellow pixels over the background.
            var sparks = 0;
            for (var x = 880; x < 1100; x++)
            {
                for (var y = 80; y < 290; y++)
                {
                    var p = Pixel(raised, x, y);
                    sparks += p.R > 120 && p.G > 100 && p.B < p.R - 40 ? 1 : 0;
                }
            }

            Assert.True(sparks > 400, $"only {sparks} spark pixels");

            // The cube whose shader does not build is drawn lit by the plain shader, and the log says so.
            var fallback = Pixel(raised, 640, 222);
            Assert.True(fallback.R > 120 && Math.Abs(fallback.R - fallback.G) < 30 && Math.Abs(fallback.G - fallback.B) < 40, $"fallback cube: pixel (640, 222) is {fallback}");
            Assert.Contains($"Shader '{SampleFigure.BrokenShader}' is not supported", said);
            Assert.Contains($"Meshes with shader '{SampleFigure.BrokenShader}' are drawn with the plain 'Diffuse' shader instead", said);
        }
        finally
        {
            dir.Delete(true);
        }

        static bool IsFigure((byte R, byte G, byte B) p) => p.R > 120 && p.R > p.G + 40 && p.G > p.B + 20;
    }

    [Fact]
    public void HeadlessRunPrintsFrameStatisticsWhileBadOptionsAndMissingDisplaysAreRefused()
    {
        var (code, output) = DesktopProcess.Run(false, "--headless", "--sample", "--frames", "3");
        Assert.True(code == 0, output);
        Assert.Contains("frames: 3", output);
        Assert.Contains("cameras 2, mesh draws 26", output);

        var (bad, message) = DesktopProcess.Run(false, "--frames", "many");
        Assert.Equal(2, bad);
        Assert.Contains("--frames needs a whole number", message);

        // A data folder that is a file stops the start with its name instead of an unhandled failure.
        var file = Path.GetTempFileName();
        try
        {
            var (refused, said) = DesktopProcess.Run(false, "--headless", "--frames", "3", "--data-dir", file);
            Assert.Equal(2, refused);
            Assert.Contains($"the data folder '{file}' is a file, not a folder", said);
        }
        finally
        {
            File.Delete(file);
        }

        // Without a display the window is refused cleanly instead of the process crashing.
        var (noWindow, why) = DesktopProcess.RunWithoutDisplay("--sample", "--frames", "1");
        Assert.Equal(1, noWindow);
        Assert.Contains("no window can be opened: DISPLAY is not set", why);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertPixel(ImageResult image, int x, int y, Color expected, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        var actual = Pixel(image, x, y);
        Assert.True(
            Math.Abs(actual.Item1 - r) <= 3 && Math.Abs(actual.Item2 - g) <= 3 && Math.Abs(actual.Item3 - b) <= 3,
            $"{what}: pixel ({x}, {y}) is {actual}, expected ({r}, {g}, {b})");
    }
}
