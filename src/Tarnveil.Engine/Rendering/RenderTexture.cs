namespace Tarnveil.Engine;

/// <summary>A texture the device draws into (a camera target or an image-effect buffer).</summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];
    private int antiAliasing = 1;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture")
        : base(name, Math.Max(1, width), Math.Max(1, height))
    {
        DepthBits = depthBits is 0 or 16 or 24 or 32 ? depthBits : 24;
        Format = format;
    }

    /// <summary>0 (no depth buffer), 16, 24 or 32; other values count as 24.</summary>
    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Samples per pixel: 1, 2, 4 or 8 (devices without multisampling draw one).</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set
        {
            var v = value switch { <= 1 => 1, 2 => 2, <= 4 => 4, _ => 8 };
            if (v != antiAliasing)
            {
                antiAliasing = v;
                MarkChanged();
            }
        }
    }

    /// <summary>What the texture holds now, copied into a new readable texture of the same size.</summary>
    public Texture2D ReadBack(string? name = null)
    {
        var previous = Active;
        Active = this;
        try
        {
            var tex = new Texture2D(Width, Height, name ?? Name);
            tex.ReadPixels(0, 0, Width, Height);
            tex.Apply();
            return tex;
        }
        finally
        {
            Active = previous;
        }
    }

    /// <summary>Writes what the texture holds as a PNG file, creating its folder; false and a log line on failure.</summary>
    public bool SaveAsPng(string path)
    {
        try
        {
            var png = ReadBack().EncodeToPng();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Render texture '{Name}' could not be written to '{path}': {ex.Message}");
            return false;
        }
    }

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
        // A plain loop: image effects ask every frame, and a capturing predicate would allocate each time.
        var i = FreeTemporaries.Count - 1;
        while (i >= 0 && !FreeTemporaries[i].Fits(width, height, depthBits, format))
        {
            i--;
        }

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

    private bool Fits(int width, int height, int depthBits, RenderTextureFormat format) =>
        Width == width && Height == height && DepthBits == depthBits && Format == format;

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
