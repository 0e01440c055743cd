using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>The journey's step pictures as one looping animated GIF, each step held for a moment.</summary>
public static class JourneyGif
{
    public const int Width = 640;

    /// <summary>How long each step stays on screen, in hundredths of a second.</summary>
    public const int StepDelay = 150;

    /// <summary>Writes the GIF; false (and a warning) when a picture cannot be read or the file cannot be written.</summary>
    public static bool Write(IReadOnlyList<string> pictures, string path)
    {
        if (pictures.Count == 0)
        {
            return false;
        }

        try
        {
            using var gif = Frame(pictures[0]);
            var height = gif.Height;
            var meta = gif.Metadata.GetGifMetadata();
            meta.RepeatCount = 0;
            gif.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = StepDelay;
            for (var i = 1; i < pictures.Count; i++)
            {
                using var next = Frame(pictures[i]);
                if (next.Height != height)
                {
                    next.Mutate(m => m.Resize(Width, height));
                }

                next.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = StepDelay;
                gif.Frames.AddFrame(next.Frames.RootFrame);
            }

            // A palette per step (the login's would spoil the grass), no dithering: flat UI colours stay flat and the file small.
            var encoder = new GifEncoder { ColorTableMode = GifColorTableMode.Local, Quantizer = new WuQuantizer(new QuantizerOptions { Dither = null }) };
            var temp = path + ".part";
            gif.Save(temp, encoder);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnknownImageFormatException or InvalidImageContentException)
        {
            Log.Warning($"journey: no animated picture {path}: {ex.Message}");
            return false;
        }
    }

    private static Image<Rgba32> Frame(string picture)
    {
        var image = Image.Load<Rgba32>(picture);
        image.Mutate(m => m.Resize(Width, 0));
        return image;
    }
}
