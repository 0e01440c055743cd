/*
 * Holds the text that Clipboard reads and writes through its current device.
 */
namespace Tarnveil.Engine;

public interface IClipboard
{
    string Text { get; set; }
}
