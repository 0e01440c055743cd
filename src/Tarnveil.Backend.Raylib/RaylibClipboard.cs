/*
 * Passes clipboard text between the engine and raylib, turning null into an empty string.
 */
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? string.Empty;
        set => RL.SetClipboardText(value ?? string.Empty);
    }
}
