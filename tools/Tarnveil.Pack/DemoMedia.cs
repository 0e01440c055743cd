/*
 * Computes two small PNG banners and two WAV tones from formulas and writes them to fixed paths in
 * a content folder. Write passes the bytes from BannerPng and ChimeWav to its local Save, which
 * creates folders, overwrites existing files and records the full paths it returns.
 */
using StbImageWriteSharp;

namespace Tarnveil.Pack;

/// <summary>
/// Draws the demo's update media: a banner texture and a chime sound for the packaged version,
/// and the changed pair that resource version 2 ships. Deterministic, so re-running changes nothing.
/// </summary>
public static class DemoMedia
{
    public const string Banner = "bundles/icon/demo/banner.png";
    public const string Chime = "bundles/sound/sound_demo/chime.wav";

    public static IReadOnlyList<string> Write(string contentRoot)
    {
        var written = new List<string>();
        void Save(string relative, byte[] bytes)
        {
            var path = Path.Combine(contentRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        Save(Banner, BannerPng((40, 90, 200), (120, 200, 255)));
        Save(Chime, ChimeWav(440));
        // The same relative names under the version folder make these files replace the base pair
        // when ContentView applies overlay "2".
        var v2 = ContentView.VersionsFolder + "/2/";
        Save(v2 + Banner, BannerPng((200, 60, 40), (255, 210, 90)));
        Save(v2 + Chime, ChimeWav(660));
        return written;
    }

    /// <summary>A 128 × 32 horizontal gradient between two colours with a light frame.</summary>
    public static byte[] BannerPng((int R, int G, int B) from, (int R, int G, int B) to)
    {
        const int width = 128, height = 32;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Runs from 0 in the first column to 1 in the last. At x = 64 it is about 0.504,
                // so red going from 40 to 120 gives 80.3, stored as 80.
                var t = x / (float)(width - 1);
                var edge = x < 2 || y < 2 || x >= width - 2 || y >= height - 2;
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(edge ? 255 : from.R + ((to.R - from.R) * t));
                pixels[i + 1] = (byte)(edge ? 255 : from.G + ((to.G - from.G) * t));
                pixels[i + 2] = (byte)(edge ? 255 : from.B + ((to.B - from.B) * t));
                pixels[i + 3] = 255;
            }
        }

        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>A 0.4 s decaying sine tone, 16-bit mono PCM WAV at 22050 Hz.</summary>
    public static byte[] ChimeWav(double frequency)
    {
        const int rate = 22050;
        // 8820 samples of two bytes each, so 17640 bytes of sound data.
        var samples = (int)(rate * 0.4);
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write("RIFF"u8);
        // The RIFF size excludes the first eight bytes: 36 + 17640 = 17676. Each header field's
        // width comes from its C# type, so the short casts matter.
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            var t = i / (double)rate;
            // The peak stays within 12000, well inside the 16-bit range, and decays to about 9 %
            // by the end.
            w.Write((short)Math.Round(Math.Sin(2 * Math.PI * frequency * t) * Math.Exp(-6 * t) * 12000));
        }

        w.Flush();
        return output.ToArray();
    }
}
