/*
 * Feeds events into a simulated input device and checks what Engine.Input reports in each frame.
 * Device calls only take effect at the next Step or Input.Update, so each test changes the device,
 * advances one frame and then asserts. The tests cover mouse and finger touches, keys, wheel,
 * typed text and the clipboard. AssertTouch checks the single mouse touch, and BrokenClipboard
 * stands for a system clipboard that fails.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Engine.Tests.Core;
using Tarnveil.Engine.Tests.Rendering;

namespace Tarnveil.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// The touch goes through Began, Moved, Stationary and Ended, one frame each, and is gone in
    /// the frame after Ended. Button down and up are likewise true for one frame only.
    /// </summary>
    [Fact]
    public void LeftMouseButtonIsTouchZeroThroughItsWholeLife()
    {
        using var scope = new DeviceScope();
        var mouse = scope.InputDevice;
        mouse.MousePosition = new Vector2(10, 20);
        scope.Host.Step();
        Assert.Equal(0, Engine.Input.TouchCount);

        mouse.SetMouseButton(0, true);
        scope.Host.Step();
        AssertTouch(TouchPhase.Began, new Vector2(10, 20), Vector2.Zero);
        Assert.True(Engine.Input.GetMouseButtonDown(0));

        mouse.MousePosition = new Vector2(15, 18);
        scope.Host.Step();
        // The delta is measured from the previous frame: (15, 18) less (10, 20) gives (5, -2).
        AssertTouch(TouchPhase.Moved, new Vector2(15, 18), new Vector2(5, -2));
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));

        scope.Host.Step();
        AssertTouch(TouchPhase.Stationary, new Vector2(15, 18), Vector2.Zero);

        mouse.SetMouseButton(0, false);
        scope.Host.Step();
        AssertTouch(TouchPhase.Ended, new Vector2(15, 18), Vector2.Zero);
        // The start position stays where the button went down, even after the move.
        Assert.Equal(new Vector2(10, 20), Engine.Input.GetTouch(0).StartPosition);
        Assert.True(Engine.Input.GetMouseButtonUp(0));

        scope.Host.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void FingersComingAndGoingEveryFrameCostNoGarbageOnceWarm()
    {
        using var scope = new DeviceScope();
        var dev = scope.InputDevice;
        var ended = 0;

        // One round is 12 frames, or three cycles of four: both fingers go down, finger 1 moves
        // for two frames, then both go up. That gives six ended touches a round.
        void Round()
        {
            for (var i = 0; i < 12; i++)
            {
                if (i % 4 == 0)
                {
                    dev.TouchDown(1, new Vector2(i, 1));
                    dev.TouchDown(2, new Vector2(5, i));
                }
                else if (i % 4 == 3)
                {
                    dev.TouchUp(1);
                    dev.TouchUp(2);
                }
                else
                {
                    dev.TouchMove(1, new Vector2(i, 2));
                }

                // Calls the input update directly rather than stepping the host, so the
                // measurement covers input work alone, including the reads of each touch below.
                Engine.Input.Update();
                for (var t = 0; t < Engine.Input.TouchCount; t++)
                {
                    ended += Engine.Input.GetTouch(t).Phase == TouchPhase.Ended ? 1 : 0;
                }
            }
        }

        Engine.Input.MultiTouchEnabled = true;
        // This first round lets buffers grow to their working size before allocations are counted.
        Round();
        Assert.Equal(0, Garbage.OfSteadyRound(Round));
        // Two fingers, three cycles and seven rounds give 42. One round is the warm-up call above,
        // so this number relies on the helper running Round six times.
        Assert.Equal(2 * 3 * 7, ended);
    }

    [Fact]
    public void FingersKeepTheirIdsAndSingleTouchModeReportsOnlyTheFirst()
    {
        using var scope = new DeviceScope();
        var dev = scope.InputDevice;
        dev.TouchDown(3, new Vector2(1, 1));
        dev.TouchDown(7, new Vector2(50, 50));
        scope.Host.Step();
        Assert.Equal([(3, TouchPhase.Began), (7, TouchPhase.Began)], Engine.Input.Touches.Select(t => (t.FingerId, t.Phase)));

        dev.TouchUp(3);
        dev.TouchMove(7, new Vector2(60, 50));
        scope.Host.Step();
        // The finger still held comes before the one that ended, although finger 3 went down
        // first.
        Assert.Equal([(7, TouchPhase.Moved), (3, TouchPhase.Ended)], Engine.Input.Touches.Select(t => (t.FingerId, t.Phase)));

        Engine.Input.MultiTouchEnabled = false;
        try
        {
            dev.TouchDown(9, new Vector2(5, 5));
            scope.Host.Step();
            // Finger 7 has been down since the first frame, so the newly arrived 9 is left out.
            Assert.Equal(7, Assert.Single(Engine.Input.Touches).FingerId);
        }
        finally
        {
            // Restored even when the assertion fails, so that single touch mode does not outlast
            // this test.
            Engine.Input.MultiTouchEnabled = true;
        }
    }

    [Fact]
    public void KeysWheelAndTypedTextLastOneFrame()
    {
        using var scope = new DeviceScope();
        var dev = scope.InputDevice;
        dev.SetKey(KeyCode.Space, true);
        dev.Scroll(new Vector2(0, 2));
        dev.Type("hé");
        scope.Host.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.GetKey(KeyCode.Space));
        Assert.Equal(new Vector2(0, 2), Engine.Input.MouseScrollDelta);
        Assert.Equal("hé", Engine.Input.InputString);

        // Nothing new comes from the device in this frame: the key is still held, but the press,
        // the wheel and the text must be gone.
        scope.Host.Step();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.GetKey(KeyCode.Space));
        Assert.Equal(Vector2.Zero, Engine.Input.MouseScrollDelta);
        Assert.Equal(string.Empty, Engine.Input.InputString);

        dev.SetKey(KeyCode.Space, false);
        scope.Host.Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Space));
        // AnyKey is already false in the frame that reports the release.
        Assert.False(Engine.Input.AnyKey);
    }

    [Fact]
    public void ClipboardFailuresReadAsEmptyText()
    {
        Clipboard.Device = new MemoryClipboard();
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        Clipboard.Device = new BrokenClipboard();
        using var log = new LogRecorder();
        Assert.Equal(string.Empty, Clipboard.Text);
        // A failing write must not throw to the caller; it leaves only a warning.
        Clipboard.Text = "x";
        Assert.True(log.Contains(LogLevel.Warning, "Clipboard write failed"));
        // The device is static, so the broken one must not stay set for later tests.
        Clipboard.Device = null!;
    }

    /// <summary>
    /// Requires exactly one touch with finger id 0, the id that the left mouse button uses.
    /// </summary>
    private static void AssertTouch(TouchPhase phase, Vector2 position, Vector2 delta)
    {
        var t = Assert.Single(Engine.Input.Touches);
        Assert.Equal((0, phase, position, delta), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));
    }

    private sealed class BrokenClipboard : IClipboard
    {
        public string Text
        {
            get => throw new IOException("no display");
            set => throw new IOException("no display");
        }
    }
}
