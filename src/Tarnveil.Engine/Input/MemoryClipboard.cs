namespace Tarnveil.Engine;

/// <summary>Clipboard kept in the process, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}
