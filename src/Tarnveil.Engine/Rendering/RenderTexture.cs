namespace Tarnveil.Engine;

/// <summary>A texture the device draws into (a camera target or an image-effect buffer).</summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture")
        : base(name, Math.Max(1, width), Math.Max(1, height))
    {
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    public bool IsTemporary { get; private set; }

    /// <summary>The render texture <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Number of temporaries handed out and not yet released.</summary>
    public static int TemporariesInUse { get; private set; }

    /// <summary>A pooled texture of this size; hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var i = FreeTemporaries.FindIndex(t => t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format);
        RenderTexture rt;
        if (i >= 0)
        {
            rt = FreeTemporaries[i];
            FreeTemporaries.RemoveAt(i);
        }
        else
        {
            rt = new RenderTexture(width, height, depthBits, format, "Temporary") { IsTemporary = true };
        }

        TemporariesInUse++;
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsTemporary || rt.IsReleased || FreeTemporaries.Contains(rt))
        {
            return;
        }

        TemporariesInUse--;
        FreeTemporaries.Add(rt);

        // A small pool is plenty; older spares are freed so sizes that stopped being used do not pile up.
        while (FreeTemporaries.Count > 8)
        {
            var old = FreeTemporaries[0];
            FreeTemporaries.RemoveAt(0);
            old.Release();
        }
    }

    /// <summary>Frees every pooled spare (used when the device goes away).</summary>
    public static void ClearTemporaryPool()
    {
        foreach (var rt in FreeTemporaries)
        {
            rt.Release();
        }

        FreeTemporaries.Clear();
        TemporariesInUse = 0;
    }
}
