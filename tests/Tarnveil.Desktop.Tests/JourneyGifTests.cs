/*
 * Paints two plain pictures, has JourneyGif.Write join them, and reads the GIF back to check its
 * size, timing, looping and colours. A second call with an unreadable picture must report failure
 * through its return value and leave no file behind.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarnveil.Desktop.Tests;

public class JourneyGifTests
{
    [Fact]
    public void The_steps_become_a_looping_gif_each_in_its_own_colours_and_a_bad_picture_only_warns()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-gif-");
        try
        {
            // A dusky blue login, then a green field with a gold bar: the second must not come out in the first's palette.
            var login = Picture(dir.FullName, "01.png", (x, y) => new Rgba32(20, 30, (byte)(60 + (y % 40)), 255));
            // Picture passes half the row number as y, and the GIF is half as high as the picture,
            // so y here equals the GIF row: the bar fills rows 0 to 19 and the field the rest.
            var field = Picture(dir.FullName, "02.png", (x, y) => y < 20 ? new Rgba32(236, 180, 60, 255) : new Rgba32(40, (byte)(150 + (x % 60)), 50, 255));
            var gif = Path.Combine(dir.FullName, "journey.gif");

            Assert.True(JourneyGif.Write([login, field], gif));

            using var image = Image.Load<Rgba32>(gif);
            Assert.Equal((2, JourneyGif.Width, 360), (image.Frames.Count, image.Width, image.Height));
            // A repeat count of 0 means endless looping in a GIF.
            Assert.Equal(0, image.Metadata.GetGifMetadata().RepeatCount);
            Assert.All<ImageFrame<Rgba32>>(image.Frames, f => Assert.Equal(JourneyGif.StepDelay, f.Metadata.GetGifMetadata().FrameDelay));
            var second = image.Frames.CloneFrame(1);
            Near(new Rgba32(236, 180, 60), second[320, 10]);
            // GIF column 320 is about picture column 640, where green is 150 + 640 % 60 = 190. The
            // range covers the whole 150 to 209 pattern with a margin for scaling and the reduced
            // palette.
            Assert.InRange(second[320, 200].G, 140, 215);
            Assert.True(second[320, 200].R < 70 && second[320, 200].B < 70, $"the field came out {second[320, 200]}");

            File.WriteAllText(Path.Combine(dir.FullName, "03.png"), "not a picture");
            Assert.False(JourneyGif.Write([login, Path.Combine(dir.FullName, "03.png")], Path.Combine(dir.FullName, "bad.gif")));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "bad.gif")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The three channel differences are added up and must stay under 30, since a GIF palette
    /// rarely keeps a colour exactly.
    /// </summary>
    private static void Near(Rgba32 want, Rgba32 got) =>
        Assert.True(Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B) < 30, $"wanted {want}, got {got}");

    private static string Picture(string dir, string name, Func<int, int, Rgba32> colour)
    {
        using var image = new Image<Rgba32>(1280, 720);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                image[x, y] = colour(x, y / 2);
            }
        }

        var path = Path.Combine(dir, name);
        image.SaveAsPng(path);
        return path;
    }
}
