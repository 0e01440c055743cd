namespace Tarnveil.Engine;

/// <summary>The current graphics device and the drawing helpers image effects use.</summary>
public static class Graphics
{
    private static IGraphicsDevice device = new NullGraphicsDevice();

    public static IGraphicsDevice Device
    {
        get => device;
        set => device = value ?? new NullGraphicsDevice();
    }

    /// <summary>Back to the device that draws nothing, for a backend that closes.</summary>
    public static void ResetDevice() => device = new NullGraphicsDevice();

    /// <summary>Copies source to destination (the screen when null), through a material pass if given.</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (material is null)
        {
            device.Blit(source, destination, null, 0);
            return;
        }

        if (pass >= 0)
        {
            device.Blit(source, destination, material, Math.Min(pass, material.PassCount - 1));
            return;
        }

        // All passes, each reading what the previous one wrote.
        if (material.PassCount == 1)
        {
            device.Blit(source, destination, material, 0);
            return;
        }

        var current = source;
        RenderTexture? scratch = null;
        for (var p = 0; p < material.PassCount; p++)
        {
            var last = p == material.PassCount - 1;
            var into = last ? destination : RenderTexture.GetTemporary(source?.Width ?? device.Width, source?.Height ?? device.Height);
            device.Blit(current, into, material, p);
            RenderTexture.ReleaseTemporary(scratch);
            scratch = last ? null : into;
            current = into;
        }
    }
}
