/*
 * Reads the rendered pixels back into an image and exports it, creating the target directory
 * first. A failed export or an exception is logged and returned as false, so callers need not
 * catch.
 */
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnveil.Backend.Raylib;

/// <summary>Writes what is on the back buffer to a PNG (call after drawing, before the frame ends).</summary>
public static class ScreenshotWriter
{
    public static bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Raylib batches draw calls, so anything still queued must be flushed or it would be
            // missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(image, Path.GetFullPath(path));
            RL.UnloadImage(image);
            if (!ok)
            {
                Log.Error($"Screenshot '{path}' could not be written");
            }

            return ok;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Screenshot '{path}'");
            return false;
        }
    }
}
