/*
 * Copies raylib's current keyboard, mouse and touch state into an InputSnapshot that the caller
 * supplies. A static table, built once when the type is initialised, pairs raylib keys with engine
 * key codes, and Poll walks it on each call. Pointer positions are flipped from raylib's top-left
 * origin to a bottom-left one. Keys, text and touches are added to what the snapshot already
 * holds, as nothing is cleared here.
 */
using System.Numerics;
using Raylib_cs;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>Keyboard, mouse and touch from the window, converted to bottom-left screen pixels.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeyMap();

    public void Poll(InputSnapshot snapshot)
    {
        // Read once so that the mouse and the touches flip against the same height: at 720 pixels
        // high, a raylib y of 100 becomes 620.
        var h = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        snapshot.MousePosition = new Vector2(m.X, h - m.Y);
        snapshot.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        snapshot.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        snapshot.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        snapshot.Wheel = RL.GetMouseWheelMoveV();
        foreach (var (key, code) in Keys)
        {
            if (RL.IsKeyDown(key))
            {
                snapshot.KeysDown.Add(code);
            }
        }

        int ch;
        // Each call takes one code point off raylib's queue and 0 means it is empty, so the loop
        // drains several characters typed since the last poll. A code point above U+FFFF needs two
        // chars, which a plain cast would lose.
        while ((ch = RL.GetCharPressed()) > 0)
        {
            snapshot.Text.Append(char.ConvertFromUtf32(ch));
        }

        // On a desktop raylib mirrors the mouse as touch point 0; only report real extra fingers.
        var count = RL.GetTouchPointCount();
        if (count > 1)
        {
            // Starts at 0, so once a second finger is down the first is reported too.
            for (var i = 0; i < count; i++)
            {
                var p = RL.GetTouchPosition(i);
                snapshot.Touches.Add(new RawPointer(RL.GetTouchPointId(i), new Vector2(p.X, h - p.Y)));
            }
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
        for (var i = 0; i < 26; i++)
        {
            // Relies on both enums numbering the letters consecutively: i = 2 pairs C with C. The
            // digit and function key loops need the same.
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        // These keys are paired by hand. Poll reports only keys found in this table, so a new key
        // needs an entry here.
        map.AddRange(
        [
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        ]);
        return [.. map];
    }
}
