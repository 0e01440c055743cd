namespace Tarnveil.Engine;

/// <summary>Screenshots on request: taken once the frame is fully drawn, just before it is shown.</summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = [];

    public static int PendingCount => Pending.Count;

    /// <summary>Writes this frame as a PNG file (folders are created); failures are logged.</summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("ScreenCapture: no file name given");
            return;
        }

        Pending.Add(path);
    }

    /// <summary>Called by the render pipeline with the finished frame on the screen.</summary>
    internal static void TakePending(IGraphicsDevice device)
    {
        if (Pending.Count == 0)
        {
            return;
        }

        var w = Math.Max(1, device.Width);
        var h = Math.Max(1, device.Height);
        var tex = new Texture2D(w, h, "Screenshot");
        device.Pixels(tex);
        var png = tex.EncodeToPng();
        foreach (var path in Pending)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                File.WriteAllBytes(path, png);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Error($"Screenshot '{path}' could not be written: {ex.Message}");
            }
        }

        Pending.Clear();
    }

    private static void Pixels(this IGraphicsDevice device, Texture2D into) =>
        device.ReadPixels(null, 0, 0, into.Width, into.Height).CopyTo(into.Pixels, 0);
}
