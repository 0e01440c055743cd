namespace Tarnveil.Engine;

/// <summary>The system clipboard through the current device; failures read as empty text.</summary>
public static class Clipboard
{
    private static IClipboard device = new MemoryClipboard();

    public static IClipboard Device
    {
        get => device;
        set => device = value ?? new MemoryClipboard();
    }

    /// <summary>Back to an in-memory clipboard, for a backend that closes.</summary>
    public static void ResetDevice() => device = new MemoryClipboard();

    public static string Text
    {
        get
        {
            try
            {
                return device.Text ?? string.Empty;
            }
            catch (Exception ex)
            {
                Log.Warning($"Clipboard read failed: {ex.Message}");
                return string.Empty;
            }
        }

        set
        {
            try
            {
                device.Text = value ?? string.Empty;
            }
            catch (Exception ex)
            {
                Log.Warning($"Clipboard write failed: {ex.Message}");
            }
        }
    }
}
